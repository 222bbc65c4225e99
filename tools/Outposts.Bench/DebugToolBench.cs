using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Tamsel.DebugTool;

namespace Outposts.Bench;

/// <summary>
/// What the debug tool costs a frame while it is closed: one tick of a scene holding only the tool, with its bar
/// slid away (Hided) or shown (Minimal, the game's four buttons on it), against the tick of an empty scene. Laid
/// out and drawn-list built as the desktop does every frame; the monitor is off, as it starts.
/// </summary>
[MemoryDiagnoser]
public class DebugToolBench
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _tool = null!;

    [Params(Window.ScreenMode.Hided, Window.ScreenMode.Minimal)]
    public Window.ScreenMode Mode;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _empty.Scene.CreateCanvas("Empty");
        _tool = new HeadlessHost();
        var tool = DebugToolBuilder.Build();
        _tool.Scene.Attach(tool.GameObject);
        _tool.Step();
        for (var i = 0; i < 4; i++) tool.AddButton(() => { }, $"Button {i}", isOnMain: true);
        tool.Window!.SwitchMode(Mode);
        // Past the slide, the start-up scrolls and the first layouts.
        _tool.Step(120);
        _empty.Step(120);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Scene.Tick();

    [Benchmark]
    public void ClosedToolFrame() => _tool.Scene.Tick();
}
