/*
 * Lays out the three upgrade cards and returns the controller that offers them for a video. Build
 * makes the panel, adds and configures the controller, then has BuildCard make one card per entry
 * of Cards. Each card ends with a UIUpgradeElement that receives the card's parts. The controller
 * collects those elements from its children when it wakes, so the cards must hang below the panel
 * by then.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The menu's upgrade panel: a card per upgrade (start population, production rate, offline income) under the
/// play button in portrait, a column down the right edge from the top in landscape (clear of the buttons beside PLAY),
/// with the controller that offers one of them
/// for a video.
/// </summary>
public static class UpgradePanel
{
    public const string NAME = "UpgradePanel";
    /// <summary>Card size in portrait and in landscape (reference pixels).</summary>
    public static readonly Vector2 PortraitCard = new(320, 214), LandscapeCard = new(380, 200);
    public const float PortraitGap = 20f, LandscapeGap = 24f;
    /// <summary>Matches between two video offers after a granted upgrade.</summary>
    public const int GamesBetweenOffers = 1;

    /// <summary>
    /// The order here is the order on screen: left to right in portrait, top to bottom in
    /// landscape. The panel's size follows from the number of entries.
    /// </summary>
    private static readonly (UpgradeType type, string name, string title)[] Cards =
    [
        (UpgradeType.Start, "StartCard", "START"),
        (UpgradeType.Spawn, "SpawnCard", "SPEED"),
        (UpgradeType.Offline, "OfflineCard", "INCOME"),
    ];

    public static UIUpgradeElementsController Build(View menu)
    {
        var n = Cards.Length;
        var panel = menu.AddChild(NAME);
        // Three cards make 3 * 320 + 2 * 20 = 1000 wide in portrait and 3 * 200 + 2 * 24 = 648
        // high in landscape.
        panel.Rect().AnchorAt(0.5f, 1).At(0, -16).WithSize(n * PortraitCard.X + (n - 1) * PortraitGap, PortraitCard.Y)
            .InLandscape(p => p.AnchorAt(1, 0).At(-40, 40).WithSize(LandscapeCard.X, n * LandscapeCard.Y + (n - 1) * LandscapeGap));
        var controller = panel.AddComponent<UIUpgradeElementsController>();
        // With 1, the controller's check at start has counted 0 matches and offers nothing.
        controller.Configure(GamesBetweenOffers);
        for (var i = 0; i < n; i++) BuildCard(panel, i, Cards[i].type, Cards[i].name, Cards[i].title);
        return controller;
    }

    private static void BuildCard(GameObject panel, int index, UpgradeType type, string name, string title)
    {
        var card = panel.AddButton(name, color: UIStyle.Card);
        // The left edges are 0, 340 and 680 in portrait; in landscape the tops are 0, 224 and 448.
        card.Rect().AnchorAt(0, 0).At(index * (PortraitCard.X + PortraitGap), 0).WithSize(PortraitCard.X, PortraitCard.Y)
            .InLandscape(p => p.At(0, index * (LandscapeCard.Y + LandscapeGap)).WithSize(LandscapeCard.X, LandscapeCard.Y));
        var back = card.GetComponent<Image>()!;

        var caption = card.AddLabel("Title", title, 36, bold: true, color: UIStyle.InkSoft, alignment: TextAlignment.Left);
        caption.Rect().AnchorAt(0, 0).At(22, 14).WithSize(190, 48);
        var level = card.AddLabel("LevelText", "", 36, bold: true, color: UIStyle.Accent, alignment: TextAlignment.Right);
        level.Rect().AnchorAt(1, 0).At(-22, 14).WithSize(120, 48);
        var value = card.AddLabel("ValueText", "", 60, bold: true, color: UIStyle.Ink, alignment: TextAlignment.Left);
        value.Rect().AnchorAt(0, 0).At(22, 60).WithSize(180, 76);
        var diff = card.AddLabel("DiffText", "", 40, bold: true, color: UIStyle.Play, alignment: TextAlignment.Right);
        diff.Rect().AnchorAt(1, 0).At(-22, 72).WithSize(130, 60);

        var buy = card.AddChild("BuyText");
        buy.Rect().AnchorAt(0.5f, 1).At(0, -14).WithSize(PortraitCard.X - 40, 64);
        var cost = buy.AddLabel("CostText", "", 44, bold: true, color: UIStyle.Ink);
        cost.Rect().Stretch();

        // Takes the same strip as BuyText, and nothing here hides either: both go to the element,
        // which the controller switches through SetAds.
        var ads = card.AddChild("AdsText");
        ads.Rect().AnchorAt(0.5f, 1).At(0, -14).WithSize(PortraitCard.X - 40, 64);
        var icon = ads.AddImage("VideoIcon", "icon.video", UIStyle.Play);
        icon.Rect().AnchorAt(0, 0.5f).At(30, 0).WithSize(60, 60);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var free = ads.AddLabel("FreeText", "FREE", 44, bold: true, color: UIStyle.Play);
        // Starts at 90, where the icon ends (30 + 60).
        free.Rect().Stretch(90, 0, 10, 0);

        var pendulum = card.GameObject.AddComponent<SimpleNotifierPendulum>();
        pendulum.Configure(new Vector3(0, 0, 4), duration: 0.25f, autoStart: false);

        var element = card.GameObject.AddComponent<UIUpgradeElement>();
        // Comes last because it takes the finished parts. The four labels are passed by position,
        // so swapping two would still compile.
        element.Configure(type, card, back, value, level, cost, diff, buy, ads, pendulum, levelFormat: "LV {0}", costFormat: "<sprite=0> {0}");
    }
}
