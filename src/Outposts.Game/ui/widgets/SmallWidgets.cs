using System.Globalization;
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Opens the link under the pointer when its label is clicked: the text's <c>&lt;link=address&gt;…&lt;/link&gt;</c>
/// runs, handed to the platform, which opens only web addresses.
/// </summary>
public sealed class OpenHyperlinks : Selectable
{
    private Label? _textMeshPro;
    private Canvas? _canvas;
    private Vector2 _pressPoint;

    public Canvas? Canvas => _canvas;

    protected override void Awake()
    {
        _canvas = GetComponentInParent<Canvas>();
        _textMeshPro = GetComponent<Label>();
    }

    protected override void OnPress(Vector2 canvasPoint) => _pressPoint = canvasPoint;

    protected override void OnClick()
    {
        var link = _textMeshPro?.LinkAt(_pressPoint);
        if (!string.IsNullOrEmpty(link)) Scene.Platform.OpenUrl(link);
    }
}

/// <summary>Twinkles for ever: appears turned at random, grows in a second, fades in half a second.</summary>
public sealed class UIStarsAnimation : Component
{
    private Image? _image;
    // Its own generator: a decoration must not take draws from the game's shared one.
    private GameRandom? _random;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        if (_image == null)
        {
            Log.Error(nameof(UIStarsAnimation), $"'{Name}' has no image to twinkle");
            return;
        }
        _random = new GameRandom(StringComparer.Ordinal.GetHashCode(Name));
        Scene.Tweens.Sequence().SetTarget(this)
            .AppendCallback(this, static s => ((UIStarsAnimation)s!).Begin())
            .Append(Transform.TweenScale(1f, 1f))
            .Append(_image.TweenFade(0f, 0.5f))
            .SetLoops(-1, LoopType.Restart);
    }

    private void Begin()
    {
        if (_image == null || _random == null) return;
        _image.Color = Color.White;
        Transform.LocalRotation = _random.Range(-30f, 30f);
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
    }
}

/// <summary>Shows what breaking off a match costs in rating: "-5" and the icon with the defaults.</summary>
public sealed class UIRaitingAmountSetter : Component
{
    public const string FORMAT = "-{0}<sprite=0>";

    [Inject] private Economy _economy = null!;

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = string.Format(CultureInfo.InvariantCulture, FORMAT, _economy.RatingLoseAmount);
    }
}
