using System.Numerics;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>
/// The full panel: every widget in its wrapper, and the tool's other panels, one open at a time. Opens and closes
/// by scaling its panel on real time, so it works while the game is paused.
/// </summary>
public sealed class FullView : View
{
    [Configured] private WidgetWrapper? _wrapperPrefab;
    [Configured] private Transform? _content;
    [Configured] private SubView[] _panels = [];
    [Configured] private GameObject? _child;
    [Configured] private RectTransform? _view;
    [Configured] private float _animationDuration = 0.1f;
    private readonly List<WidgetWrapper> _widgetWrappers = [];
    private string _current = "";
    private TweenHandle _scaling;

    public IReadOnlyList<WidgetWrapper> Wrappers => _widgetWrappers;
    public string Current => _current;
    public Transform? Content => _content;
    public GameObject? Child => _child;
    public IReadOnlyList<SubView> Panels => _panels;

    public void Configure(WidgetWrapper wrapperPrefab, Transform content, SubView[] panels, GameObject child, RectTransform view,
        float animationDuration = 0.1f)
    {
        _wrapperPrefab = wrapperPrefab;
        _content = content;
        _panels = panels;
        _child = child;
        _view = view;
        _animationDuration = animationDuration;
    }

    // The panels' buttons switch through their own SwitchPanelButton.
    protected override void Awake()
    {
        if (_current.Length == 0 && _panels.Length > 0) _current = _panels[0].Name;
    }

    protected override void OnEnable()
    {
        if (_current.Length > 0) SwitchPanel(_current);
    }

    public override int WidgetsLen() => _widgetWrappers.Count;

    /// <summary>A new wrapper at the end of the list takes the widget.</summary>
    public WidgetWrapper? AddWidget(Widget widget, bool isOnMain)
    {
        if (_wrapperPrefab == null || _content == null)
        {
            LogError("No wrapper template or content to add a widget to");
            return null;
        }
        var wrapper = Scene.Instantiate(_wrapperPrefab, _content);
        wrapper.SetWidget(widget, isOnMain);
        _widgetWrappers.Add(wrapper);
        return wrapper;
    }

    /// <summary>Opens the panel of that name; its button stops being pressable, the others' start.</summary>
    public void SwitchPanel(string panelName)
    {
        foreach (var p in _panels)
        {
            var open = p.Name == panelName;
            p.Panel?.SetActive(open);
            if (p.Button != null) p.Button.Interactable = !open;
        }
        _current = panelName;
    }

    /// <summary>The widgets whose wrappers put them on the bar, in wrapper order.</summary>
    public List<Widget> GetActiveOnMainWidgets()
    {
        var list = new List<Widget>();
        foreach (var w in _widgetWrappers)
            if (w.IsOnMain && w.Widget != null) list.Add(w.Widget);
        return list;
    }

    public override void ShowFull()
    {
        if (_child == null) return;
        _child.SetActive(true);
        foreach (var w in _widgetWrappers) w.ReturnWidget();
        ScaleTo(1f, deactivate: false);
    }

    public override void ShowMinimal() => ScaleTo(0f, deactivate: true);

    public override void Hide() => ScaleTo(0f, deactivate: true);

    public bool IsOpen => _child != null && _child.ActiveSelf;

    private void ScaleTo(float scale, bool deactivate)
    {
        if (_child == null) return;
        _scaling.Kill();
        var t = _child.Transform;
        if (!_child.ActiveSelf)
        {
            t.LocalScale = new Vector3(scale, scale, 1);
            return;
        }
        var tween = Scene.Tweens.To(t, static o => ((Transform)o).LocalScale.X,
                static (o, v) => ((Transform)o).LocalScale = new Vector3(v, v, 1), scale, _animationDuration)
            .SetEase(Ease.Linear).SetRealTime().SetTarget(t);
        if (deactivate) tween.OnComplete(HideChild);
        _scaling = tween;
    }

    private void HideChild() => _child?.SetActive(false);
}
