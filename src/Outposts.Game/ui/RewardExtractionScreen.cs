using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The view "RewardExtractionView": the cards of a handed list of rewards, "use" and "continue". It shows and
/// hides itself (it is not a node of the graph) and starts hidden.
/// </summary>
public static class RewardExtractionScreen
{
    public const string VIEW = "RewardExtractionView";

    public static UIRewardExtraction Build(GameObject canvas)
    {
        var (view, card) = ScreenParts.DimmedCard(canvas, VIEW, 1040);
        ScreenParts.Title(card, "NEW SKIN", UIStyle.Gold);
        var holder = card.AddChild("StoreElementHolder").Rect();
        holder.AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 260).WithSize(ScreenParts.InnerWidth, UIStoreElement.Size.Y);
        holder.GameObject.AddLayout<HorizontalLayout>(spacing: 20).ChildAlignment = new Vector2(0.5f, 0.5f);
        holder.GetComponent<HorizontalLayout>()!.StretchChildren = false;
        var nothing = ScreenParts.Line(card, "NoElementsText", "Nothing new this time", 340, UIStyle.Body, UIStyle.InkSoft);
        var (use, _) = ScreenParts.Button(card, "UseButton", "USE IT", UIStyle.Play, 640, new Vector2(700, 170));
        var (next, _) = ScreenParts.QuietButton(card, "ContinueButton", "CONTINUE", 850, delay: 0f);

        var screen = view.GameObject.AddComponent<UIRewardExtraction>();
        screen.Configure(UIStoreElement.CreateTemplate(), holder, nothing.GameObject, view);
        view.PrimaryButton = use;
        use.Clicked += screen.OnUseClick;
        next.Clicked += screen.OnContinueClick;
        view.GameObject.SetActive(false);
        return screen;
    }
}
