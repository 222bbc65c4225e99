namespace Outposts.Engine;

/// <summary>
/// The root of a UI tree: its rectangle is the whole canvas (the viewport in reference pixels) whatever its
/// own anchors say. Canvases are drawn after the world in ascending <see cref="SortOrder"/> (ties in the order
/// they were enabled); inside a canvas, parents before children and siblings in order, so later is on top.
/// A canvas below another canvas is drawn and hit-tested as a canvas of its own.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    /// <summary>The canvas covers the whole viewport, also the strip of <see cref="ScreenInfo.BottomInset"/> (the banner's own canvas).</summary>
    public bool IgnoresInsets;
    internal int Sequence;

    protected internal override void OnEnable() => UISystem.Of(Scene).AddCanvas(this);
    protected internal override void OnDisable() => UISystem.Of(Scene).RemoveCanvas(this);
}

/// <summary>Alpha and pointer behaviour for a whole subtree (views fade through it).</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha = 1f;
    /// <summary>False makes every selectable below refuse presses.</summary>
    public bool Interactable = true;
    /// <summary>False lets the pointer pass through every element below.</summary>
    public bool BlocksPointer = true;
}
