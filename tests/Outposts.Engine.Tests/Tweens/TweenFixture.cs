using Outposts.Engine;

namespace Outposts.Engine.Tests.Tweens;

/// <summary>A host with one object and a component that runs given code inside a frame's update or late update.</summary>
internal sealed class TweenFixture
{
    public readonly HeadlessHost Host = new(seed: 7);
    public readonly GameObject Go;
    public readonly TweenProbe Probe;

    public TweenFixture(string name = "thing")
    {
        Go = Host.Scene.CreateObject(name);
        Probe = Go.AddComponent<TweenProbe>();
    }

    public Scene Scene => Host.Scene;
    public TweenManager Tweens => Host.Scene.Tweens;
    public long Frame => Host.Scene.Time.FrameCount;

    /// <summary>Runs <paramref name="action"/> in the update phase of the next frame, and steps that frame.</summary>
    public void InNextUpdate(Action action)
    {
        Probe.Once = action;
        Host.Step();
    }

    /// <summary>Steps until the frame count reaches <paramref name="frame"/>.</summary>
    public void StepTo(long frame)
    {
        while (Frame < frame) Host.Step();
    }
}

internal sealed class TweenProbe : Component
{
    public Action? Once;
    public Action? EveryLateUpdate;

    protected internal override void Update()
    {
        var once = Once;
        Once = null;
        once?.Invoke();
    }

    protected internal override void LateUpdate() => EveryLateUpdate?.Invoke();
}
