using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// One player's segment of the balance bar: its flexible width eases toward the player's whole number of units,
/// so the layout above shares the bar in proportion to the forces.
/// </summary>
public sealed class UIPlayerUnitsFiller : Component
{
    [Configured] private float _fillSpeed = 10f;
    private float _targetAmount;
    private PlayerType _playerType;
    private Image? _image;
    private LayoutElement? _layoutElement;

    public PlayerType PlayerType => _playerType;

    /// <summary>The width the segment eases toward.</summary>
    public float TargetAmount => _targetAmount;

    /// <summary>The width shown now (the layout element's flexible width).</summary>
    public float CurrentAmount => LayoutElement?.FlexibleWidth ?? 0f;

    public float FillSpeed => _fillSpeed;

    /// <summary>Sets the easing rate before the component is placed in a scene (template set-up).</summary>
    public void Configure(float fillSpeed = 10f) => _fillSpeed = fillSpeed;

    /// <summary>
    /// A detached segment template: a stretched image and a layout element that starts from no width of its
    /// own (preferred 0), so the bar shares its whole width by the flexible widths.
    /// </summary>
    public static UIPlayerUnitsFiller CreateTemplate(string sprite = "white", float startWidth = 0f, float fillSpeed = 10f)
    {
        var go = new GameObject("PlayerUnitsFiller");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.DrawMode = SpriteDrawMode.Stretched;
        var element = go.AddComponent<LayoutElement>();
        element.PreferredWidth = 0f;
        element.FlexibleWidth = startWidth;
        var filler = go.AddComponent<UIPlayerUnitsFiller>();
        filler.Configure(fillSpeed);
        // The owner's pattern on the segment, for colour-blind players when they ask for it.
        var pattern = go.AddChild("Pattern");
        pattern.Rect().AnchorAt(0.5f, 0.5f).WithSize(58, 58);
        var mark = pattern.AddComponent<Image>();
        mark.Sprite = SpriteIds.Patterns[0];
        mark.RaycastTarget = false;
        pattern.AddComponent<UIOwnerPattern>();
        return filler;
    }

    // The segment may be copied under a hidden bar, before its creation hooks ran: look the siblings up on use.
    private Image? Image => _image ??= GetComponent<Image>();
    private LayoutElement? LayoutElement => _layoutElement ??= GetComponent<LayoutElement>();

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _layoutElement = GetComponent<LayoutElement>();
        if (_image == null) Log.Error(nameof(UIPlayerUnitsFiller), $"'{Name}' has no image to colour");
        if (_layoutElement == null) Log.Error(nameof(UIPlayerUnitsFiller), $"'{Name}' has no layout element; its width cannot follow the forces");
    }

    public void Setup(PlayerType playerType, Color color, int count)
    {
        _playerType = playerType;
        if (Image != null) Image.Color = color;
        _targetAmount = count;
    }

    public void UpdateCount(int count) => _targetAmount = count;

    /// <summary>Removes the segment's object (at the end of the frame).</summary>
    public void Destroy() => GameObject.Destroy();

    protected override void Update()
    {
        var element = LayoutElement;
        if (element == null) return;
        var t = Math.Clamp(_fillSpeed * Time.DeltaTime, 0f, 1f);
        element.FlexibleWidth += (_targetAmount - element.FlexibleWidth) * t;
    }
}

/// <summary>The pattern of the segment's owner at its middle while the player's setting asks for patterns.</summary>
public sealed class UIOwnerPattern : Component
{
    [Inject(Optional = true)] private PlayerSettings? _settings = null;
    private UIPlayerUnitsFiller? _segment;
    private Image? _image;

    protected override void Awake()
    {
        _segment = GetComponentInParent<UIPlayerUnitsFiller>();
        _image = GetComponent<Image>();
    }

    protected override void LateUpdate()
    {
        if (_image == null || _segment == null) return;
        var pattern = OwnerPatterns.For(_segment.PlayerType);
        // Too narrow a segment shows its colour alone.
        var show = pattern != null && _settings is { OwnerPatterns: true } &&
                   _segment.GetComponent<RectTransform>() is { } segment && segment.Size.X >= 64f;
        if (show) _image.Sprite = pattern!;
        _image.Color = show ? Color.White : Color.Clear;
    }
}
