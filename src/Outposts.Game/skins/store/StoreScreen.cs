/*
 * Builds the store's widget tree in code and connects it to the components that run it, which hold
 * the state. Build makes the holder, the UIStore on it and the view, fills the card with the help
 * of the private builders, then passes the finished widgets to the store and attaches its click
 * handlers. Skins are not read here: the store gets one filter per tab. BuildStoreButton works
 * apart from Build and adds the menu's own button. Positions are given for portrait, with an
 * InLandscape override where that layout differs.
 */
using System.Numerics;
using Outposts.Engine;
using Tamsel.SkinSystem;

namespace Outposts.Game;

/// <summary>
/// The store's view "StoreView" over the menu, and the menu's button that opens it. Portrait: the title row, the
/// live preview, the tabs, the grid of cards, then what the highlighted skin offers and the Soft-for-a-video
/// button. Landscape: preview and buttons on the left, tabs and grid on the right. The store component lives on
/// an object beside the view, so it is awake (and follows the Soft balance) while the view is hidden.
/// </summary>
public static class StoreScreen
{
    public const string VIEW = "StoreView";
    public const string BUTTON = "StoreButton";
    /// <summary>
    /// The portrait rows are placed by hand from the card's top edge and nearly fill it: the last,
    /// the add-Soft button, starts at 1745 and is 100 high, so it ends at 1845 of 1860. Making one
    /// row taller means moving those below it.
    /// </summary>
    public static readonly Vector2 PortraitSize = new(1000, 1860), LandscapeSize = new(1840, 1000);
    /// <summary>
    /// Taken from the card itself, so the grid's cells and the next-unlock tile follow when the
    /// card's size changes.
    /// </summary>
    public static readonly Vector2 CellSize = UIStoreElement.Size;
    /// <summary>
    /// Three cells of 300, two gaps of 15 and a padding of 15 on both sides make 960, which is
    /// exactly the 980 of the well less the scroll area's inset of 10 on each side. A wider gap no
    /// longer fits three columns.
    /// </summary>
    public const float CellGap = 15f;

    /// <summary>The pages in tab order: what each lists (by group, unlocked at the player's level, owned or not).</summary>
    public static readonly (string caption, string group)[] Pages =
    [
        ("BUILDINGS", SkinManager.BUILDING_GROUP),
        ("FIGHTERS", SkinManager.FIGHTER_GROUP),
        ("COLOURS", SkinManager.COLOR_GROUP),
    ];

    private static readonly Color Field = new(0.96f, 0.94f, 0.89f);
    private static readonly Color Well = Color.FromHex("#ECE6DA");
    private static readonly Color TabOff = Color.FromHex("#9AA1AD");

