using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The offline earning screen's view "OfflineView" over the menu: the time away, the reward counted up, the row
/// of multiplier sections with the arrow sweeping over them, "multiply" for a video, "no thanks", and "claim"
/// once multiplied. Its component lives on an object beside the view, so it is awake while the view is hidden.
/// </summary>
public static class OfflineEarningScreen
{
    public const string VIEW = "OfflineView";
    public const float CardHeight = 1320f;
    /// <summary>Seconds of one sweep of the arrow across the row.</summary>
    public const float SweepSeconds = 1.1f;
    public static readonly float[] Multipliers = [2f, 3f, 5f, 3f, 2f];

    public static UIOfflineEarning Build(GameObject canvas)
    {
        var holder = canvas.AddChild("OfflineEarning", stretch: true);
        var (view, card) = ScreenParts.DimmedCard(holder, VIEW, CardHeight);
        ScreenParts.Title(card, "WELCOME BACK", UIStyle.Accent);
        ScreenParts.Line(card, "Hint", "Your outposts earned while you were away", 220, UIStyle.Body - 4, UIStyle.InkSoft);
        var time = ScreenParts.Line(card, "TimeText", "", 290, UIStyle.Body + 4, UIStyle.Ink, bold: true);
        var reward = ScreenParts.Line(card, "RewardText", "+0<sprite=0>", 370, 120, UIStyle.Ink, bold: true, height: 170);
        var count = reward.GameObject.AddComponent<TMPDigitUIElementAnimation>();
        count.Configure(reward, duration: 0.8f, ease: Ease.OutQuad);

        var game = BuildGame(card, top: 580);

        var (mult, multAppear) = ScreenParts.Button(card, "MultButton", "MULTIPLY", UIStyle.Play, 870, new Vector2(700, 180),
            UITweenAnimation.Appear(delay: 0.2f), video: true);
        var (next, nextAppear) = ScreenParts.Button(card, "ContinueButton", "CLAIM", UIStyle.Play, 870, new Vector2(700, 180));
        var (noThanks, noThanksAppear) = ScreenParts.QuietButton(card, "NoThanksButton", "NO, THANKS", 1080, delay: 1.2f);

        var screen = holder.AddComponent<UIOfflineEarning>();
        screen.Configure(game, time, count, multAppear, nextAppear, noThanksAppear, view);
        mult.Clicked += screen.OnMultClick;
        next.Clicked += screen.OnContinueClick;
        noThanks.Clicked += screen.OnNoThanksClick;
        return screen;
    }

    /// <summary>The sections side by side, each covering an equal part of the sweep, and the arrow above them.</summary>
    private static GameObject BuildGame(Component card, float top)
    {
        var width = ScreenParts.InnerWidth;
        var game = card.AddChild("Game");
        game.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, top).WithSize(width, 230);
        var row = game.AddChild("Sections");
        row.Rect().Anchors(new Vector2(0, 1), new Vector2(1, 1)).WithPivot(0.5f, 1).WithSize(0, 130);
        row.AddLayout<HorizontalLayout>(spacing: 8);
        var n = Multipliers.Length;
        for (var i = 0; i < n; i++)
        {
            var strength = Multipliers[i] / Multipliers.Max();
            var tint = Color.Lerp(Color.FromHex("#BFD4F6"), UIStyle.Accent, strength);
            var cell = row.AddImage("Section" + i, UIBuild.PanelSprite, tint, SpriteDrawMode.Stretched);
            cell.GameObject.LayoutSize(flexibleWidth: 1);
            cell.RaycastTarget = false;
            var label = cell.AddLabel("MultText", "", UIStyle.Button, bold: true);
            label.Rect().Stretch();
            label.OutlineWidth = 3f;
            cell.GameObject.AddComponent<Section>().Configure(label, Multipliers[i], (float)i / n, (float)(i + 1) / n);
        }

        var arrow = game.AddImage("Arrow", "arrow", UIStyle.Ink);
        var arrowRect = arrow.Rect();
        arrowRect.Anchors(new Vector2(0, 0), new Vector2(0, 0)).WithPivot(0.5f, 0).WithSize(90, 90);
        arrow.Transform.LocalRotation = -90f; // the sprite points right; the arrow points down at the row
        arrow.RaycastTarget = false;

        var player = game.AddComponent<AnimationPlayer>();
        player.AddState(new AnimationState(UIOfflineEarning.ARROW_STATE, SweepSeconds,
            t => arrowRect.AnchoredPosition = new Vector2(float.Lerp(0f, width, t), 0f))
        {
            SpeedParameter = UIOfflineEarning.MULT_PARAMETER,
        });
        return game;
    }
}
