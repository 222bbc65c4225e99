/*
 * Runs the installed game with its screens on a headless host and follows the owner patterns
 * through one long scenario: off by default, switched on, changed by a new owner, shown on the
 * balance bar, and switched off again. The steps build on each other, because the bar is only
 * checked once a match has started and relies on the owner set before it. Each test instance has
 * its own host, which `Dispose` empties.
 */
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Buildings;

/// <summary>The owners' patterns for colour-blind players, on the buildings and the balance bar.</summary>
public sealed class OwnerPatternTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5);

    public void Dispose()
    {
        // Iterates over a copy, since destroying a root may change the live list; the flush then
        // carries out the pending destructions.
        foreach (var root in _host.Scene.Roots.ToArray()) _host.Scene.Destroy(root);
        _host.Scene.FlushDestroyed();
    }

    [Fact]
    public void Every_owner_wears_a_pattern_of_its_own_while_the_setting_is_on_and_a_capture_changes_it()
    {
        Assert.Equal(8, SpriteIds.Patterns.Distinct().Count());
        MatchServices.ReturningPlayer(_host.Prefs);
        var level = MatchServices.Assets.LoadConfig<Level>("levels/list/level03").Value!;
        var game = GameInstaller.Install(_host.Scene, MatchServices.Assets, new GameOptions { Levels = [level], WithScreens = true });
        Assert.True(_host.StepUntil(() => game.LevelController.CurrentLevel != null, 600));
        _host.Step(2);
        var buildings = game.LevelController.CurrentLevel!.Buildings;
        // Looks the renderer up on each call, so every check reads the current state.
        Pattern Of(Building b) => new(b.GetComponentInChildren<OwnerPattern>()!.Renderer!);
        Assert.All(buildings, b => Assert.False(Of(b).Shown)); // off by default: the game looks as it always did

        var settings = _host.Scene.Services.Resolve<PlayerSettings>()!;
        settings.OwnerPatterns = true;
        Assert.Equal(1, _host.Prefs.GetInt(PlayerSettings.OWNER_PATTERNS_KEY));
        foreach (var b in buildings)
        {
            var expected = OwnerPatterns.For(b.Owner);
            // An owner for whom `For` returns null has no pattern, and its marker must stay hidden
            // even with the setting on.
            Assert.Equal(expected != null, Of(b).Shown);
            if (expected != null) Assert.Equal(expected, Of(b).Sprite);
        }
        var owners = buildings.Where(b => b.Owner != PlayerType.Neutral).Select(b => b.Owner).Distinct().ToArray();
        // With fewer than two owners the uniqueness check below would prove nothing.
        Assert.True(owners.Length >= 2);
        Assert.Equal(owners.Length, owners.Select(OwnerPatterns.For).Distinct().Count());

        var neutral = buildings.First(b => b.Owner == PlayerType.Neutral);
        neutral.SetStartOwner(PlayerType.Second);
        // No frame is stepped in between: the sprite must change as part of setting the owner.
        Assert.Equal("pattern.stripes", Of(neutral).Sprite);
        Assert.True(Of(neutral).Shown);

        // The balance bar's segments carry them too, one each.
        game.Dispatcher.Raise("FindOpponent");
        Assert.True(_host.StepUntil(() => game.Gameplay.IsGameStarted, 600));
        _host.Step(30);
        // Bar marks are hidden by a zero alpha and not by disabling them, so the alpha filter
        // keeps just the visible ones.
        var marks = _host.Scene.FindComponents<UIOwnerPattern>().Select(m => m.GetComponent<Image>()!).Where(i => i.Color.A > 0).ToArray();
        Assert.Contains(marks, i => i.Sprite == "pattern.ring");
        Assert.Contains(marks, i => i.Sprite == "pattern.stripes");

        settings.OwnerPatterns = false;
        // One frame passes before the check, so that the bar's marks can take up the changed
        // setting.
        _host.Step();
        Assert.All(buildings, b => Assert.False(Of(b).Shown));
        Assert.All(_host.Scene.FindComponents<UIOwnerPattern>(), m => Assert.Equal(0f, m.GetComponent<Image>()!.Color.A));
    }

    private readonly record struct Pattern(SpriteRenderer Renderer)
    {
        public bool Shown => Renderer.Enabled;
        public string Sprite => Renderer.Sprite;
    }
}
