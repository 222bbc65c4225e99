using System.Numerics;
using Outposts.Engine;
using Tamsel.DebugTool;

namespace Outposts.Game.Tests.DebugTool;

/// <summary>A headless scene with the tool as the game builds it, plus whatever a test places beside it.</summary>
internal sealed class ToolScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public Tamsel.DebugTool.DebugTool Tool { get; }
    public Window Window => Tool.Window!;
    public FullView Full => Tool.FullView!;

    /// <param name="before">Objects to place before the tool (their components are bound when it starts).</param>
    public ToolScene(IPreferences? prefs = null, params GameObject[] before)
    {
        Host = new HeadlessHost(prefs: prefs);
        foreach (var go in before) Scene.Attach(go);
        Tool = DebugToolBuilder.Build();
        Scene.Attach(Tool.GameObject);
        Host.Step();
    }

    public void Dispose()
    {
        foreach (var root in Scene.Roots.ToArray()) Scene.Destroy(root);
        Scene.FlushDestroyed();
    }

    /// <summary>Steps long enough for the tool's slides and scaling (0.1 s of real time) to end.</summary>
    public void Settle() => Host.Step(12);

    public List<string> WrapperDescriptions() => Full.Wrappers.Select(w => w.Widget!.Description).ToList();

    public List<string> BarDescriptions() =>
        Window.CurrentMainView!.ContentRect!.GameObject.GetComponentsInChildren<Widget>().Select(w => w.Description).ToList();

    public Vector2 ScreenOf(Component c)
    {
        var ui = UISystem.Of(Scene);
        ui.Refresh();
        return c.GameObject.GetComponent<RectTransform>()!.WorldCenter * ui.Scale;
    }

    /// <summary>Finger down on the element, <paramref name="frames"/> frames held, up.</summary>
    public void Click(Component c, int frames = 2)
    {
        var at = ScreenOf(c);
        Host.Input.Press(at);
        Host.Step(frames);
        Host.Input.Release(at);
        Host.Step();
    }

    public T Find<T>(string objectName) where T : class =>
        Scene.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");
}
