using System.Numerics;

namespace Outposts.Engine.Tests.Input;

/// <summary>A scene covered by another scene's screen hears nothing, and the press or key that ends the cover does not leak into it.</summary>
public class SuspendedInputTests
{
    private sealed class EdgeListener : Component
    {
        public readonly List<string> Heard = [];

        protected internal override void Update()
        {
            foreach (var f in Scene.Input.Fingers)
                if (f.WentDown || f.WentUp) Heard.Add(f.WentDown ? "down" : "up");
            if (Scene.Input.BackPressed) Heard.Add("escape");
        }
    }

    [Fact]
    public void Keys_and_fingers_held_across_the_pause_give_no_edges()
    {
        var host = new HeadlessHost();
        var listener = host.Scene.CreateObject("EdgeListener").AddComponent<EdgeListener>();
        host.Step();

        host.Scene.Input.Suspended = true;
        host.Input.KeyDown(Key.Escape);
        host.Input.Press(new Vector2(10, 10));
        host.Step(2);
        Assert.False(host.Scene.Input.IsKeyDown(Key.Escape));
        Assert.Equal(0, host.Scene.Input.FingerCount);
        host.Scene.Input.Suspended = false;
        host.Step(2);
        host.Input.KeyUp(Key.Escape);
        host.Input.Release();
        host.Step();
        Assert.Empty(listener.Heard);

        // Afterwards everything is heard again.
        host.Input.KeyDown(Key.Escape);
        host.Input.Press(new Vector2(10, 10));
        host.Step();
        Assert.Equal(["down", "escape"], listener.Heard);
    }
}
