using System.Globalization;
using System.Numerics;
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// Shows a currency's amount and animates every change: the text grows, counts from the number shown to the new
/// amount and shrinks back; optionally it flashes green for a gain and red for a loss. <see cref="Shake"/> shakes
/// the widget (a refused purchase).
/// </summary>
public sealed class UICurrencyUpdater : Component
{
    [Configured] private float _duration = 0.75f;
    [Configured] private float _strength = 7f;
    [Configured] private int _vibrato = 15;
    [Configured] private float _randomness = 15f;
    [Configured] private bool _snapping = true;
    [Configured] private bool _fadeOut = true;
    [Configured] private Label? _currencyText;
    [Configured] private string _currencyId = "Soft";
    [Configured] private float _updatingDuration = 0.5f;
    [Configured] private float _scaleChangeDuration = 0.1f;
    [Configured] private float _scaleUp = 1.5f;
    [Configured] private bool _useColorChanging;
    [Configured] private Color _decreaseColor = new(1f, 0f, 0f);
    [Configured] private Color _increaseColor = new(0f, 1f, 0f);
    // The amount's text inside the label, e.g. "<sprite=0> {0}" for the coin before it.
    [Configured] private string _format = "{0}";
    [Inject] private CurrencyManager _currencyManager = null!;

    private Color _baseColor;
    private Vector3 _startScale = Vector3.One;
    private Vector2 _startPos;
    private Currency? _currency;
    private float _shown;
    private TweenHandle _count;
    private TweenHandle _flash;
    private TweenHandle _shake;

    /// <summary>Sets the scene configuration before the component is placed in a scene.</summary>
    public void Configure(Label text, string currencyId, string format = "{0}", bool useColorChanging = true,
        Color? increaseColor = null, Color? decreaseColor = null)
    {
        _currencyText = text;
        _currencyId = currencyId;
        _format = format;
        _useColorChanging = useColorChanging;
        if (increaseColor is { } up) _increaseColor = up;
        if (decreaseColor is { } down) _decreaseColor = down;
    }

    /// <summary>The number the text shows now (while counting, the count's current value).</summary>
    public float Shown => _shown;
    public bool IsCounting => _count.IsActive;
    public bool IsShaking => _shake.IsActive;

    protected override void Awake()
    {
        _currencyText ??= GetComponent<Label>();
        if (_currencyText != null) _baseColor = _currencyText.Color;
        _startPos = GameObject.Rect().AnchoredPosition;
    }

    protected override void Start()
    {
        _currency = _currencyManager.GetCurrency(_currencyId);
        if (_currencyText != null) _startScale = _currencyText.Transform.LocalScale;
        if (_currency == null) return;
        _currency.Updated += OnUpdated;
        ShowAmount(_currency.Amount);
    }

    protected override void OnDisable()
    {
        _count.Kill(complete: true);
        _flash.Kill(complete: true);
        _shake.Kill(complete: true);
    }

    protected override void OnDestroy()
    {
        if (_currency != null) _currency.Updated -= OnUpdated;
        _currency = null;
    }

    private void OnUpdated(float delta)
    {
        if (_currency == null) return;
        // Counts on from the number shown, so quick changes never jump back.
        _count.Kill();
        var seq = Scene.Tweens.Sequence().SetTarget(this);
        var text = _currencyText;
        if (text != null) seq.Append(text.Transform.TweenScale(_startScale * _scaleUp, _scaleChangeDuration));
        seq.Append(Scene.Tweens.To(this, static o => ((UICurrencyUpdater)o)._shown,
            static (o, v) => ((UICurrencyUpdater)o).ShowAmount(v), _currency.Amount, _updatingDuration));
        if (text != null) seq.Append(text.Transform.TweenScale(_startScale, _scaleChangeDuration));
        _count = seq;

        if (!_useColorChanging || text == null) return;
        _flash.Kill();
        // Updated carries previous minus new: below zero the amount grew.
        var flashColor = delta < 0 ? _increaseColor : _decreaseColor;
        _flash = Scene.Tweens.Sequence().SetTarget(this)
            .Append(text.TweenColor(flashColor, _updatingDuration))
            .Append(text.TweenColor(_baseColor, _updatingDuration));
    }

    /// <summary>Shakes the widget about its rest position; a shake already running starts again from rest.</summary>
    public void Shake()
    {
        var rect = GameObject.Rect();
        if (_shake.IsActive)
        {
            _shake.Kill();
            rect.AnchoredPosition = _startPos;
        }
        _shake = rect.TweenShakeAnchorPos(_duration, _strength, _vibrato, _randomness, _snapping, _fadeOut).SetEase(Ease.Linear);
    }

    private void ShowAmount(float amount)
    {
        _shown = amount;
        if (_currencyText == null) return;
        _currencyText.Text = string.Format(CultureInfo.InvariantCulture, _format, amount.ToString("F0", CultureInfo.InvariantCulture));
    }
}
