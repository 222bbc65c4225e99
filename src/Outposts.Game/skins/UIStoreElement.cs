using System.Numerics;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>What owns store items: a click on an item asks its owner to highlight it.</summary>
public interface IUIStoreElementOwner
{
    void SelectElement(UIStoreElement element);
}

/// <summary>
/// The item card of one skin, shared by the store and the reward screens. A building skin shows its picture
/// tinted in the current colour, a fighter skin three fighters, a colour skin three fighters and three swatches
/// in its own colours. A check mark marks the worn skin, a highlight the selected card, a lock badge a skin that
/// still waits for a video; in the store a price tag marks a skin the player can buy.
/// <para>
/// Make the card with <see cref="CreateTemplate"/>, copy it with <c>Scene.Instantiate</c> (which injects it) and
/// call one <c>Initialize</c>: the display-only one on reward screens, the one with the store, a delay and
/// whether to skip the pop-in in the store. <see cref="UpdateStatus"/> refreshes the check mark and the lock.
/// </para>
/// </summary>
public sealed class UIStoreElement : Component
{
    public const float APPEAR_SECONDS = 0.15f;
    public const float MARK_GROW_SECONDS = 0.5f;
    public const float MARK_SHRINK_SECONDS = 0.3f;
    public const float HIGHLIGHT_SECONDS = 0.1f;
    public static readonly Vector2 Size = new(300, 300);

    [Configured] private Image? _buildingIcon0;
    [Configured] private GameObject? _buildingGroup;
    [Configured] private Image? _fighterIcon0;
    [Configured] private Image? _fighterIcon1;
    [Configured] private Image? _fighterIcon2;
    [Configured] private GameObject? _fighterGroup;
    [Configured] private Image? _colorIcon0;
    [Configured] private Image? _colorIcon1;
    [Configured] private Image? _colorIcon2;
    [Configured] private GameObject? _colorGroup;
    [Configured] private Transform? _selectAsCurrent;
    [Configured] private Image? _selection;
    [Configured] private GameObject? _locker;
    [Configured] private GameObject? _price;
    [Configured] private Label? _priceText;
    [Inject] private SkinSystem _skinSystem = null!;

    private IUIStoreElementOwner? _store;
    private ColorSkin? _currentColor;
    private TweenHandle _appear;
    private TweenHandle _mark;
    private TweenHandle _highlight;

    public RiskSkin? Skin { get; private set; }

    /// <summary>The store that owns the card; none on reward screens.</summary>
    public IUIStoreElementOwner? Store => _store;

    public bool IsLockShown => _locker != null && _locker.ActiveSelf;

    public bool IsPriceShown => _price != null && _price.ActiveSelf;

    /// <summary>The check mark is growing on (or stands at) this card: its skin is the worn one.</summary>
    public bool IsMarkedWorn => Skin != null && SceneOrNull != null && _skinSystem.IsSelected(Skin);

    /// <summary>Shows <paramref name="skin"/> for display only: no store, no pop-in, no lock badge.</summary>
    public void Initialize(RiskSkin skin, ColorSkin? colorSkin)
    {
        Skin = skin;
        _store = null;
        _currentColor = colorSkin;
        HideMarks();
        Transform.LocalScale = Vector3.One;
        DrawIcons();
        _locker?.SetActive(false);
        _price?.SetActive(false);
    }

    /// <summary>Shows <paramref name="skin"/> as an item of <paramref name="store"/>, popping in after <paramref name="delay"/> unless <paramref name="withoutEffect"/>.</summary>
    public void Initialize(RiskSkin skin, ColorSkin? colorSkin, IUIStoreElementOwner store, float delay, bool withoutEffect)
    {
        Skin = skin;
        _store = store;
        _currentColor = colorSkin;
        HideMarks();
        _appear.Kill();
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        if (withoutEffect || SceneOrNull == null) Transform.LocalScale = Vector3.One;
        else _appear = Transform.TweenScale(1f, APPEAR_SECONDS).SetEase(Ease.Linear).SetDelay(delay);
        DrawIcons();
        UpdateStatus();
    }

    public void ButtonOnClicked() => _store?.SelectElement(this);

