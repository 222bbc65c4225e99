using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// An element the pointer can press: its own rectangle catches the pointer, and so does every graphic
/// below it (a label or icon on a button presses the button). Looks are tints of
/// <see cref="TargetGraphic"/> (its own image when not set) for the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    /// <summary>Reached by the keyboard's focus ring (Tab, arrows); off for buttons that have a key of their own.</summary>
    public bool Navigable = true;
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.55f);

    /// <summary>True between a press on this element and the release or cancel of that finger.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable itself and not switched off by a canvas group above (as of the last layout pass).</summary>
    public bool IsInteractableInTree => Interactable && GroupInteractable;
    internal bool GroupInteractable = true;
    // The draw of its UI system that last drew it (0: never): a key only presses what the player has seen.
    internal int DrawnIn;

    internal Graphic? LookGraphic => TargetGraphic ?? GetComponent<Graphic>();

    internal void ApplyLook()
    {
        var g = LookGraphic;
        if (g == null) return;
        g.StateTint = !IsInteractableInTree ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }

    /// <summary>Finger went down on this element.</summary>
    protected internal virtual void OnPress(Vector2 canvasPoint) { }
    /// <summary>The pressing finger moved (still down).</summary>
    protected internal virtual void OnDrag(Vector2 canvasPoint) { }
    /// <summary>The finger went up over this same element.</summary>
    protected internal virtual void OnClick() { }
    /// <summary>The press ended without a click (released elsewhere, taken over by scrolling, disabled).</summary>
    protected internal virtual void OnCancel() { }

    protected internal override void OnDisable()
    {
        if (IsPressed) UISystem.Of(Scene).CancelPress(this);
    }
}

/// <summary>A pressable element that reports clicks and can play a named sound on each.</summary>
public sealed class Button : Selectable
{
    /// <summary>Named sound played through the scene's audio on every click; empty plays none.</summary>
    [ContentId(ContentIdAttribute.Sound)]
    public string ClickSound = "";

    public event Action? Clicked;

    protected internal override void OnClick() => Click();

    /// <summary>Acts as if the button was clicked (does nothing when it is not interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        if (ClickSound.Length > 0) SceneOrNull?.Audio.PlaySound(ClickSound);
        Clicked?.Invoke();
    }
}

/// <summary>An on/off switch flipped by a click; shows <see cref="OnObject"/> or <see cref="OffObject"/>.</summary>
public sealed class Toggle : Selectable
{
    [Configured] private bool _isOn;
    public GameObject? OnObject;
    public GameObject? OffObject;
    [ContentId(ContentIdAttribute.Sound)]
    public string ClickSound = "";

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            Changed?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    protected internal override void Awake() => ShowState();

    private void ShowState()
    {
        OnObject?.SetActive(_isOn);
        OffObject?.SetActive(!_isOn);
    }

    protected internal override void OnClick()
    {
        if (ClickSound.Length > 0) SceneOrNull?.Audio.PlaySound(ClickSound);
        IsOn = !_isOn;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, optionally whole numbers (an exact half
/// goes to the even neighbour). Shows it by stretching <see cref="FillRect"/> from the left and placing
/// <see cref="HandleRect"/>; dragging along it sets the value from the finger's position.
/// </summary>
public sealed class Slider : Selectable
{
    // The arrow keys move between buttons; a slider joins in only where a screen asks for it (then Left and Right set it).
    public Slider() => Navigable = false;

    [Configured] private float _minValue;
    [Configured] private float _maxValue = 1f;
    [Configured] private bool _wholeNumbers;
    [Configured] private float _value;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Value = _value; }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Value = _value; }
    }

    public float Value
    {
        get => _value;
        set
        {
            var v = Snap(value);
            var changed = v != _value;
            _value = v;
            ShowValue();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Snap(value);
        ShowValue();
    }

    /// <summary>The value this slider would hold if given <paramref name="value"/>.</summary>
    public float Snap(float value)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.ToEven);
            // Keep the rounded value inside the range when a whole number exists there.
            if (MathF.Ceiling(lo) <= MathF.Floor(hi)) v = Math.Clamp(v, MathF.Ceiling(lo), MathF.Floor(hi));
        }
        return v;
    }

    internal void ShowValue()
    {
        var n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void Awake() => ShowValue();
    protected internal override void OnPress(Vector2 canvasPoint) => DragTo(canvasPoint);
    protected internal override void OnDrag(Vector2 canvasPoint) => DragTo(canvasPoint);

    private void DragTo(Vector2 canvasPoint)
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || rect.Size.X <= 0) return;
        NormalizedValue = rect.CanvasToLocal(canvasPoint).X / rect.Size.X;
    }
}
