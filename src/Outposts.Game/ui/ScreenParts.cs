using System.Numerics;
using Outposts.Engine;
using Tamsel.Currency;

namespace Outposts.Game;

/// <summary>
/// The pieces the reward screens share: an opaque card centred over the dimmed stage, a title, buttons that
/// appear with an animation (a video button carries the video icon), the reserved chart region and the row for
/// extra buttons. Sizes are reference pixels.
/// </summary>
public static class ScreenParts
{
    public const float CardWidth = 900f;
    public const float InnerWidth = 780f;

    /// <summary>An amount with the coin, "{0} <sprite=0>", unrounded, in the currency's own text form (<see cref="Currency.FormatAmount"/>).</summary>
    public static string AmountText(float amount) => Currency.FormatAmount(amount) + " <sprite=0>";

    /// <summary>A view with the dim over everything and an opaque card of <paramref name="height"/> in its middle.</summary>
    public static (View view, Image card) DimmedCard(GameObject canvas, string viewName, float height)
    {
        var view = canvas.AddView(viewName);
        view.AddImage("Dim", UIBuild.WhiteSprite, UIStyle.Dim).Rect().Stretch();
        // A panel fits itself: on a short (landscape) canvas the whole card shrinks instead of running off.
        var card = view.AddPanel("Card", CardWidth, height, color: UIStyle.Card);
        return (view, card);
    }

    /// <summary>A title at <paramref name="top"/> from the card's top edge.</summary>
    public static Label Title(Component card, string text, Color color, float top = 60f)
    {
        var title = card.AddLabel("Title", text, UIStyle.Title, bold: true, color: color);
        title.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, top).WithSize(InnerWidth, 150);
        title.AutoSize = true;
        title.Wrap = false;
        return title;
    }

    /// <summary>A line of text centred at <paramref name="top"/> from the card's top edge.</summary>
    public static Label Line(Component card, string name, string text, float top, float fontSize, Color color, bool bold = false, float height = 0)
    {
        var label = card.AddLabel(name, text, fontSize, bold: bold, color: color);
        label.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, top).WithSize(InnerWidth, height > 0 ? height : fontSize * 1.5f);
        return label;
    }

    /// <summary>A coloured button with a white caption, centred at <paramref name="top"/>, that appears by growing.</summary>
    public static (Button button, DotweenUIElementAnimation appear) Button(Component card, string name, string caption, Color color,
        float top, Vector2 size, UITweenAnimation? animation = null, bool video = false)
    {
        var button = card.AddButton(name, video ? "" : caption, color: color, fontSize: UIStyle.Button);
        button.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, top).WithSize(size.X, size.Y);
        button.ClickSound = SoundIds.UiClick;
        if (video)
        {
            var icon = button.AddImage("VideoIcon", "icon.video");
            icon.Rect().AnchorAt(0, 0.5f).WithPivot(0, 0.5f).At(40, 0).WithSize(84, 84);
            icon.RaycastTarget = false;
            var label = button.AddLabel("Label", caption, UIStyle.Button, bold: true);
            label.Rect().Stretch(140, 8, 30, 8);
            label.AutoSize = true;
            label.Wrap = false;
            label.OutlineWidth = 3f;
        }
        var appear = button.GameObject.AddComponent<DotweenUIElementAnimation>();
        appear.Configure(animation ?? UITweenAnimation.Appear());
        return (button, appear);
    }

    /// <summary>A quiet text button (no thanks) that fades in after <paramref name="delay"/>, so the offer is read first.</summary>
    public static (Button button, DotweenUIElementAnimation appear) QuietButton(Component card, string name, string caption, float top, float delay)
    {
        var button = card.AddButton(name, caption, color: Color.Clear, fontSize: UIStyle.Body + 4);
        button.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, top).WithSize(520, 110);
        button.ClickSound = SoundIds.UiClick;
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        label.Color = UIStyle.InkSoft;
        label.OutlineWidth = 0f;
        var appear = button.GameObject.AddComponent<DotweenUIElementAnimation>();
        appear.Configure(UITweenAnimation.FadeIn(delay));
        return (button, appear);
    }

    /// <summary>
    /// The region a small chart of the match may fill (empty until something is put in it), and below it the
    /// row that extra buttons join (a horizontal layout, empty).
    /// </summary>
    public static (RectTransform chart, HorizontalLayout extras) Reserved(Component card, float chartTop, float chartHeight, float extrasTop)
    {
        var chart = card.AddChild("ChartArea").Rect();
        chart.AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, chartTop).WithSize(InnerWidth, chartHeight);
        var row = card.AddChild("ExtraButtons").Rect();
        row.AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, extrasTop).WithSize(InnerWidth, 120);
        var layout = row.GameObject.AddLayout<HorizontalLayout>(spacing: 24);
        layout.ChildAlignment = new Vector2(0.5f, 0.5f);
        return (chart, layout);
    }
}