    // Subscriptions are not copied with templates: every copy binds its own button.
    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Clicked += ButtonOnClicked;
    }

    /// <summary>The check mark grows on the worn skin and shrinks elsewhere; the lock shows on a video-locked skin.</summary>
    public void UpdateStatus()
    {
        if (Skin == null) return;
        if (_selectAsCurrent != null && SceneOrNull != null)
        {
            _mark.Kill();
            _mark = _skinSystem.IsSelected(Skin)
                ? _selectAsCurrent.TweenScale(1f, MARK_GROW_SECONDS).SetEase(Ease.OutBounce)
                : _selectAsCurrent.TweenScale(0f, MARK_SHRINK_SECONDS).SetEase(Ease.Linear);
        }
        _locker?.SetActive(Skin.IsLocked);
        // A tag on what can be bought; the lock badge speaks for a video-locked skin.
        var priced = _store != null && !Skin.IsAvailable && !Skin.IsLocked;
        _price?.SetActive(priced);
        if (priced && _priceText != null) _priceText.Text = "<sprite=0>" + Skin.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Select() => FadeHighlight(1f);

    public void Deselect() => FadeHighlight(0f);

    private void FadeHighlight(float alpha)
    {
        if (_selection == null) return;
        _highlight.Kill();
        _highlight = _selection.TweenFade(alpha, HIGHLIGHT_SECONDS).SetEase(Ease.Linear);
    }

    private void HideMarks()
    {
        if (_selectAsCurrent != null) _selectAsCurrent.LocalScale = new Vector3(0f, 0f, 1f);
        if (_selection != null) _selection.Alpha = 0f;
    }

    private void DrawIcons()
    {
        _buildingGroup?.SetActive(false);
        _fighterGroup?.SetActive(false);
        _colorGroup?.SetActive(false);
        switch (Skin)
        {
            case BuildingSkin building:
                _buildingGroup?.SetActive(true);
                Paint(_buildingIcon0, building.SpawnerSkin, _currentColor?.Palette.SpawnerLevel0);
                break;
            case FighterSkin fighter:
                _fighterGroup?.SetActive(true);
                PaintFighters(fighter.Skin, _currentColor?.Palette.Fighter);
                break;
            case ColorSkin color:
                _fighterGroup?.SetActive(true);
                _colorGroup?.SetActive(true);
                // The colour is shown on the fighters the player wears.
                PaintFighters((_skinSystem.GetCurrent(SkinType.Fighter) as FighterSkin)?.Skin, color.Palette.Fighter);
                Paint(_colorIcon0, null, color.Palette.SpawnerLevel0);
                Paint(_colorIcon1, null, color.Palette.SpawnerLevel1);
                Paint(_colorIcon2, null, color.Palette.SpawnerLevel2);
                break;
        }
    }

    private void PaintFighters(string? sprite, Palette? tint)
    {
        Paint(_fighterIcon0, sprite, tint);
        Paint(_fighterIcon1, sprite, tint);
        Paint(_fighterIcon2, sprite, tint);
    }

    // UI images carry no materials: an entry that asks for one shows its colour.
    private static void Paint(Image? icon, string? sprite, Palette? tint)
    {
        if (icon == null) return;
        if (!string.IsNullOrEmpty(sprite)) icon.Sprite = sprite;
        icon.Color = tint?.Color ?? Color.White;
    }

    protected override void OnDestroy()
    {
        _appear.Kill();
        _mark.Kill();
        _highlight.Kill();
    }

    // ---------------------------------------------------------------- the card

    /// <summary>
    /// The detached card (300×300 reference pixels, centred): a white card with a highlight frame, the three
    /// icon groups, the check mark at the top right and the lock badge or the price tag at the top left. Its button calls
    /// <see cref="ButtonOnClicked"/>.
    /// </summary>
    public static GameObject CreateTemplate(string name = "StoreElement")
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>().WithSize(Size.X, Size.Y);
        var card = root.AddComponent<Image>();
        card.Sprite = UIBuild.PanelSprite;
        card.DrawMode = SpriteDrawMode.Stretched;
        card.Color = Color.FromHex("#F3F1EC");
        var button = root.AddComponent<Button>();
        button.TargetGraphic = card;
        button.ClickSound = SoundIds.UiClick;

        var selection = root.AddImage("Selection", UIBuild.PanelSprite, UIStyle.Accent, SpriteDrawMode.Stretched);
        selection.Rect().Stretch(-10, -10, -10, -10);
        selection.RaycastTarget = false;
        selection.Alpha = 0f;
        // The frame is behind the card's content: the card draws over its middle.
        var inner = root.AddImage("Inner", UIBuild.PanelSprite, Color.FromHex("#F3F1EC"), SpriteDrawMode.Stretched);
        inner.Rect().Stretch();
        inner.RaycastTarget = false;

        var buildingGroup = root.AddChild("BuildingGroup", stretch: true);
        var buildingIcon = buildingGroup.AddImage("BuildingIcon0", "building.castle");
        buildingIcon.Rect().AnchorAt(0.5f, 0.5f).WithSize(220, 220);
        buildingIcon.PreserveAspect = true;
        buildingIcon.RaycastTarget = false;

        var fighterGroup = root.AddChild("FighterGroup", stretch: true);
        var fighters = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            fighters[i] = fighterGroup.AddImage("FighterIcon" + i, "fighter.dot");
            fighters[i].Rect().AnchorAt(0.5f, 0.42f).At((i - 1) * 82, 0).WithSize(76, 76);
            fighters[i].PreserveAspect = true;
            fighters[i].RaycastTarget = false;
        }

        var colorGroup = root.AddChild("ColorGroup", stretch: true);
        var colors = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            colors[i] = colorGroup.AddImage("ColorIcon" + i, "circle");
            colors[i].Rect().AnchorAt(0.5f, 0.78f).At((i - 1) * 70, 0).WithSize(56, 56);
            colors[i].RaycastTarget = false;
        }

        var check = root.AddImage("SelectAsCurrent", "circle", UIStyle.Play);
        check.Rect().AnchorAt(1, 0).At(-30, 30).WithSize(72, 72);
        check.RaycastTarget = false;
        var checkIcon = check.AddImage("Icon", "icon.check");
        checkIcon.Rect().AnchorAt(0.5f, 0.5f).WithSize(48, 48);
        checkIcon.RaycastTarget = false;

        var locker = root.AddImage("Locker", UIBuild.PanelSprite, UIStyle.Ink with { A = 0.85f }, SpriteDrawMode.Stretched);
        // The top-left corner is free on every kind of card: the check mark has the other one, the icons the rest.
        locker.Rect().AnchorAt(0, 0).At(14, 14).WithSize(120, 64);
        locker.RaycastTarget = false;
        var lockIcon = locker.AddImage("Lock", "lock");
        lockIcon.Rect().AnchorAt(0.28f, 0.5f).WithSize(44, 44);
        lockIcon.RaycastTarget = false;
        var videoIcon = locker.AddImage("Video", "icon.video");
        videoIcon.Rect().AnchorAt(0.72f, 0.5f).WithSize(44, 44);
        videoIcon.RaycastTarget = false;

        var price = root.AddImage("Price", UIBuild.PanelSprite, UIStyle.Ink with { A = 0.85f }, SpriteDrawMode.Stretched);
        price.Rect().AnchorAt(0, 0).At(14, 14).WithSize(170, 60);
        price.RaycastTarget = false;
        var priceText = price.AddLabel("Text", "", 40, bold: true);
        priceText.Rect().Stretch(10, 4, 10, 4);
        priceText.AutoSize = true;
        priceText.Wrap = false;
        price.GameObject.SetActive(false);

        var element = root.AddComponent<UIStoreElement>();
        element._buildingIcon0 = buildingIcon;
        element._buildingGroup = buildingGroup;
        element._fighterIcon0 = fighters[0];
        element._fighterIcon1 = fighters[1];
        element._fighterIcon2 = fighters[2];
        element._fighterGroup = fighterGroup;
        element._colorIcon0 = colors[0];
        element._colorIcon1 = colors[1];
        element._colorIcon2 = colors[2];
        element._colorGroup = colorGroup;
        element._selectAsCurrent = check.Transform;
        element._selection = selection;
        element._locker = locker.GameObject;
        element._price = price.GameObject;
        element._priceText = priceText;
        return root;
    }
}