    /// <summary>
    /// Returns the component, not the view. Nothing looks for an existing store, so each call adds
    /// another one to the canvas.
    /// </summary>
    public static UIStore Build(GameObject canvas)
    {
        var holder = canvas.AddChild("Store", stretch: true);
        var store = holder.AddComponent<UIStore>();
        var view = holder.AddView(VIEW);
        // Added before the card because later siblings are drawn over earlier ones.
        view.AddImage("Dim", UIBuild.WhiteSprite, UIStyle.Dim).Rect().Stretch();
        var card = view.AddPanel("Card", PortraitSize.X, PortraitSize.Y, color: UIStyle.Card);
        card.Rect().InLandscape(p => p.WithSize(LandscapeSize.X, LandscapeSize.Y));

        var title = card.AddLabel("Title", "STORE", 96, bold: true, color: UIStyle.Accent);
        title.Rect().AnchorAt(0.5f, 0).At(0, 30).WithSize(500, 110).InLandscape(p => p.At(0, 20));
        var soft = card.AddLabel("SoftLabel", "<sprite=0> 0", UIStyle.Counter + 12, bold: true, color: UIStyle.Ink, alignment: TextAlignment.Left);
        soft.Rect().AnchorAt(0, 0).At(44, 42).WithSize(330, 90).InLandscape(p => p.At(44, 28));
        // The counter sits on the label it rewrites, and is also handed to the store further down.
        var softCounter = soft.GameObject.AddComponent<UICurrencyUpdater>();
        softCounter.Configure(soft, UIStore.SOFT, "<sprite=0> {0}", increaseColor: UIStyle.Play, decreaseColor: UIStyle.Warn);
        var close = card.AddButton("CloseButton", color: Color.FromHex("#EEF1F6"));
        close.Rect().AnchorAt(1, 0).At(-30, 30).WithSize(110, 110).InLandscape(p => p.At(-30, 20));
        close.ClickSound = SoundIds.UiClick;
        var closeIcon = close.AddImage("Icon", "icon.close", UIStyle.Ink);
        closeIcon.Rect().AnchorAt(0.5f, 0.5f).WithSize(64, 64);
        closeIcon.RaycastTarget = false;

        var previewer = BuildPreviewer(card);

        var tabs = card.AddChild("Tabs");
        // In landscape the tabs run from 870 to 1790 and the well from 840 to 1820, so both are
        // centred on 1330. The left column ends at 40 + 770 = 810, clear of the well.
        tabs.Rect().AnchorAt(0.5f, 0).At(0, 600).WithSize(920, 110).InLandscape(p => p.AnchorAt(0, 0).At(870, 150));
        tabs.AddLayout<HorizontalLayout>(spacing: 20);
        var pageButtons = new UIPageButton[Pages.Length];
        var filters = new Filter[Pages.Length];
        // One index ties a tab, its caption and its filter together, so both arrays must keep the
        // order of Pages.
        for (var i = 0; i < Pages.Length; i++)
        {
            pageButtons[i] = BuildTab(tabs, i, Pages[i].caption);
            // Ownership is ignored but the level is not: at absolute level 7 a skin with a player
            // unlock level of 8 is left out, while one with 7 is listed, owned or not.
            filters[i] = new Filter(Availability.NoMatter, [Pages[i].group], filterByLevel: true);
        }

        var well = card.AddImage("Well", UIBuild.PanelSprite, Well, SpriteDrawMode.Stretched);
        well.Rect().AnchorAt(0.5f, 0).At(0, 735).WithSize(980, 770).InLandscape(p => p.AnchorAt(0, 0).At(840, 275).WithSize(980, 700));
        well.RaycastTarget = false;
        var grid = well.AddScrollArea("Items", spacing: CellGap, gridCell: CellSize);
        grid.Rect().Stretch(10, 10, 10, 10);
        // Relies on the scroll area having made its content with a GridLayout; without one the
        // next line throws.
        var layout = grid.Content!.GetComponent<GridLayout>()!;
        layout.Spacing = CellGap;
        layout.Columns = 3;
        // Room for the highlight frame, which stands out of its card.
        layout.Padding = new Padding(15, 15, 15, 15);
        grid.GameObject.AddComponent<ScrollToFocus>();
        // The tile joins the grid's content before the store receives its card template, so the
        // order of creation does not put it after the cards.
        var (tile, tileText) = BuildNextUnlockTile(grid.Content.GameObject);

        var status = card.AddLabel("StatusText", "", UIStyle.Body - 4, bold: true, color: UIStyle.InkSoft);
        status.Rect().AnchorAt(0.5f, 0).At(0, 1515).WithSize(920, 64).InLandscape(p => p.AnchorAt(0, 0).At(40, 550).WithSize(770, 64));
        status.AutoSize = true;
        status.Wrap = false;

        var actions = card.AddChild("Actions");
        actions.Rect().AnchorAt(0.5f, 0).At(0, 1590).WithSize(920, 130).InLandscape(p => p.AnchorAt(0, 0).At(40, 630).WithSize(770, 130));
        var row = actions.AddLayout<HorizontalLayout>(spacing: 20);
        row.ChildAlignment = new Vector2(0.5f, 0.5f);
        var buy = ActionButton(actions, "BuyButton", "BUY", UIStyle.Play, video: false);
        var videoBuy = ActionButton(actions, "VideoBuyButton", "BUY", UIStyle.Gold, video: true);
        var unlock = ActionButton(actions, "UnlockButton", "UNLOCK", UIStyle.Gold, video: true);

        var addSoft = ActionButton(card.GameObject, "AddSoftButton", "<sprite=0>+", UIStyle.Accent, video: true);
        addSoft.Rect().AnchorAt(0.5f, 0).At(0, 1745).WithSize(560, 100).InLandscape(p => p.AnchorAt(0, 0).At(145, 800).WithSize(560, 100));
        // ActionButton names the caption of a video button "Label". Renaming it there makes this
        // lookup fail while the store is being built.
        var addSoftText = addSoft.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;

        // The widgets are handed over before any click handler is attached, so a click cannot
        // reach a store that has not been given them.
        store.Configure(pageButtons, filters, grid.Content, UIStoreElement.CreateTemplate(), previewer, view, addSoftText);
        store.ConfigureNextUnlock(tile, tileText);
        // The three buttons have the same type and are told apart by position only: swapping two
        // still compiles. The plain button's caption is also looked up by the name "Label".
        store.ConfigureActions(buy, buy.Transform.Find("Label")!.GameObject.GetComponent<Label>(), videoBuy, unlock, status, softCounter);
        buy.Clicked += store.OnBuyButtonClick;
        videoBuy.Clicked += store.OnWatchAdsAndBuyButtonClick;
        unlock.Clicked += store.OnUnlockButtonClick;
        addSoft.Clicked += store.OnAddSoftClicked;
        // None of the three offers shows until something activates its button; the add-Soft button
        // stays active.
        foreach (var b in new[] { buy, videoBuy, unlock }) b.GameObject.SetActive(false);
        return store;
    }

