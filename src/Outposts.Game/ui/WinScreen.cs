/*
 * Builds the win card and wires it to a UIWin, which holds the state and the payout. Showing the
 * view calls OnStartShow, which hides the three buttons until the setup posted for the next frame.
 * The video button asks for the tripled reward, and the other two both claim.
 */
using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The win screen's view "WinView": the card with the title, the reward counted up, the chart region, the
/// triple-for-a-video button (where "continue" takes its place once tripled), "no thanks" and the row for extra
/// buttons.
/// </summary>
public static class WinScreen
{
    public const string VIEW = "WinView";
    public const float CardHeight = 1280f;

    public static UIWin Build(GameObject canvas)
    {
        var (view, card) = ScreenParts.DimmedCard(canvas, VIEW, CardHeight);
        ScreenParts.Title(card, "VICTORY", UIStyle.Play);

        var reward = ScreenParts.Line(card, "RewardText", "+0<sprite=0>", 230, 130, UIStyle.Ink, bold: true, height: 190);
        var count = reward.GameObject.AddComponent<TMPDigitUIElementAnimation>();
        count.Configure(reward, duration: 0.8f, delay: 0.25f, ease: Ease.OutQuad);

        var (chart, extras) = ScreenParts.Reserved(card, chartTop: 440, chartHeight: 260, extrasTop: 1120);
        UIMatchGraph.Build(chart);
        WatchScreens.BuildReplayButton(extras);

        var (triple, tripleAppear) = ScreenParts.Button(card, "IncreaseButton", "", UIStyle.Play, 730, new Vector2(700, 200),
            UITweenAnimation.Appear(delay: 0.3f), video: true);
        // Relies on ScreenParts.Button naming its label child "Label". The text starts empty
        // because UIWin writes it at each setup.
        var caption = triple.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        caption.Rect().Stretch(140, 16, 30, 90);
        var amount = triple.AddLabel("AmountText", "0 <sprite=0>", UIStyle.Body, bold: true);
        amount.Rect().Stretch(140, 104, 30, 16);
        amount.OutlineWidth = 3f;

        // Same place and size as the triple button: UIWin swaps one for the other once the video
        // is watched.
        var (next, nextAppear) = ScreenParts.Button(card, "ContinueButton", "CONTINUE", UIStyle.Play, 730, new Vector2(700, 200));
        var (noThanks, noThanksAppear) = ScreenParts.QuietButton(card, "NoThanksButton", "NO, THANKS", 960, delay: 1.2f);

        // Sits on the view's own object, where UIWin looks up its View to set the primary button.
        var win = view.GameObject.AddComponent<UIWin>();
        // The two labels share a type, as do the three button animations, so a swapped pair
        // compiles but drives the wrong part.
        win.Configure(count, amount, tripleAppear, noThanksAppear, nextAppear, caption);
        view.ShowStarted += win.OnStartShow;
        triple.Clicked += win.OnGetIncreaseClick;
        next.Clicked += win.OnClaimClick;
        noThanks.Clicked += win.OnClaimClick;
        return win;
    }
}
