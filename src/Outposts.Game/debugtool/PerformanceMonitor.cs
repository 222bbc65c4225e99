using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// Our frame-rate and memory monitor: the frame rate now, on average and its 1 % low over the last frames; the
/// managed heap, the process's working set and the collections per generation; the voices playing; the OS, the
/// processor count and the renderer. Each module is off or shown in a basic or full form, in a corner of the
/// screen. Frames are sampled every frame into a ring (no allocation); the texts are written four times a second,
/// and only while shown.
/// </summary>
public sealed class PerformanceMonitor : DebugToolBehaviour
{
    public enum ModuleState
    {
        Off = 0,
        Basic = 1,
        Full = 2,
    }

    public enum Corner
    {
        TopLeft = 0,
        TopRight = 1,
        BottomLeft = 2,
        BottomRight = 3,
    }

    public const int WINDOW = 600;
    private const float REFRESH_SECONDS = 0.25f;
    private const float MARGIN = 24f;
    private const float LINE = 40f;

    [Configured] private GameObject? _canvas;
    [Configured] private Image? _moduleBack;
    [Configured] private Label? _moduleText;
    [Configured] private Image? _advancedBack;
    [Configured] private Label? _advancedText;
    [Configured] private bool _isOnForBuild = true;

    private readonly float[] _frames = new float[WINDOW];
    private readonly float[] _sorted = new float[WINDOW];
    private int _count;
    private int _next;
    private long _lastDrawn = -1;
    private float _nextRefresh;
    private IHostMetrics? _host;
    private readonly StringBuilder _text = new();

    public bool IsOnForBuild => _isOnForBuild;
    public bool IsOn { get; private set; }
    public bool Background { get; private set; } = true;
    public ModuleState FpsState { get; private set; } = ModuleState.Basic;
    public ModuleState RamState { get; private set; } = ModuleState.Off;
    public ModuleState AudioState { get; private set; } = ModuleState.Off;
    public ModuleState AdvancedState { get; private set; } = ModuleState.Off;
    public Corner ModulePosition { get; private set; } = Corner.BottomLeft;
    public Corner AdvancedPosition { get; private set; } = Corner.BottomRight;

    public string ModuleText => _moduleText?.Text ?? "";
    public string AdvancedText => _advancedText?.Text ?? "";

    public static readonly string[] StateNames = ["Off", "Basic", "Full"];
    public static readonly string[] CornerNames = ["Top left", "Top right", "Bottom left", "Bottom right"];

    public void Configure(GameObject canvas, Image moduleBack, Label moduleText, Image advancedBack, Label advancedText)
    {
        _canvas = canvas;
        _moduleBack = moduleBack;
        _moduleText = moduleText;
        _advancedBack = advancedBack;
        _advancedText = advancedText;
    }

    protected override void Awake() => _host = Scene.Services.Resolve<IHostMetrics>();

    // ---------------------------------------------------------------- settings

    public void SetOn(bool on)
    {
        IsOn = on && _isOnForBuild;
        _canvas?.SetActive(IsOn);
        Refresh();
    }

    public void SetBackground(bool on) { Background = on; Refresh(); }
    public void SetFps(ModuleState s) { FpsState = s; Refresh(); }
    public void SetRam(ModuleState s) { RamState = s; Refresh(); }
    public void SetAudio(ModuleState s) { AudioState = s; Refresh(); }
    public void SetAdvanced(ModuleState s) { AdvancedState = s; Refresh(); }
    public void SetModulePosition(Corner c) { ModulePosition = c; Refresh(); }
    public void SetAdvancedPosition(Corner c) { AdvancedPosition = c; Refresh(); }

    // ---------------------------------------------------------------- frames

    protected override void LateUpdate()
    {
        _host ??= Scene.Services.Resolve<IHostMetrics>();
        if (_host != null)
        {
            // Several ticks may run before one drawing: a frame is what the host drew.
            var drawn = _host.FramesDrawn;
            if (drawn != _lastDrawn)
            {
                _lastDrawn = drawn;
                if (_host.LastFrameSeconds > 0) AddFrame((float)_host.LastFrameSeconds);
            }
        }
        else AddFrame(Time.UnscaledDeltaTime);

        if (!IsOn || Time.RealTime < _nextRefresh) return;
        Refresh();
    }

    /// <summary>Adds one frame's real duration to the window of the last <see cref="WINDOW"/> frames.</summary>
    public void AddFrame(float seconds)
    {
        if (seconds <= 0f) return;
        _frames[_next] = seconds;
        _next = (_next + 1) % WINDOW;
        if (_count < WINDOW) _count++;
    }

    public int FrameCount => _count;