    /// <summary>The menu's round store button, left of PLAY, with the badge of a skin that waits for its video.</summary>
    public static Button BuildStoreButton(View menu)
    {
        var button = menu.AddButton(BUTTON, color: UIStyle.Gold);
        button.Rect().AnchorAt(0.5f, 1).At(-420, -340).WithSize(170, 170).InLandscape(p => p.At(-440, -100).WithSize(160, 160));
        button.ClickSound = SoundIds.UiClick;
        var icon = button.AddImage("Icon", "icon.brush");
        icon.Rect().AnchorAt(0.5f, 0.5f).WithSize(100, 100);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var mark = Badge(button);
        // The component receives only the badge, which starts hidden. No store is connected here,
        // so opening it is not wired in this method.
        button.GameObject.AddComponent<UIStoreButton>().Configure(mark);
        return button;
    }

    /// <summary>A quiet card after the items: a lock and the level at which the page lists more skins.</summary>
    private static (GameObject tile, Label text) BuildNextUnlockTile(GameObject content)
    {
        var tile = content.AddImage("NextUnlock", UIBuild.PanelSprite, Color.FromHex("#FFFFFF80"), SpriteDrawMode.Stretched);
        // Exactly one cell, so the tile lines up with the cards around it.
        tile.Rect().WithSize(CellSize.X, CellSize.Y);
        tile.RaycastTarget = false;
        var icon = tile.AddImage("Lock", "lock", Color.White with { A = 0.8f });
        icon.Rect().AnchorAt(0.5f, 0.3f).WithSize(84, 84);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var text = tile.AddLabel("Text", "", UIStyle.Body - 6, bold: true, color: UIStyle.InkSoft);
        text.Rect().AnchorAt(0.5f, 0.72f).WithSize(260, 120);
        tile.GameObject.SetActive(false);
        return (tile.GameObject, text);
    }

    private static UIPageButton BuildTab(GameObject tabs, int index, string caption)
    {
        var tab = tabs.AddButton("Tab" + index, caption, color: Color.White, fontSize: UIStyle.Body);
        // Equal weights share out the row's spare width evenly, so another entry in Pages narrows
        // the tabs instead of needing new positions.
        tab.GameObject.LayoutSize(flexibleWidth: 1);
        tab.ClickSound = SoundIds.UiClick;
        var page = tab.GameObject.AddComponent<UIPageButton>();
        page.Configure(index, Badge(tab), UIStyle.Accent, TabOff);
        return page;
    }

