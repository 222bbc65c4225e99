/*
 * Checks the tutorial hand that shows a new player the drag from the start building to its nearest
 * neighbor. Create builds a small level with the tutorial inside it and wraps it in an InputScene;
 * the hand exists only once the match has started. The tests follow its position and scale through
 * a two-second cycle, turn the window, and end the tutorial by a send or a stop. The last test
 * reads the real level content instead.
 */
using System.Numerics;
using Outposts.Engine;
using Outposts.Game.Tests.Match;

namespace Outposts.Game.Tests.Input;

public sealed class TutorialTests
{
    /// <summary>The player's start building (scale 2) at (0, 0); buildings at (4, 0) and (0, 4) tie, (0, -6) farther.</summary>
    private static (InputScene s, SimpleTutorial tutorial) Create()
    {
        var level = MatchScene.BuildLevel("Tutorial", [Spot.Player(0, 0), Spot.Neutral(4, 0), Spot.Neutral(0, 4), Spot.Bot(0, -6)]);
        level.Transform.Find("LevelHolder/Stage0/PlayerSpawn0/Building0_0")!.LocalScale = new Vector3(2f);
        // The tutorial is parented to the level before the scene is built, and is then looked up
        // again in the level the match is running.
        var tutorialObject = new GameObject("Tutorial");
        tutorialObject.AddComponent<SimpleTutorial>();
        tutorialObject.Transform.SetParent(level.Transform, false);
        var s = new InputScene(level);
        return (s, s.Match.Level.GetComponentInChildren<SimpleTutorial>()!);
    }

    [Fact]
    public void The_hand_presses_below_the_start_building_and_slides_under_the_nearest_one_again_and_again()
    {
        var (s, tutorial) = Create();
        using var _ = s;
        Assert.Null(tutorial.Hand);
        s.Match.Start();
        var hand = tutorial.Hand!.Transform;
        // The offset below the building equals its scale: (0, 0) with scale 2 gives (0, -2).
        Assert.Equal(new Vector3(0, -2, 0), hand.Position);
        Assert.Equal(new Vector3(2f), tutorial.StartScale);

        s.Host.StepSeconds(0.5f);
        Assert.Equal(1.4f, hand.LocalScale.X, 2);
        s.Host.StepSeconds(1f);
        // The first listed of the two nearest, and the start building's offset, not the target's.
        Assert.Equal(new Vector3(4, -2, 0), hand.Position);
        // At 1.95 seconds the scale has almost reached the start building's 2; the cycle restarts
        // 0.05 seconds later.
        s.Host.StepSeconds(0.45f);
        Assert.InRange(hand.LocalScale.X, 1.9f, 2f);

        // Every cycle begins again under the start building at the template's scale.
        s.Host.StepSeconds(0.05f);
        Assert.True(Vector3.Distance(new Vector3(0, -2, 0), hand.Position) < 0.05f);
        Assert.InRange(hand.LocalScale.X, 0.9f, 1.1f);
    }

    [Fact]
    public void In_a_landscape_window_the_hand_is_below_on_the_screen_and_follows_the_window_turning()
    {
        var (s, tutorial) = Create();
        using var _ = s;
        // The window is turned before the match starts, so the hand is placed for the landscape
        // view from its first frame.
        var screen = s.Host.Scene.Screen;
        (screen.Width, screen.Height) = (1280, 720);
        s.Match.Start();
        // Turned view: world +x is drawn downwards, so "below" the start building is (scale, 0).
        var hand = tutorial.Hand!.Transform;
        Assert.Equal(new Vector3(2, 0, 0), hand.Position);
        s.Host.StepSeconds(1.5f);
        Assert.Equal(new Vector3(4 + 2, 0, 0), hand.Position);
        var onScreen = s.Camera.WorldToScreen(hand.Position2D) - s.Camera.WorldToScreen(new Vector2(4, 0));
        // Screen Y grows downwards, so a positive Y with almost no X means straight below the
        // target.
        Assert.True(onScreen.Y > 0 && MathF.Abs(onScreen.X) < 1e-3f, $"{onScreen}");

        // Back to portrait mid-cycle: the hand starts again under the start building.
        (screen.Width, screen.Height) = (540, 960);
        s.Host.Step();
        Assert.Equal(new Vector3(0, -2, 0), tutorial.Hand!.Transform.Position);
        s.Host.StepSeconds(1.5f);
        // The full 1.5 seconds after the turn are needed again, which shows that the cycle
        // restarted and did not carry on from its old time.
        Assert.Equal(new Vector3(4, -2, 0), tutorial.Hand!.Transform.Position);
    }

    [Theory]
    [InlineData("send")]
    [InlineData("stop")]
    public void The_first_send_or_a_stop_removes_the_hand_until_the_next_match(string how)
    {
        var (s, tutorial) = Create();
        using var _ = s;
        s.Match.Start();
        Assert.NotNull(tutorial.Hand);
        if (how == "send")
        {
            var own = s.Match.Level.GetPlayerStartBuilding()!;
            s.Press(InputScene.At(own));
            // (0, -6) is the bot's building, so letting go there counts as one send.
            s.Move(new Vector2(0, -6));
            s.Release();
            Assert.Equal(1, s.SentCount);
        }
        else s.Match.Dispatcher.Raise("Break");
        s.Host.Step();
        Assert.Null(tutorial.Hand);
        // Wait another second to show that the hand is not made again while nothing new has
        // started.
        s.Host.StepSeconds(1f);
        Assert.Null(tutorial.Hand);
    }

    [Fact]
    public void The_first_level_carries_the_tutorial_and_its_hand()
    {
        var tree = MatchServices.Assets.LoadObject("levels/objects/Level01");
        Assert.True(tree.Ok, string.Join("\n", tree.Errors));
        var tutorial = tree.Value!.GetComponentInChildren<SimpleTutorial>();
        Assert.NotNull(tutorial);
        // The field is private and found by name, so renaming _handPrefab makes this lookup return
        // null and the test fail with a null reference.
        var hand = (GameObject?)typeof(SimpleTutorial).GetField("_handPrefab", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(tutorial);
        Assert.Equal("hand", hand!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(MatchServices.Assets.LoadObject("levels/objects/Level02").Value!.GetComponentInChildren<SimpleTutorial>());
    }
}
