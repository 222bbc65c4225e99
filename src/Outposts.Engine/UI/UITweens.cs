using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Tweens of UI properties, in the element's scene, with the rectangle, graphic or group as target (so
/// <c>KillTweens</c> on it stops them). An element outside any scene gets an inactive tween and a log line.
/// </summary>
public static class UITweens
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, to, duration)
        ?? Dead<Vector2Tweener>();

    public static Tweener<float> TweenAnchorPosX(this RectTransform r, float to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((RectTransform)o).AnchoredPosition.X, static (o, v) =>
        {
            var rt = (RectTransform)o;
            rt.AnchoredPosition = rt.AnchoredPosition with { X = v };
        }, to, duration) ?? Dead<FloatTweener>();

    public static Tweener<float> TweenAnchorPosY(this RectTransform r, float to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((RectTransform)o).AnchoredPosition.Y, static (o, v) =>
        {
            var rt = (RectTransform)o;
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>Shakes the anchored position around where it stands (reference pixels) and puts it back at the end.</summary>
    public static ShakeTween TweenShakeAnchorPos(this RectTransform r, float duration, float strength = 10f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Manager(r.GameObject)?.Shake(r, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v,
            duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut) ?? Dead<ShakeTween>();

    /// <summary>Tweens <see cref="RectTransform.SizeDelta"/> (the size, for point anchors).</summary>
    public static Tweener<Vector2> TweenSize(this RectTransform r, Vector2 to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v, to, duration)
        ?? Dead<Vector2Tweener>();

    public static Tweener<float> TweenWidth(this RectTransform r, float to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((RectTransform)o).SizeDelta.X, static (o, v) =>
        {
            var rt = (RectTransform)o;
            rt.SizeDelta = rt.SizeDelta with { X = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>Colour of an image or a label.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Manager(g.GameObject)?.To(g, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, to, duration)
        ?? Dead<ColorTweener>();

    /// <summary>Alpha of an image or a label.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration) =>
        Manager(g.GameObject)?.To(g, static o => ((Graphic)o).Alpha, static (o, v) => ((Graphic)o).Alpha = v, alpha, duration)
        ?? Dead<FloatTweener>();

    /// <summary>Alpha of a whole subtree.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Manager(g.GameObject)?.To(g, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, alpha, duration)
        ?? Dead<FloatTweener>();

    public static Tweener<float> TweenFillAmount(this Image i, float to, float duration) =>
        Manager(i.GameObject)?.To(i, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, to, duration)
        ?? Dead<FloatTweener>();

    private static TweenManager? Manager(GameObject go) => TweenShortcuts.Manager(go);

    private static T Dead<T>() where T : Tween, new() => TweenShortcuts.Dead<T>();
}
