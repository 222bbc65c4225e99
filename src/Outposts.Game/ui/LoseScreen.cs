using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The lose screen's view "LoseView": the card with the title, the consolation share it pays, the chart region,
/// the video button, "continue" and the row for extra buttons.
/// </summary>
public static class LoseScreen
{
    public const string VIEW = "LoseView";
    public const float CardHeight = 1280f;

    public static UILose Build(GameObject canvas)
    {
        var (view, card) = ScreenParts.DimmedCard(canvas, VIEW, CardHeight);
        ScreenParts.Title(card, "DEFEAT", UIStyle.Warn);

        var reward = ScreenParts.Line(card, "RewardText", "0 <sprite=0>", 230, 120, UIStyle.Ink, bold: true, height: 170);
        ScreenParts.Line(card, "RewardHint", "A share of the reward for trying", 400, UIStyle.Body - 4, UIStyle.InkSoft);

        var (chart, extras) = ScreenParts.Reserved(card, chartTop: 470, chartHeight: 240, extrasTop: 1120);
        UIMatchGraph.Build(chart);
        WatchScreens.BuildReplayButton(extras);

        var (save, _) = ScreenParts.Button(card, "SaveButton", "SAVE RATING", UIStyle.Accent, 740, new Vector2(700, 170), video: true);
        var (next, nextAppear) = ScreenParts.Button(card, "ContinueButton", "CONTINUE", UIStyle.Play, 940, new Vector2(700, 160),
            UITweenAnimation.Appear(delay: 0.2f));

        var lose = view.GameObject.AddComponent<UILose>();
        lose.Configure(nextAppear, reward);
        view.ShowStarted += lose.OnStartShow;
        save.Clicked += lose.OnSaveClick;
        next.Clicked += lose.OnExitClick;
        return lose;
    }
}
