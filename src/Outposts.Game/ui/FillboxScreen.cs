using System.Numerics;
using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The reward box screen's view "FillboxView" (the bar filling its last step, the gift, the drawn skin's card,
/// receive for a video, "no thanks", "continue") and the reward box bar that the menu shows too.
/// </summary>
public static class FillboxScreen
{
    public const string VIEW = "FillboxView";
    public const float CardHeight = 1240f;

    public static UIFillboxView Build(GameObject canvas)
    {
        var (view, card) = ScreenParts.DimmedCard(canvas, VIEW, CardHeight);
        ScreenParts.Title(card, "REWARD BOX", UIStyle.Gold);

        var barHolder = card.AddChild("Bar");
        barHolder.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 240).WithSize(ScreenParts.InnerWidth, 70);
        var bar = BuildBar(barHolder, updateManually: true);

        var gift = card.AddImage("GiftImage", "gift");
        gift.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 380).WithSize(380, 380);
        gift.PreserveAspect = true;
        gift.RaycastTarget = false;
        var holder = card.AddChild("StoreElementHolder").Rect();
        holder.AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 400).WithSize(UIStoreElement.Size.X, UIStoreElement.Size.Y);
        holder.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
        var nothing = ScreenParts.Line(card, "NoElementsText", "You own every skin already!", 500, UIStyle.Body, UIStyle.InkSoft, height: 140);

        var (receive, receiveAppear) = ScreenParts.Button(card, "ReceiveButton", "GET IT", UIStyle.Play, 800, new Vector2(700, 180), video: true);
        var (next, nextAppear) = ScreenParts.Button(card, "ContinueButton", "CONTINUE", UIStyle.Play, 800, new Vector2(700, 180));
        var (noThanks, noThanksAppear) = ScreenParts.QuietButton(card, "NoThanksButton", "NO, THANKS", 1010, delay: 1f);

        // The card is a template of the screen, copied for every drawn skin.
        var template = UIStoreElement.CreateTemplate();
        var screen = view.GameObject.AddComponent<UIFillboxView>();
        screen.Configure(template, holder, nothing.GameObject, gift, nextAppear, receiveAppear, noThanksAppear, bar);
        view.ShowStarted += screen.OnStartShowing;
        view.ShowCompleted += screen.OnCompleteShowing;
        receive.Clicked += screen.OnReceiveClick;
        next.Clicked += screen.OnContinueClick;
        noThanks.Clicked += screen.OnNoThanksClick;
        return screen;
    }

    /// <summary>
    /// The box's bar filling <paramref name="parent"/>: a track, the filler, the three- and four-segment
    /// dividers and the "N%" text; in the menu also the open button shown while the box is full.
    /// </summary>
    public static UIFillbox BuildBar(GameObject parent, bool updateManually, Button? openButton = null)
    {
        var track = parent.AddImage("Track", UIBuild.BarSprite, UIStyle.Ink with { A = 0.18f }, SpriteDrawMode.Stretched);
        track.Rect().Stretch();
        var inset = 8f;
        var width = parent.Rect().SizeDelta.X - 2 * inset;
        var fill = track.AddImage("Fill", UIBuild.BarSprite, UIStyle.Gold, SpriteDrawMode.Stretched);
        fill.Rect().Anchors(new Vector2(0, 0), new Vector2(0, 1)).WithPivot(0, 0.5f).At(inset, 0).WithSize(width, -2 * inset);
        var filler = fill.GameObject.AddComponent<UIImageFiller>();
        filler.Configure(fill);

        var divider3 = Dividers(track, "Divider3", 3);
        var divider4 = Dividers(track, "Divider4", 4);
        var text = track.AddLabel("Text", "0%", UIStyle.Counter - 4, bold: true, color: UIStyle.Ink);
        text.Rect().Stretch();

        var box = parent.AddComponent<UIFillbox>();
        DotweenUIElementAnimation? openAppear = null;
        if (openButton != null)
        {
            openAppear = openButton.GameObject.AddComponent<DotweenUIElementAnimation>();
            openAppear.Configure(UITweenAnimation.Appear());
        }
        box.Configure(filler, text, divider3, divider4, updateManually, openButton?.GameObject, openAppear);
        return box;
    }

    private static GameObject Dividers(Component track, string name, int segments)
    {
        var group = track.AddChild(name, stretch: true);
        for (var i = 1; i < segments; i++)
        {
            var line = group.AddImage("Line" + i, UIBuild.WhiteSprite, UIStyle.Card with { A = 0.8f });
            line.Rect().Anchors(new Vector2((float)i / segments, 0), new Vector2((float)i / segments, 1)).WithSize(6, 0);
            line.RaycastTarget = false;
        }
        return group;
    }
}