    /// <summary>Frames per second over the last quarter of a second.</summary>
    public float CurrentFps
    {
        get
        {
            if (_count == 0) return 0f;
            var sum = 0f;
            var n = 0;
            for (var i = 1; i <= _count && sum < REFRESH_SECONDS; i++, n++) sum += _frames[(_next - i + WINDOW) % WINDOW];
            return sum > 0 ? n / sum : 0f;
        }
    }

    /// <summary>Frames per second over the whole window.</summary>
    public float AverageFps
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i < _count; i++) sum += _frames[i];
            return sum > 0 ? _count / sum : 0f;
        }
    }

    /// <summary>The frame rate that 99 % of the window's frames reach: the rate of the 99th-percentile frame time.</summary>
    public float OnePercentLowFps
    {
        get
        {
            if (_count == 0) return 0f;
            Array.Copy(_frames, _sorted, _count);
            Array.Sort(_sorted, 0, _count);
            var index = Math.Clamp((int)MathF.Ceiling(_count * 0.99f) - 1, 0, _count - 1);
            return 1f / _sorted[index];
        }
    }

    // ---------------------------------------------------------------- texts

    /// <summary>Writes the shown modules' texts and places them in their corners.</summary>
    public void Refresh()
    {
        _nextRefresh = SceneOrNull != null ? Time.RealTime + REFRESH_SECONDS : 0f;
        if (!IsOn) return;
        var modules = Compose(FpsState, RamState, AudioState, ModuleState.Off);
        Show(_moduleBack, _moduleText, modules, ModulePosition);
        Show(_advancedBack, _advancedText, AdvancedState == ModuleState.Off ? "" : DeviceText(AdvancedState), AdvancedPosition);
    }

    /// <summary>Every figure the monitor has, in full (the readout of its settings panel).</summary>
    public string Report() => Compose(ModuleState.Full, ModuleState.Full, ModuleState.Full, ModuleState.Full);

    /// <summary>The lines of the frame, memory, audio and device modules in the given states.</summary>
    public string Compose(ModuleState fps, ModuleState ram, ModuleState audio, ModuleState device)
    {
        _text.Clear();
        var c = CultureInfo.InvariantCulture;
        if (fps != ModuleState.Off)
        {
            _text.Append(c, $"FPS {CurrentFps:F1}");
            if (fps == ModuleState.Full) _text.Append(c, $"\navg {AverageFps:F1} · 1% low {OnePercentLowFps:F1}");
        }
        if (ram != ModuleState.Off)
        {
            Line();
            _text.Append(c, $"Heap {Megabytes(GC.GetTotalMemory(false))}");
            if (ram == ModuleState.Full)
            {
                _text.Append(c, $" · WS {Megabytes(Environment.WorkingSet)}");
                _text.Append(c, $"\nGC {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}");
            }
        }
        if (audio != ModuleState.Off)
        {
            Line();
            _text.Append(c, $"Voices {(_host != null ? _host.VoicesPlaying.ToString(c) : "-")}");
            if (audio == ModuleState.Full && SceneOrNull != null)
                _text.Append(c, $" · master {Scene.Audio.MasterVolume * 100:F0} % · music {Scene.Audio.MusicVolume * 100:F0} %");
        }
        if (device != ModuleState.Off)
        {
            Line();
            _text.Append(DeviceText(device));
        }
        return _text.ToString();

        void Line()
        {
            if (_text.Length > 0) _text.Append('\n');
        }
    }

    public string DeviceText(ModuleState state)
    {
        var c = CultureInfo.InvariantCulture;
        var basic = $"{RuntimeInformation.OSDescription} · {Environment.ProcessorCount.ToString(c)} CPUs";
        if (state != ModuleState.Full) return basic;
        var renderer = _host?.Renderer is { Length: > 0 } r ? r : "no renderer (headless)";
        return $"{basic}\n{renderer}\n{RuntimeInformation.FrameworkDescription} {RuntimeInformation.ProcessArchitecture}";
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture) + " MB";

    private void Show(Image? back, Label? label, string text, Corner corner)
    {
        if (back == null || label == null) return;
        var shown = text.Length > 0;
        back.GameObject.SetActive(shown);
        if (!shown) return;
        if (label.Text != text) label.Text = text;
        back.Enabled = Background;
        var lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        var right = corner is Corner.TopRight or Corner.BottomRight;
        var bottom = corner is Corner.BottomLeft or Corner.BottomRight;
        var ax = right ? 1f : 0f;
        var ay = bottom ? 1f : 0f;
        back.Rect().AnchorAt(ax, ay).WithPivot(ax, ay).At(right ? -MARGIN : MARGIN, bottom ? -MARGIN : MARGIN)
            .WithSize(620, lines * LINE * 1.2f + 24);
        label.Alignment = right ? TextAlignment.Right : TextAlignment.Left;
    }
}
