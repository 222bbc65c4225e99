using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// The UI of one scene: lays out every canvas from the reference resolution scaled to the viewport, routes
/// finger 0 to the element under it, answers the touch facility's "over UI" question and keeps the flat
/// list of draw commands the desktop renders after the world. One per scene, created on first use and
/// registered in the scene's services.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>The portrait reference canvas; a landscape window uses it turned (<see cref="LandscapeReference"/>).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public static readonly Vector2 LandscapeReference = new(1920, 1080);

    /// <summary>How far (reference pixels) a finger moves before a scroll area takes the press over.</summary>
    public const float DragThreshold = 16f;

    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Node> _nodes = [];
    private readonly List<UIDrawCommand> _commands = [];
    private readonly List<List<RectTransform>> _childLists = [];
    private int _canvasSequence;
    private bool _emit;

    private Selectable? _pressed;
    private ScrollArea? _pressScroll;
    private bool _scrolling;
    private Vector2 _pressStart;
    private Vector2 _lastPointer;

    private struct Node
    {
        public RectTransform Rect;
        public Selectable? Interactive;
        public ScrollArea? Scroll;
        public bool Blocks;
        public bool Clipped;
        public UIRect Clip;
        public float Alpha;
    }

    private struct Context
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool Clipped;
        public UIRect Clip;
        public Selectable? Selectable;
        public ScrollArea? Scroll;
    }

    private UISystem(Scene scene)
    {
        _scene = scene;
        Measurer = scene.Services.Resolve<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        scene.AddSystem(FramePhase.Input, new InputStep(this));
        scene.AddSystem(FramePhase.EndOfFrame, new DrawStep(this));
        scene.Input.OverUITest = IsOverUI;
    }

    /// <summary>The UI of <paramref name="scene"/>, created on first use.</summary>
    public static UISystem Of(Scene scene)
    {
        var existing = scene.Services.Resolve<UISystem>();
        if (existing != null) return existing;
        var ui = new UISystem(scene);
        scene.Services.Register(ui);
        return ui;
    }

    /// <summary>The UI of <paramref name="scene"/> if it has one (for drawing: a scene without canvases has none).</summary>
    public static UISystem? Find(Scene scene) => scene.Services.Resolve<UISystem>();

    /// <summary>Measures text for labels; the desktop sets its font here (or registers an <see cref="ITextMeasurer"/> in the scene's services before the UI is first used).</summary>
    public ITextMeasurer Measurer { get; set; }

    /// <summary>Viewport pixels per reference pixel.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// Size of the canvas in reference pixels: the viewport divided by <see cref="Scale"/>, never smaller than the
    /// reference resolution of its orientation on both axes.
    /// </summary>
    public Vector2 CanvasSize { get; private set; } = ReferenceResolution;

    /// <summary>The canvas is wider than tall: rectangles with a landscape placement use it.</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>A viewport wider than it is tall is landscape; a square one is portrait.</summary>
    public static bool IsLandscapeScreen(float width, float height) => width > height;

    /// <summary>The reference canvas of a viewport's orientation: 1080×1920 in portrait, 1920×1080 in landscape.</summary>
    public static Vector2 ReferenceFor(float width, float height) =>
        IsLandscapeScreen(width, height) ? LandscapeReference : ReferenceResolution;

    /// <summary>Viewport pixels per reference pixel for a viewport: the reference canvas of its orientation fits inside.</summary>
    public static float ScaleFor(float width, float height)
    {
        width = MathF.Max(1, width);
        height = MathF.Max(1, height);
        var reference = ReferenceFor(width, height);
        return MathF.Min(width / reference.X, height / reference.Y);
    }

    /// <summary>What to draw over the world, in order, as of the end of the last frame (or the last <see cref="Refresh"/>).</summary>
    public IReadOnlyList<UIDrawCommand> Commands => _commands;

    /// <summary>The element holding the press of finger 0, if any.</summary>
    public Selectable? Pressed => _pressed;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>True when a screen point is over an element that blocks the pointer.</summary>
    public bool IsOverUI(Vector2 screen) => HitTest(ScreenToCanvas(screen)) >= 0;

    /// <summary>The topmost element that blocks the pointer at a canvas point, or null.</summary>
    public RectTransform? ElementAt(Vector2 canvasPoint)
    {
        var i = HitTest(canvasPoint);
        return i >= 0 ? _nodes[i].Rect : null;
    }

    /// <summary>
    /// Scrolls the scroll area under a screen point as a finger drag of <paramref name="delta"/> reference
    /// pixels would (the desktop's mouse wheel: negative y moves toward the end); false when none is there.
    /// </summary>
    public bool ScrollAt(Vector2 screen, Vector2 delta)
    {
        var i = HitTest(ScreenToCanvas(screen));
        var scroll = i >= 0 ? _nodes[i].Scroll : null;
        if (scroll == null || !scroll.CanScroll) return false;
        scroll.DragBy(delta);
        return true;
    }

    /// <summary>Lays out every canvas and rebuilds <see cref="Commands"/> now.</summary>
    public void Refresh() => Layout(emit: true);

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = _canvasSequence++;
        if (canvas.GetComponent<RectTransform>() == null) canvas.GameObject.AddComponent<RectTransform>();
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void CancelPress(Selectable s)
    {
        if (_pressed != s) return;
        _pressed = null;
        s.IsPressed = false;
        s.ApplyLook();
        Call(s, PointerCall.Cancel, default);
    }

    // ---------------------------------------------------------------- layout

    private void Layout(bool emit)
    {
        var screen = _scene.Screen;
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        Scale = ScaleFor(w, h);
        CanvasSize = new Vector2(w / Scale, h / Scale);
        IsLandscape = IsLandscapeScreen(w, h);
        _emit = emit;
        _nodes.Clear();
        if (emit)
        {
            _commands.Clear();
            _draws++;
        }
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var rt = canvas.GetComponent<RectTransform>();
            if (rt == null) continue;
            // The canvas fills the viewport; its own scale and rotation (a view on the canvas object) turn about its pivot.
            var t = rt.Transform;
            var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            var size = canvas.IgnoresInsets ? CanvasSize : new Vector2(CanvasSize.X, CanvasSize.Y - Math.Clamp(screen.BottomInset, 0, CanvasSize.Y / 2));
            var pivot = rt.Pivot * size;
            rt.ComputedSize = size;
            rt.ComputedScale = Vector2.Abs(scale);
            rt.ComputedRotation = t.LocalRotation;
            rt.WorldMatrix = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale) *
                             Matrix3x2.CreateRotation(-t.LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivot);
            var invertible = Matrix3x2.Invert(rt.WorldMatrix, out rt.InverseWorld);
            var ctx = new Context { Alpha = 1, Interactable = true, Blocks = true };
            VisitContent(rt, ref ctx, 0, invertible);
        }
        if (emit) EmitFocusRing();
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, usually already in order, and no allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
    }

    private void Visit(RectTransform rt, RectTransform parent, Context ctx, int depth)
    {
        if (!rt.Enabled) return;
        var go = rt.GameObject;
        var scroll = parent.GetComponent<ScrollArea>();
        var isScrollContent = scroll != null && scroll.Enabled && scroll.Content == rt;

        rt.UseOrientation(IsLandscape);
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled && group.FitContent) FitToContent(rt, group, parent.ComputedSize, depth);

        var (rect, pivotPoint) = RectTransform.Place(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition, rt.MaxSize, parent.ComputedSize);
        if (isScrollContent)
        {
            scroll!.Overflow = Vector2.Max(Vector2.Zero, rect.Size - parent.ComputedSize);
            pivotPoint += scroll.Offset - (scroll.Horizontal ? new Vector2(rect.X, 0) : Vector2.Zero) - (scroll.Vertical ? new Vector2(0, rect.Y) : Vector2.Zero);
        }

        var t = rt.Transform;
        var scale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        var size = rect.Size;
        if (rt.FitInParent) scale *= RectTransform.FitFactor(size, parent.ComputedSize, rt.FitMargin);
        rt.ComputedSize = size;
        rt.ComputedScale = parent.ComputedScale * Vector2.Abs(scale);
        rt.ComputedRotation = parent.ComputedRotation + t.LocalRotation;
        rt.WorldMatrix = Matrix3x2.CreateTranslation(-rt.Pivot * size) * Matrix3x2.CreateScale(scale) *
                         Matrix3x2.CreateRotation(-t.LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPoint) *
                         parent.WorldMatrix;
        var invertible = Matrix3x2.Invert(rt.WorldMatrix, out rt.InverseWorld);

        VisitContent(rt, ref ctx, depth, invertible);
    }

    private void VisitContent(RectTransform rt, ref Context ctx, int depth, bool invertible = true)
    {
        var go = rt.GameObject;
        var cg = go.GetComponent<CanvasGroup>();
        if (cg != null && cg.Enabled)
        {
            ctx.Alpha *= cg.Alpha;
            ctx.Interactable &= cg.Interactable;
            ctx.Blocks &= cg.BlocksPointer;
        }

        var selectable = go.GetComponent<Selectable>();
        if (selectable != null && selectable.Enabled)
        {
            ctx.Selectable = selectable;
            selectable.GroupInteractable = ctx.Interactable;
            selectable.ApplyLook();
            if (_emit && ctx.Alpha > 0.01f) selectable.DrawnIn = _draws;
        }

        var blocks = selectable != null && selectable.Enabled;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not Graphic g || !g.Enabled) continue;
            if (g.RaycastTarget) blocks = true;
            if (_emit) Emit(rt, g, ref ctx);
        }

        var ownScroll = go.GetComponent<ScrollArea>();
        if (ownScroll != null && ownScroll.Enabled) ctx.Scroll = ownScroll;

        _nodes.Add(new Node
        {
            Rect = rt,
            Interactive = ctx.Selectable,
            Scroll = ctx.Scroll,
            Blocks = blocks && ctx.Blocks && invertible,
            Clipped = ctx.Clipped,
            Clip = ctx.Clip,
            Alpha = ctx.Alpha,
        });

        if (ownScroll != null && ownScroll.Enabled && ownScroll.Clip)
        {
            var own = rt.WorldRect;
            ctx.Clip = ctx.Clipped ? UIRect.Intersect(ctx.Clip, own) : own;
            ctx.Clipped = true;
        }

        var children = ChildList(depth);
        CollectChildren(rt, children);
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            var laid = ChildList(depth + 1);
            laid.Clear();
            foreach (var c in children)
            {
                var e = c.GetComponent<LayoutElement>();
                if (e == null || !e.Enabled || !e.IgnoreLayout) laid.Add(c);
            }
            group.Arrange(rt, laid, rt.ComputedSize);
        }
        for (var i = 0; i < children.Count; i++) Visit(children[i], rt, ctx, depth + 1);
    }

    private void FitToContent(RectTransform rt, LayoutGroup group, Vector2 parentSize, int depth)
    {
        var children = ChildList(depth + 1);
        CollectChildren(rt, children);
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var e = children[i].GetComponent<LayoutElement>();
            if (e != null && e.Enabled && e.IgnoreLayout) children.RemoveAt(i);
        }
        var current = RectTransform.Place(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition, parentSize).rect.Size;
        var content = group.ContentSize(children, current);
        var span = (rt.AnchorMax - rt.AnchorMin) * parentSize;
        var horizontalMain = group is HorizontalLayout hl && hl.Horizontal;
        rt.SizeDelta = horizontalMain
            ? new Vector2(content.X - span.X, rt.SizeDelta.Y)
            : new Vector2(rt.SizeDelta.X, content.Y - span.Y);
    }

    private List<RectTransform> ChildList(int depth)
    {
        while (_childLists.Count <= depth) _childLists.Add([]);
        return _childLists[depth];
    }

    private static void CollectChildren(RectTransform rt, List<RectTransform> into)
    {
        into.Clear();
        var kids = rt.Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (!child.ActiveSelf || !child.ActiveInHierarchy) continue;
            // A canvas inside a canvas is laid out and drawn on its own.
            if (child.GetComponent<Canvas>() != null) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null) into.Add(crt);
        }
    }

    private void Emit(RectTransform rt, Graphic g, ref Context ctx)
    {
        var tint = g.Color * g.StateTint;
        var alpha = tint.A * ctx.Alpha;
        if (alpha <= 0f) return;
        var size = rt.ComputedSize * rt.ComputedScale;
        if (size.X <= 0 && size.Y <= 0) return;
        var center = rt.WorldCenter;
        var cmd = new UIDrawCommand
        {
            Rect = new UIRect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y),
            Rotation = rt.ComputedRotation,
            Color = tint with { A = alpha },
            Scale = rt.ComputedScale,
            Clipped = ctx.Clipped,
            Clip = ctx.Clip,
            Source = g,
            Sprite = "",
        };
        if (g is Image image)
        {
            cmd.Kind = UIDrawKind.Image;
            cmd.Sprite = image.Sprite;
            cmd.DrawMode = image.DrawMode;
            cmd.Fill = Math.Clamp(image.FillAmount, 0f, 1f);
            cmd.PreserveAspect = image.PreserveAspect;
            if (cmd.Fill <= 0f) return;
        }
        else if (g is Label label)
        {
            var layout = label.EnsureLayout(rt.ComputedSize, Measurer);
            if (layout.Runs.Count == 0) return;
            cmd.Kind = UIDrawKind.Text;
            cmd.Text = layout;
            cmd.FontSize = layout.FontSize;
            cmd.Alignment = label.Alignment;
            cmd.Bold = label.Bold;
            cmd.OutlineColor = label.OutlineColor with { A = label.OutlineColor.A * alpha };
            cmd.OutlineWidth = label.OutlineWidth;
        }
        else return;
        _commands.Add(cmd);
    }

    // ---------------------------------------------------------------- pointer

    private int HitTest(Vector2 p)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            ref readonly var n = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes)[i];
            if (!n.Blocks || !n.Rect.IsAlive) continue;
            if (n.Clipped && !n.Clip.Contains(p)) continue;
            if (n.Rect.ContainsCanvasPoint(p)) return i;
        }
        return -1;
    }

    private void RoutePointer()
    {
        if (_pressed != null && (!_pressed.IsAlive || !_pressed.IsActiveAndEnabled)) CancelPress(_pressed);
        if (!_scene.Input.TryGetFinger(0, out var finger))
        {
            if (_pressed != null) CancelPress(_pressed);
            EndScroll();
            return;
        }
        var p = ScreenToCanvas(finger.ScreenPosition);
        if (finger.WentDown)
        {
            if (_pressed != null) CancelPress(_pressed);
            EndScroll();
            var hit = HitTest(p);
            _pressScroll = hit >= 0 ? _nodes[hit].Scroll : null;
            _scrolling = false;
            _pressStart = p;
            _lastPointer = p;
            var target = hit >= 0 ? _nodes[hit].Interactive : null;
            if (target != null && target.IsInteractableInTree)
            {
                _pressed = target;
                target.IsPressed = true;
                target.ApplyLook();
                Call(target, PointerCall.Press, p);
            }
            return;
        }
        if (finger.Touching)
        {
            if (_pressScroll != null && !_scrolling && _pressed is not Slider &&
                Vector2.Distance(p, _pressStart) > DragThreshold && _pressScroll.CanScroll)
            {
                _scrolling = true;
                if (_pressed != null) CancelPress(_pressed);
                _lastPointer = _pressStart;
            }
            if (_scrolling) _pressScroll!.DragBy(p - _lastPointer);
            else if (_pressed != null)
            {
                if (!_pressed.IsInteractableInTree) CancelPress(_pressed);
                else if (p != _lastPointer)
                {
                    Call(_pressed, PointerCall.Drag, p);
                }
            }
            _lastPointer = p;
            return;
        }
        if (finger.WentUp)
        {
            var s = _pressed;
            _pressed = null;
            EndScroll();
            if (s == null) return;
            s.IsPressed = false;
            s.ApplyLook();
            var hit = HitTest(p);
            Call(s, hit >= 0 && _nodes[hit].Interactive == s && s.IsInteractableInTree ? PointerCall.Click : PointerCall.Cancel, p);
        }
    }

    private void EndScroll()
    {
        var dragged = _scrolling ? _pressScroll : null;
        _pressScroll = null;
        _scrolling = false;
        if (dragged == null || !dragged.IsAlive) return;
        if (_scene.RethrowsFailures) { dragged.EndDrag(); return; }
        try { dragged.EndDrag(); }
        catch (Exception e) { Log.Error(nameof(ScrollArea), $"Exception in DragEnded on '{dragged.GameObject.Name}': {e}"); }
    }

    private enum PointerCall { Press, Drag, Click, Cancel }

    // Handlers are game code: a failure is logged like a failing hook, without a closure per call.
    private void Call(Selectable s, PointerCall what, Vector2 p)
    {
        if (_scene.RethrowsFailures) { Dispatch(s, what, p); return; }
        try { Dispatch(s, what, p); }
        catch (Exception e) { Log.Error(s.GetType().Name, $"Exception in {what} on '{s.GameObject.Name}': {e}"); }
    }

    private static void Dispatch(Selectable s, PointerCall what, Vector2 p)
    {
        switch (what)
        {
            case PointerCall.Press: s.OnPress(p); break;
            case PointerCall.Drag: s.OnDrag(p); break;
            case PointerCall.Click: s.OnClick(); break;
            case PointerCall.Cancel: s.OnCancel(); break;
        }
    }

    private sealed class InputStep(UISystem ui) : ISceneSystem
    {
        public void Step(Scene scene)
        {
            ui.Layout(emit: false);
            ui.RoutePointer();
            ui.RouteKeys();
        }
    }

    private sealed class DrawStep(UISystem ui) : ISceneSystem
    {
        public void Step(Scene scene) => ui.Layout(emit: true);
    }
}
