using Outposts.Engine;

namespace Outposts.Game;

/// <summary>
/// The screens of the match loop, built in code on the engine's UI toolkit: menu, countdown, match HUD and
/// the result cards. Which screen shows when is the navigation graph's business (content/ui/graph.json).
/// </summary>
public static class GameScreens
{
    /// <summary>
    /// What a landscape window keeps free of the play field: the HUD's one row across the top (reference pixels).
    /// In portrait the level framings already leave room for the HUD.
    /// </summary>
    public static readonly ViewInsets LandscapeFieldInsets = new(0, 124, 0, 0);

    /// <summary>
    /// Builds the screens and the graph that switches them (bound when it starts) as a detached tree, so that
    /// the installer can inject the widgets before they wake.
    /// </summary>
    public static NavigationGraph Build()
    {
        var canvas = NewCanvas();
        BuildMenu(canvas);
        BuildCountdown(canvas);
        BuildHud(canvas);
        WinScreen.Build(canvas);
        LoseScreen.Build(canvas);
        FillboxScreen.Build(canvas);
        OfflineEarningScreen.Build(canvas);
        RewardExtractionScreen.Build(canvas);
        SettingsScreen.Build(canvas);
        RateUsScreen.Build(canvas);
        StoreScreen.Build(canvas);
        UIButtonClickSound.EquipAll(canvas);

        var graph = canvas.AddComponent<NavigationGraph>();
        graph.GraphFile = ContentKeys.UI_GRAPH;
        return graph;
    }

    private static void BuildMenu(GameObject canvas)
    {
        var view = canvas.AddView("MenuView");

        var bar = view.AddImage("TopBar", UIBuild.PanelSprite, UIStyle.Panel, SpriteDrawMode.Stretched);
        // A landscape canvas is only 1080 tall: the bars and the row of PLAY come closer to the edges and each other,
        // so the level's overview between them has room.
        bar.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 36).WithSize(1000, 130).InLandscape(p => p.At(0, 20).WithSize(1000, 116));
        var level = bar.AddLabel("LevelLabel", "LEVEL 1", 56, bold: true, color: UIStyle.Ink);
        level.Rect().AnchorAt(0.5f, 0.5f).WithSize(520, 100);
        level.GameObject.AddComponent<UILevelNumSetter>().Configure(level, "LEVEL");
        BuildMenuSoftCounter(bar);
        SettingsScreen.BuildGearButton(bar);
        var fillbox = BuildMenuFillbox(view);
        var upgrades = UpgradePanel.Build(view);

