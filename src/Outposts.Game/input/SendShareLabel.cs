using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// Next to the drag's arrows, by the finger: how much each source will send ("ALL", "1/2", "1/4"). Shown only
/// while a drag is under way. Sits on the input's object beside the <see cref="InputManager"/>.
/// </summary>
public sealed class SendShareLabel : Component
{
    public const float FONT_SIZE = 0.45f;
    /// <summary>Up and to the right of the finger on screen, in world units.</summary>
    public const float OFFSET = 0.8f;

    private InputManager? _input;
    private TextRenderer? _label;
    private SendShare? _shown;

    public TextRenderer? Label => _label;

    protected override void Awake()
    {
        _input = GetComponent<InputManager>();
        var go = new GameObject("SendShare");
        _label = go.AddComponent<TextRenderer>();
        _label.FontSize = FONT_SIZE;
        _label.SortingOrder = 50;
        _label.OutlineWidth = 0.12f;
        Scene.Attach(go, Transform);
        go.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_input == null || _label == null) return;
        var show = _input.IsDragging;
        if (_label.GameObject.ActiveSelf != show) _label.GameObject.SetActive(show);
        if (!show)
        {
            _shown = null;
            return;
        }
        if (_shown != _input.Share)
        {
            _shown = _input.Share;
            _label.Text = SendShares.Label(_input.Share);
        }
        var view = Scene.Renderers.MainCamera?.View;
        var up = -(view?.ScreenDownInWorld ?? -Vector2.UnitY);
        var right = view is { Turned: true } ? Vector2.UnitY : Vector2.UnitX;
        var at = _input.AimPoint;
        _label.Transform.Position = new Vector3(at.X, at.Y, 0f) + new Vector3((up + right) * OFFSET, 0f);
    }
}
