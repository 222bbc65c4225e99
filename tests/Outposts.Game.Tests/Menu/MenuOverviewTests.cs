using System.Numerics;
using Nolt;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Menu;

/// <summary>
/// The level's overview on the menu in windows of every shape: every building of every stage lies in the part of the
/// screen the menu's controls leave free, none under a control, and the overview is as large as that part allows.
/// </summary>
public sealed class MenuOverviewTests
{
    private sealed class Menu : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameContext Context;

        public Menu(int width, int height, int level, bool banner)
        {
            Host = new HeadlessHost(seed: 4, screen: new ScreenInfo(width, height));
            MatchServices.ReturningPlayer(Host.Prefs);
            Host.Prefs.SetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, level - 1);
            Host.Prefs.SetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, level - 1);
            // The desktop's banner strip takes the bottom of the window as the placeholder does when it shows.
            if (banner) Host.Scene.Screen.BottomInset = AdPlaceholder.BANNER_HEIGHT;
            Context = GameInstaller.Install(Host.Scene, MatchServices.Assets, new GameOptions { WithScreens = true });
            Assert.True(Host.StepUntil(() => Context.LevelController.CurrentLevel != null, 600), "no level");
            Assert.Equal(level - 1, Context.LevelSystem.RawLevelNum);
            Host.StepSeconds(1.1f); // the camera has moved to the overview
        }

        public UISystem UI => UISystem.Find(Host.Scene)!;

        /// <summary>A menu element's rectangle in window pixels.</summary>
        public UIRect Rect(string name)
        {
            var r = Host.Scene.Find("MenuView")!.Transform.Find(name)!.GameObject.Rect().WorldRect;
            var s = UI.Scale;
            return new UIRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }

        /// <summary>Every building's backing disc on screen (centre and radius, window pixels).</summary>
        public List<(Vector2 centre, float radius)> Discs()
        {
            var view = Context.Camera.View;
            return Context.LevelController.CurrentLevel!.GameObject.GetComponentsInChildren<Building>(includeInactive: true)
                .Select(b => (view.WorldToScreen(b.Transform.Position2D),
                    b.GetComponent<BuildingSkinSetter>()!.Back!.Size.X * 0.5f * b.GeometryScale * view.PixelsPerUnit))
                .ToList();
        }

        public void Dispose()
        {
            foreach (var root in Host.Scene.Roots.ToArray()) Host.Scene.Destroy(root);
            Host.Scene.FlushDestroyed();
        }
    }

    private static bool Meets((Vector2 centre, float radius) disc, UIRect r) =>
        disc.centre.X + disc.radius > r.X && disc.centre.X - disc.radius < r.XMax &&
        disc.centre.Y + disc.radius > r.Y && disc.centre.Y - disc.radius < r.YMax;

    [Theory]
    [InlineData(540, 960, 1, true)]
    [InlineData(540, 960, 25, true)]
    [InlineData(720, 720, 1, false)]
    [InlineData(1280, 720, 1, true)]
    [InlineData(1280, 720, 1, false)]
    [InlineData(1280, 720, 25, true)]
    [InlineData(1920, 1080, 3, true)]
    [InlineData(2560, 1080, 25, false)]
    [InlineData(1280, 1024, 25, true)]
    public void Every_building_lies_in_the_free_region_clear_of_the_controls_and_fills_it(int width, int height, int level, bool banner)
    {
        using var menu = new Menu(width, height, level, banner);
        Assert.True(menu.Context.CameraController.ShowsOverview);
        var discs = menu.Discs();
        Assert.NotEmpty(discs);

        var controls = new[] { "TopBar", "FillboxPanel", "PlayButton", "WatchButton", "StoreButton", "UpgradePanel" }
            .ToDictionary(n => n, menu.Rect);
        var bottom = height - AdPlaceholder.BANNER_HEIGHT * menu.UI.Scale * (banner ? 1 : 0);
        foreach (var disc in discs)
        {
            Assert.InRange(disc.centre.X - disc.radius, 0, width);
            Assert.InRange(disc.centre.X + disc.radius, 0, width);
            Assert.InRange(disc.centre.Y - disc.radius, 0, bottom);
            Assert.InRange(disc.centre.Y + disc.radius, 0, bottom);
            foreach (var (name, rect) in controls)
                Assert.False(Meets(disc, rect), $"a building at {disc.centre} lies under {name} {rect}");
        }

        // As large as the band between the bars and PLAY's row allows (beside the upgrade column where it stands in
        // that band): the buildings span the band's height or its width, less the margins.
        var top = MathF.Max(controls["TopBar"].YMax, controls["FillboxPanel"].YMax);
        var low = new[] { "PlayButton", "WatchButton", "StoreButton" }.Min(n => controls[n].Y);
        var column = controls["UpgradePanel"];
        var right = column.Y < low && column.YMax > top ? column.X : width;
        var margin = MenuOverview.Margin * menu.UI.Scale;
        var min = new Vector2(discs.Min(d => d.centre.X - d.radius), discs.Min(d => d.centre.Y - d.radius));
        var max = new Vector2(discs.Max(d => d.centre.X + d.radius), discs.Max(d => d.centre.Y + d.radius));
        var span = max - min;
        Assert.True(span.Y >= low - top - 2 * margin - 2 || span.X >= right - 2 * margin - 2,
            $"the overview spans {span} of a band {right} wide and {low - top} tall");
    }

    [Fact]
    public void The_overview_follows_a_window_turned_from_portrait_to_landscape()
    {
        using var menu = new Menu(540, 960, 1, banner: true);
        (menu.Host.Scene.Screen.Width, menu.Host.Scene.Screen.Height) = (1280, 720);
        menu.Host.Step(2);
        var play = menu.Rect("PlayButton");
        var column = menu.Rect("UpgradePanel");
        Assert.True(menu.Context.Camera.View.Turned);
        foreach (var disc in menu.Discs())
        {
            Assert.False(Meets(disc, play), $"a building at {disc.centre} lies under PLAY");
            Assert.False(Meets(disc, column), $"a building at {disc.centre} lies under the upgrade cards");
        }
    }
}