    /// <summary>A red dot with "!" at the top-right corner, hidden until wanted.</summary>
    private static GameObject Badge(Component owner)
    {
        var badge = owner.AddImage("Alert", "circle", UIStyle.Warn);
        // Measured from the top-right corner, 14 to the right and 14 up, so the dot overhangs its
        // owner's edge.
        badge.Rect().AnchorAt(1, 0).At(14, -14).WithSize(56, 56);
        badge.RaycastTarget = false;
        var text = badge.AddLabel("Text", "!", 40, bold: true);
        text.Rect().Stretch();
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    private static Button ActionButton(GameObject parent, string name, string caption, Color color, bool video)
    {
        // A video button gets an empty caption here because its text needs room for the icon; it
        // adds its own label below.
        var button = parent.AddButton(name, video ? "" : caption, color: color, fontSize: UIStyle.Button - 4);
        // Two buttons and the gap of 20 take 375 + 20 + 375 = 770, the full width of the landscape
        // row. A third visible one would not fit at this width.
        button.GameObject.LayoutSize(preferredWidth: 375);
        button.ClickSound = SoundIds.UiClick;
        if (!video) return button;
        var icon = button.AddImage("VideoIcon", "icon.video");
        icon.Rect().AnchorAt(0, 0.5f).At(30, 0).WithSize(72, 72);
        icon.RaycastTarget = false;
        var label = button.AddLabel("Label", caption, UIStyle.Button - 4, bold: true);
        // The icon covers 30 to 102 from the left, so an inset of 116 leaves 14 between it and the
        // text. At a width of 375 the caption has 235.
        label.Rect().Stretch(116, 8, 24, 8);
        label.AutoSize = true;
        label.Wrap = false;
        label.OutlineWidth = 3f;
        return button;
    }

    /// <summary>
    /// The preview's field: two territories (a building's disc) with the building pictures on them and the count
    /// of each, and three fighters that march under the pictures, sized as a building template draws them.
    /// </summary>
    private static UIPreviewer BuildPreviewer(Image card)
    {
        var field = card.AddImage("Previewer", UIBuild.PanelSprite, Field, SpriteDrawMode.Stretched);
        field.Rect().AnchorAt(0.5f, 0).At(0, 170).WithSize(920, 400).InLandscape(p => p.AnchorAt(0, 0).At(40, 150).WithSize(770, 380));
        field.RaycastTarget = false;
        // The other sizes scale from this one: the disc is 255, a fighter 47.6 and the count's
        // font 85.
        const float picture = 170f;
        var countries = new UICountryPreviewer[2];
        var buildings = new Image[2];
        var counts = new Label[2];
        float[] at = [0.25f, 0.75f];
        for (var i = 0; i < 2; i++)
        {
            var disc = field.AddImage(i == 0 ? "LeftCountry" : "RightCountry", "disc");
            // The centred pivot gives the disc, the picture and the fighters one common centre
            // whatever their sizes. In portrait the left centre is at 0.25 × 920 = 230.
            disc.Rect().AnchorAt(at[i], 0.5f).WithPivot(0.5f, 0.5f).WithSize(picture * 1.5f, picture * 1.5f);
            disc.RaycastTarget = false;
            countries[i] = disc.GameObject.AddComponent<UICountryPreviewer>();
            countries[i].Configure(disc);
        }
        var fighters = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            fighters[i] = field.AddImage("Fighter" + i, "fighter.dot");
            // All three start at the left building's centre, within the bounds of its picture;
            // nothing here moves them.
            fighters[i].Rect().AnchorAt(at[0], 0.5f).WithPivot(0.5f, 0.5f).WithSize(picture * 0.28f, picture * 0.28f);
            fighters[i].PreserveAspect = true;
            fighters[i].RaycastTarget = false;
        }
        // A separate loop, run after the fighters are added: sibling order is drawing order, so
        // merging it with the disc loop would put the fighters on top of the pictures.
        for (var i = 0; i < 2; i++)
        {
            buildings[i] = field.AddImage(i == 0 ? "LeftBuilding" : "RightBuilding", "building.castle");
            buildings[i].Rect().AnchorAt(at[i], 0.5f).WithPivot(0.5f, 0.5f).WithSize(picture, picture);
            buildings[i].PreserveAspect = true;
            buildings[i].RaycastTarget = false;
            counts[i] = buildings[i].AddLabel("Count", "", picture * 0.5f, bold: true);
            counts[i].Rect().Stretch();
            counts[i].OutlineWidth = 4f;
            counts[i].OutlineColor = UIStyle.Ink;
        }
        var previewer = field.GameObject.AddComponent<UIPreviewer>();
        // Index 0 is the left side and 1 the right in each array. The images share one type, so a
        // wrong order here would go unnoticed by the compiler.
        previewer.Configure(buildings[0], buildings[1], fighters[0], fighters[1], fighters[2], countries[0], countries[1]);
        previewer.ConfigureCounts(counts[0], counts[1]);
        return previewer;
    }
}
