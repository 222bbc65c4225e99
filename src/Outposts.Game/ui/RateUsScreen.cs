using System.Numerics;
using Outposts.Engine;
using Tamsel.Rate;

namespace Outposts.Game;

/// <summary>
/// The rate prompt over the menu (phones only): stars set with a slider, RATE and NOT NOW. The menu's entry asks
/// for it; won matches count toward the wins it waits for.
/// </summary>
public static class RateUsScreen
{
    public const string VIEW = "RateUsView";
    /// <summary>Raised by the graph each time the menu is entered: the prompt's request.</summary>
    public const string MENU_ENTERED_EVENT = "RateUsMenu";
    public const string PLACEMENT = "menu";
    public const string WINS_CONSTRAINT = "wins";
    /// <summary>Won matches before the first prompt, and whole days between two prompts.</summary>
    public const int WinsBeforeAsking = 5, CooldownDays = 3;
    public const int MaxStars = 5;

    public static RateUs Build(GameObject canvas)
    {
        var holder = canvas.AddChild("RateUs", stretch: true);
        var rateUs = holder.AddComponent<RateUs>();
        rateUs.Configure([new Constraint(WINS_CONSTRAINT, WinsBeforeAsking, enablePrefs: true)], cooldownInDays: CooldownDays);
        holder.AddComponent<RateUsTrigger>().Configure(rateUs, MENU_ENTERED_EVENT, PLACEMENT, "Win", WINS_CONSTRAINT);

        var (view, card) = ScreenParts.DimmedCard(holder, VIEW, 900);
        ScreenParts.Title(card, "ENJOYING IT?", UIStyle.Accent);
        ScreenParts.Line(card, "Hint", "Tell us with a few stars", 220, UIStyle.Body, UIStyle.InkSoft);

        var row = card.AddChild("Stars");
        row.Rect().AnchorAt(0.5f, 0).At(0, 320).WithSize(MaxStars * 130, 130);
        var stars = new Image[MaxStars];
        for (var i = 0; i < MaxStars; i++)
        {
            var star = row.AddImage("Star" + i, "fighter.star", Color.White);
            star.Rect().AnchorAt(0, 0.5f).At(i * 130 + 5, 0).WithSize(120, 120);
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            // The shape points along +x; a star stands on two points.
            star.Transform.LocalRotation = 90f;
            stars[i] = star;
        }
        var slider = card.AddSlider("StarSlider", 0, MaxStars, 0, fillColor: UIStyle.Gold);
        slider.Rect().AnchorAt(0.5f, 0).At(0, 490).WithSize(640, 48);
        slider.Navigable = true;

        var (rate, _) = ScreenParts.Button(card, "RateButton", "RATE", UIStyle.Play, 600, new Vector2(560, 150), UITweenAnimation.Appear());
        var (notNow, _) = ScreenParts.QuietButton(card, "NotNowButton", "NOT NOW", 770, delay: 0f);
        view.PrimaryButton = rate;

        var ui = holder.AddComponent<UIRateUs>();
        ui.Configure(rateUs, view, rate, stars);
        rate.Clicked += ui.OnRateClicked;
        notNow.Clicked += ui.OnCloseClicked;
        return rateUs;
    }
}