        var play = view.AddButton("PlayButton", "PLAY", color: UIStyle.Play, fontSize: 72);
        // In landscape the level's overview runs across the middle: the button goes below it.
        play.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -330).WithSize(620, 190).InLandscape(p => p.At(0, -100).WithSize(620, 160));
        play.ClickSound = SoundIds.UiClick;
        view.PrimaryButton = play;
        play.GameObject.AddComponent<InterstitialBlocker>().Configure(play, "break");
        play.Clicked += UIButtonClickSound.AddTo(play, play.ClickSound).PlayerFirstOne;
        var watch = WatchScreens.BuildMenuButton(view);
        var store = StoreScreen.BuildStoreButton(view);
        MenuOverview.Keep(canvas, above: [bar.Rect(), fillbox.Rect()], below: [play.Rect(), watch.Rect(), store.Rect()], beside: [upgrades.Rect()]);

        var map = view.AddLabel("MapLabel", "MAP 1", UIStyle.Body, bold: true, color: UIStyle.InkSoft);
        map.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -250).WithSize(600, 70).InLandscape(p => p.At(0, -28));
        map.GameObject.AddComponent<UILevel>().Configure("MAP ");

        // The very first level teaches instead of counting maps.
        var hint = view.AddLabel("Hint", "Drag from your buildings to attack", UIStyle.Body - 4, color: UIStyle.InkSoft);
        hint.Rect().AnchorAt(0.5f, 1).WithPivot(0.5f, 1).At(0, -250).WithSize(1000, 70).InLandscape(p => p.At(0, -28));
        view.GameObject.AddComponent<UIFirstLevelHandler>().Configure([map.GameObject], [hint.GameObject]);
    }

    /// <summary>The player's Soft, counted up or down with a flash whenever it changes.</summary>
    private static void BuildMenuSoftCounter(Image bar)
    {
        var soft = bar.AddLabel("SoftLabel", "<sprite=0> 0", UIStyle.Counter + 8, bold: true, color: UIStyle.Ink, alignment: TextAlignment.Right);
        soft.Rect().AnchorAt(1, 0.5f).WithPivot(1, 0.5f).At(-36, 0).WithSize(300, 100);
        soft.GameObject.AddComponent<UICurrencyUpdater>().Configure(soft, MetaController.SOFT, "<sprite=0> {0}",
            increaseColor: UIStyle.Play, decreaseColor: UIStyle.Warn);
    }

    /// <summary>The reward box's bar under the top bar, with the button that opens a full box.</summary>
    private static Image BuildMenuFillbox(View view)
    {
        var panel = view.AddImage("FillboxPanel", UIBuild.PanelSprite, UIStyle.Panel, SpriteDrawMode.Stretched);
        panel.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 190).WithSize(1000, 110).InLandscape(p => p.At(0, 150).WithSize(1000, 100));
        var gift = panel.AddImage("Gift", "gift");
        gift.Rect().AnchorAt(0, 0.5f).WithPivot(0, 0.5f).At(24, 0).WithSize(84, 84);
        gift.PreserveAspect = true;
        gift.RaycastTarget = false;
        var holder = panel.AddChild("Fillbox");
        holder.Rect().AnchorAt(0, 0.5f).WithPivot(0, 0.5f).At(130, 0).WithSize(600, 56);
        var open = panel.AddButton("OpenFillboxButton", "OPEN", color: UIStyle.Gold, fontSize: UIStyle.Body);
        open.Rect().AnchorAt(1, 0.5f).WithPivot(1, 0.5f).At(-20, 0).WithSize(220, 84);
        open.ClickSound = SoundIds.UiClick;
        open.GameObject.AddComponent<RecieveFillboxButton>();
        FillboxScreen.BuildBar(holder, updateManually: false, openButton: open);
        return panel;
    }

    /// <summary>The detached root of a scene's screens: a canvas over the whole window.</summary>
    internal static GameObject NewCanvas()
    {
        var canvas = new GameObject("UI");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>().SortOrder = 10;
        return canvas;
    }

    internal static void BuildCountdown(GameObject canvas)
    {
        var view = canvas.AddView("CountdownView", ViewAnimation.Fade);
        view.AddImage("Dim", UIBuild.WhiteSprite, UIStyle.Dim).Rect().Stretch();
        var timer = view.AddChild("TimerView");
        timer.Rect().AnchorAt(0.5f, 0.5f).WithSize(700, 320);
        var text = timer.AddLabel("Text", "", 240, bold: true);
        text.Rect().Stretch();
        text.OutlineWidth = 8;
        var countdown = view.GameObject.AddComponent<UICountdown>();
        countdown.Configure(timer.Rect(), text);
        view.ShowStarted += countdown.StartCountdown;

        var waiting = view.AddLabel("WaitingText", "WAIT FOR PLAYERS...", UIStyle.Body + 8, bold: true);
        // Under the HUD's bars, above the overview of the level (which stays framed until the match starts).
        waiting.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 224).WithSize(1000, 90).InLandscape(p => p.At(0, 118));
        waiting.OutlineWidth = 3;
        waiting.GameObject.AddComponent<UIWaitForPlayersTextAnimation>().Configure(waiting);
        // The waiting is over when "GO!" appears: the two never share the screen.
        view.ShowStarted += () => waiting.Color = waiting.Color with { A = 1f };
        countdown.WentGo += () => waiting.TweenFade(0f, 0.15f);
    }

    private static void BuildHud(GameObject canvas)
    {
        var view = canvas.AddView("HudView", ViewAnimation.Fade);
        BuildBalance(view);

        var breakButton = view.AddButton("BreakButton", color: Color.FromHex("#FFFFFFE6"));
        breakButton.Rect().AnchorAt(1, 1).WithPivot(1, 1).At(-40, -40).WithSize(150, 150);
        // Escape leaves the match; Enter and the focus ring never do.
        breakButton.Navigable = false;
        var icon = breakButton.AddImage("Icon", "icon.pause", UIStyle.Ink);
        icon.Rect().AnchorAt(0.5f, 0.5f).WithSize(80, 80);
        icon.RaycastTarget = false;
        PauseScreen.Build(view);
    }

    /// <summary>The balance bar across the top and the count of opponents left under it (the HUD's, a playback's).</summary>
    internal static void BuildBalance(View view)
    {
        var bar = view.AddImage("BalanceFrame", UIBuild.PanelSprite, UIStyle.Panel, SpriteDrawMode.Stretched);
        // Landscape: bar, label and slider in one row 1760 wide across the top (a landscape canvas is at least 1920).
        bar.Rect().AnchorAt(0.5f, 0).WithPivot(0.5f, 0).At(0, 36).WithSize(1000, 84)
            .InLandscape(p => p.WithPivot(0, 0).At(-880, 24).WithSize(1140, 84));
        var segments = bar.AddChild("BalanceBar");
        segments.Rect().Stretch(12, 12, 12, 12);
        segments.AddComponent<HorizontalLayout>().Spacing = 4;
        segments.AddComponent<UIProgressBar>().Configure(UIPlayerUnitsFiller.CreateTemplate(UIBuild.BarSprite));

        var left = view.AddLabel("PlayersLeftLabel", "", UIStyle.Counter, bold: true, color: UIStyle.Ink);
        left.Rect().AnchorAt(0.5f, 0).WithPivot(1, 0).At(60, 136).WithSize(520, 70).InLandscape(p => p.At(620, 31).WithSize(340, 70));
        left.Alignment = TextAlignment.Right;
        var slider = view.AddSlider("PlayersLeftSlider", withHandle: false, fillColor: UIStyle.Accent);
        slider.Rect().AnchorAt(0.5f, 0).WithPivot(0, 0).At(90, 152).WithSize(320, 36).InLandscape(p => p.At(640, 48).WithSize(240, 36));
        view.GameObject.AddComponent<UIPlayersLeftBalance>().Configure(slider, left);
    }
}
