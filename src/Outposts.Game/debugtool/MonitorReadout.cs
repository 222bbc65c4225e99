using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Every figure of the monitor, written four times a second while its panel is open.</summary>
public sealed class MonitorReadout : DebugToolBehaviour
{
    [Configured] private Label? _text;
    private PerformanceMonitor? _monitor;
    private float _next;

    public void Configure(Label text) => _text = text;

    protected override void OnEnable()
    {
        _monitor ??= Scene.FindComponent<PerformanceMonitor>(includeInactive: true);
        _next = 0f;
    }

    protected override void Update()
    {
        if (_text == null || _monitor == null || Time.RealTime < _next) return;
        _next = Time.RealTime + 0.25f;
        _text.Text = _monitor.Report();
    }
}
