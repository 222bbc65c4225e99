using System.Numerics;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// The store's live preview of a tiny match: two of the player's buildings on their territories and three
/// fighters marching from one to the other and back, drawn in the skins the player picks, with the sprites and
/// palette entries a match uses. It is made of UI images only: no building, fighter or collider of the match
/// exists for it, so it never shows in the match's counts, bots or state digest.
/// </summary>
public sealed class UIPreviewer : Component
{
    /// <summary>Seconds of one march there and back, pause included.</summary>
    public const float LOOP_SECONDS = 5.6f;
    public const float MOVE_SECONDS = 1f;
    public const float TURN_SECONDS = 0.15f;
    /// <summary>
    /// The march's headings are those of a picture that points up (-90 faces right); fighter pictures point along +x.
    /// </summary>
    public const float FACING_OFFSET = 90f;

    [Configured] private Image? _leftBuilding;
    [Configured] private Image? _rightBuilding;
    [Configured] private Image? _fighter0;
    [Configured] private Image? _fighter1;
    [Configured] private Image? _fighter2;
    [Configured] private UICountryPreviewer? _leftCountry;
    [Configured] private UICountryPreviewer? _rightCountry;
    [Configured] private Label? _leftCount;
    [Configured] private Label? _rightCount;
    [Inject] private SkinSystem _skinSystem = null!;

    private TweenHandle _march;

    public void Configure(Image leftBuilding, Image rightBuilding, Image fighter0, Image fighter1, Image fighter2,
        UICountryPreviewer leftCountry, UICountryPreviewer rightCountry)
    {
        _leftBuilding = leftBuilding;
        _rightBuilding = rightBuilding;
        _fighter0 = fighter0;
        _fighter1 = fighter1;
        _fighter2 = fighter2;
        _leftCountry = leftCountry;
        _rightCountry = rightCountry;
    }

    /// <summary>The numbers on the buildings, counting the fighters in each as a match does.</summary>
    public void ConfigureCounts(Label leftCount, Label rightCount)
    {
        _leftCount = leftCount;
        _rightCount = rightCount;
    }

    public bool IsMarching => _march.IsPlaying;
    public Image? LeftBuilding => _leftBuilding;
    public Image? RightBuilding => _rightBuilding;
    public Image?[] Fighters => [_fighter0, _fighter1, _fighter2];
    public UICountryPreviewer? LeftCountry => _leftCountry;
    public UICountryPreviewer? RightCountry => _rightCountry;

    /// <summary>Shows each of the player's current skins.</summary>
    public void FillDefault()
    {
        foreach (var skin in _skinSystem.Current) SelectSkin(skin);
    }

    /// <summary>Shows <paramref name="skin"/> on the buildings, the fighters or in the colours, by its kind.</summary>
    public void SelectSkin(Skin skin)
    {
        switch (skin)
        {
            case BuildingSkin building:
                SetSprite(_leftBuilding, building.SpawnerSkin);
                SetSprite(_rightBuilding, building.SpawnerSkin);
                break;
            case FighterSkin fighter:
                SetSprite(_fighter0, fighter.Skin);
                SetSprite(_fighter1, fighter.Skin);
                SetSprite(_fighter2, fighter.Skin);
                break;
            case ColorSkin color:
                var palette = color.Palette;
                Tint(_leftBuilding, palette.SpawnerLevel2);
                Tint(_rightBuilding, palette.SpawnerLevel2);
                _leftCountry?.SetPalette(palette);
                _rightCountry?.SetPalette(palette);
                Tint(_fighter0, palette.Fighter);
                Tint(_fighter1, palette.Fighter);
                Tint(_fighter2, palette.Fighter);
                break;
        }
    }

    private static void SetSprite(Image? image, string sprite)
    {
        if (image != null && !string.IsNullOrEmpty(sprite)) image.Sprite = sprite;
    }

    // UI images carry no materials: an entry that asks for one shows its colour.
    private static void Tint(Image? image, Palette entry)
    {
        if (image != null) image.Color = entry.Color;
    }

    // The march starts whenever the store shows and stops while it is hidden.
    protected override void OnEnable() => StartMarch();

    protected override void OnDisable() => _march.Kill();

    protected override void OnDestroy() => _march.Kill();

    private void StartMarch()
    {
        _march.Kill();
        if (_leftBuilding == null || _rightBuilding == null) return;
        var left = _leftBuilding.Rect().AnchorMin;
        var right = _rightBuilding.Rect().AnchorMin;
        Image?[] fighters = [_fighter0, _fighter1, _fighter2];
        foreach (var f in fighters)
        {
            if (f == null) continue;
            PlaceAt(f.Rect(), left);
            f.Transform.LocalRotation = 90f + FACING_OFFSET;
        }
        _leftCountry?.SetIntensity(1f);
        _rightCountry?.SetIntensity(0f);
        SetCount(_leftCount, fighters.Length);
        SetCount(_rightCount, 0);

        var s = Scene.Tweens.Sequence();
        March(s, fighters, 0f, right, -90f, (_leftCountry, _leftCount), (_rightCountry, _rightCount));
        March(s, fighters, 3f, left, 90f, (_rightCountry, _rightCount), (_leftCountry, _leftCount));
        // The pause after the return; the loop then starts again from the left.
        s.AppendInterval(LOOP_SECONDS - s.Duration);
        _march = s.SetLoops(-1, LoopType.Restart).SetTarget(this);
    }

    /// <summary>
    /// One way of the march from <paramref name="at"/>: the fighters leave 0.3 s apart and turn to
    /// <paramref name="heading"/>, the territory they leave empties as they go and the one they reach fills up.
    /// </summary>
    private void March(Sequence s, Image?[] fighters, float at, Vector2 to, float heading,
        (UICountryPreviewer? country, Label? count) from, (UICountryPreviewer? country, Label? count) into)
    {
        for (var i = 0; i < fighters.Length; i++)
        {
            var f = fighters[i];
            if (f == null) continue;
            s.Insert(at + 0.3f * i, MoveTo(f.Rect(), to));
            if (i == 0)
                foreach (var g in fighters)
                    if (g != null) s.Insert(at, g.Transform.TweenLocalRotateZ(heading + FACING_OFFSET, TURN_SECONDS).SetEase(Ease.Linear));
        }
        float[] leaving = [0.66f, 0.33f, 0f];
        float[] filling = [0.33f, 0.66f, 1f];
        for (var i = 0; i < 3; i++)
        {
            var down = leaving[i];
            var up = filling[i];
            var left = 2 - i;
            var arrived = i + 1;
            s.InsertCallback(at + 0.3f * i, () =>
            {
                from.country?.SetIntensity(down);
                SetCount(from.count, left);
            });
            s.InsertCallback(at + 1f + 0.3f * i, () =>
            {
                into.country?.SetIntensity(up);
                SetCount(into.count, arrived);
            });
        }
    }

    private static void SetCount(Label? label, int count)
    {
        if (label != null) label.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private Tween MoveTo(RectTransform rect, Vector2 anchor) =>
        Scene.Tweens.To(rect, static o => ((RectTransform)o).AnchorMin, static (o, v) => PlaceAt((RectTransform)o, v), anchor, MOVE_SECONDS)
            .SetEase(Ease.Linear);

    // Fighters sit on a point anchor: moving the anchor carries them between the buildings whatever the preview's size.
    private static void PlaceAt(RectTransform rect, Vector2 anchor)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
    }
}
