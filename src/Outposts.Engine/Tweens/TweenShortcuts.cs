/*
 * Builds tweens for transforms, sprites, text and lines by pairing one property's getter and
 * setter with the scene's tween manager. A shortcut asks Manager for that manager and hands it the
 * object as both the state for its static lambdas and the target. If Manager returns null, the
 * `??` branch supplies a fresh tween with no getter or setter, so callers can go on chaining
 * settings without a null check. KillTweens looks tweens up by that same target, so killing a
 * transform's tweens leaves those of a renderer on the same object running.
 */
using System.Numerics;

namespace Outposts.Engine;

/// <summary>
/// Tweens of the usual properties of transforms and renderers, created in the object's scene with the
/// transform or renderer as target. An object outside any scene gets an inactive tween and a log line.
/// </summary>
public static class TweenShortcuts
{
    // ---------------------------------------------------------------- Transform: position

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, to, duration)
        ?? Dead<Vector3Tweener>();

    /// <summary>
    /// Only X is tweened: the start is read from the current X when the tween begins, and Y and Z
    /// are taken anew at every write. Two axis tweens can therefore run on one transform. From (0,
    /// 0, 0), with both at 5, the X write gives (5, 0, 0) and the Y write then gives (5, 5, 0).
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).Position.X, static (o, v) =>
        {
            // The setter receives the state as object, so a static lambda can serve without
            // capturing the transform; the cast recovers it.
            var tr = (Transform)o;
            var p = tr.Position;
            // Position yields a Vector3 by value, so changing a component of the copy would not
            // move the transform; the whole vector has to be assigned back.
            tr.Position = p with { X = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>
    /// Combines with the X and Z shortcuts but not with TweenMove, which writes a whole vector
    /// interpolated from its own start; when both run, the later write in a step decides Y.
    /// </summary>
    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).Position.Y, static (o, v) =>
        {
            var tr = (Transform)o;
            var p = tr.Position;
            tr.Position = p with { Y = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>
    /// Running the three axis shortcuts together covers the same ground as TweenMove, but lets each
    /// axis have its own duration, delay and ease.
    /// </summary>
    public static Tweener<float> TweenMoveZ(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).Position.Z, static (o, v) =>
        {
            var tr = (Transform)o;
            var p = tr.Position;
            tr.Position = p with { Z = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>
    /// Writes the complete local vector at every step, so it overrides a local axis tween or a
    /// shake that wrote earlier in the same step.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, to, duration)
        ?? Dead<Vector3Tweener>();

    /// <summary>
    /// The end value is compared with LocalPosition.X, not the world X, so the same number can mean
    /// a different place than in TweenMoveX.
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalPosition.X, static (o, v) =>
        {
            var tr = (Transform)o;
            // The current vector is read at write time rather than kept from the start, which
            // preserves Y and Z changes made by other code during the tween.
            tr.LocalPosition = tr.LocalPosition with { X = v };
        }, to, duration) ?? Dead<FloatTweener>();

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalPosition.Y, static (o, v) =>
        {
            var tr = (Transform)o;
            tr.LocalPosition = tr.LocalPosition with { Y = v };
        }, to, duration) ?? Dead<FloatTweener>();

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalPosition.Z, static (o, v) =>
        {
            var tr = (Transform)o;
            tr.LocalPosition = tr.LocalPosition with { Z = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>Shakes the local position around where it stands and puts it back at the end.</summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        TweenShakePosition(t, duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Takes a strength per axis; the float overload forwards here with the same number twice, so
    /// 0.5 becomes (0.5, 0.5). Omitting the strength selects that overload, because this one has no
    /// default for it. The setter replaces the whole LocalPosition.
    /// </summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Manager(t.GameObject)?.Shake(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v,
            duration, strength, vibrato, randomness, snapping, fadeOut) ?? Dead<ShakeTween>();

    // ---------------------------------------------------------------- Transform: scale

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) =>
        TweenScale(t, new Vector3(to), duration);

    /// <summary>
    /// Target of the uniform overload too, which expands 2 to (2, 2, 2). All three axes share one
    /// ease and duration.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, to, duration)
        ?? Dead<Vector3Tweener>();

    /// <summary>
    /// Stretches one axis alone: from (1, 1, 1) to 2, an eased progress of 0.5 writes (1.5, 1, 1).
    /// </summary>
    public static Tweener<float> TweenScaleX(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalScale.X, static (o, v) =>
        {
            var tr = (Transform)o;
            tr.LocalScale = tr.LocalScale with { X = v };
        }, to, duration) ?? Dead<FloatTweener>();

    public static Tweener<float> TweenScaleY(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalScale.Y, static (o, v) =>
        {
            var tr = (Transform)o;
            tr.LocalScale = tr.LocalScale with { Y = v };
        }, to, duration) ?? Dead<FloatTweener>();

    /// <summary>
    /// Dead is given FloatTweener because it needs a type it can construct, and the returned
    /// Tweener&lt;float&gt; is abstract.
    /// </summary>
    public static Tweener<float> TweenScaleZ(this Transform t, float to, float duration) =>
        Manager(t.GameObject)?.To(t, static o => ((Transform)o).LocalScale.Z, static (o, v) =>
        {
            var tr = (Transform)o;
            tr.LocalScale = tr.LocalScale with { Z = v };
        }, to, duration) ?? Dead<FloatTweener>();

    // ---------------------------------------------------------------- Transform: rotation about z

    /// <summary>Turns the world rotation about z to <paramref name="to"/> degrees.</summary>
    public static Tweener<float> TweenRotateZ(this Transform t, float to, float duration, RotateMode mode = RotateMode.Shortest) =>
        Manager(t.GameObject)?.ToAngle(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, to, duration, mode)
        ?? Dead<FloatTweener>();

    /// <summary>Turns the local rotation about z to <paramref name="to"/> degrees.</summary>
    public static Tweener<float> TweenLocalRotateZ(this Transform t, float to, float duration, RotateMode mode = RotateMode.Shortest) =>
        Manager(t.GameObject)?.ToAngle(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, to, duration, mode)
        ?? Dead<FloatTweener>();

    /// <summary>Turns to local Euler angles; the 2D world uses only z.</summary>
    public static Tweener<float> TweenLocalRotate(this Transform t, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweenLocalRotateZ(t, eulerAngles.Z, duration, mode);

    /// <summary>Turns to world Euler angles; the 2D world uses only z.</summary>
    public static Tweener<float> TweenRotate(this Transform t, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweenRotateZ(t, eulerAngles.Z, duration, mode);

    // ---------------------------------------------------------------- renderers

    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((SpriteRenderer)o).Color, static (o, v) => ((SpriteRenderer)o).Color = v, to, duration)
        ?? Dead<ColorTweener>();

    /// <summary>
    /// Drives Alpha only; reaching 0 does not disable or remove the renderer here, so a caller
    /// wanting that must do it on completion.
    /// </summary>
    public static Tweener<float> TweenFade(this SpriteRenderer r, float alpha, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((SpriteRenderer)o).Alpha, static (o, v) => ((SpriteRenderer)o).Alpha = v, alpha, duration)
        ?? Dead<FloatTweener>();

    /// <summary>
    /// Both components advance by the same eased factor: from (1, 2) to (3, 6), halfway is (2, 4).
    /// </summary>
    public static Tweener<Vector2> TweenSize(this SpriteRenderer r, Vector2 to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((SpriteRenderer)o).Size, static (o, v) => ((SpriteRenderer)o).Size = v, to, duration)
        ?? Dead<Vector2Tweener>();

    /// <summary>
    /// Separate from the sprite overload because the lambdas cast to the concrete renderer type; a
    /// state of another type would throw.
    /// </summary>
    public static Tweener<Color> TweenColor(this TextRenderer r, Color to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((TextRenderer)o).Color, static (o, v) => ((TextRenderer)o).Color = v, to, duration)
        ?? Dead<ColorTweener>();

    /// <summary>
    /// The eased factor is not clamped before interpolation, so a curve returning 1.1 on a fade
    /// from 0 to 1 hands 1.1 to the Alpha setter.
    /// </summary>
    public static Tweener<float> TweenFade(this TextRenderer r, float alpha, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((TextRenderer)o).Alpha, static (o, v) => ((TextRenderer)o).Alpha = v, alpha, duration)
        ?? Dead<FloatTweener>();

    /// <summary>Moves point <paramref name="index"/> of the line (a point that no longer exists is left alone).</summary>
    public static Tweener<Vector3> TweenPoint(this LineRenderer r, int index, Vector3 to, float duration) =>
        Manager(r.GameObject)?.ToLinePoint(r, index, to, duration) ?? Dead<LinePointTweener>();

    /// <summary>
    /// With SetRelative the argument becomes an offset: a multiplier of 1 and a value of 0.5 end at
    /// 1.5.
    /// </summary>
    public static Tweener<float> TweenWidthMultiplier(this LineRenderer r, float to, float duration) =>
        Manager(r.GameObject)?.To(r, static o => ((LineRenderer)o).WidthMultiplier, static (o, v) => ((LineRenderer)o).WidthMultiplier = v, to, duration)
        ?? Dead<FloatTweener>();

    // ---------------------------------------------------------------- by owner

    /// <summary>Kills every tween whose target is this transform (completing them first when asked).</summary>
    public static int KillTweens(this Transform t, bool complete = false) =>
        t.GameObject.Scene?.Tweens.KillByTarget(t, complete) ?? 0;

    /// <summary>Kills every tween whose target is this component (completing them first when asked).</summary>
    public static int KillTweens(this Component c, bool complete = false) =>
        c.SceneOrNull?.Tweens.KillByTarget(c, complete) ?? 0;

    /// <summary>The tween manager of the object's scene; outside a scene none, with a log line.</summary>
    internal static TweenManager? Manager(GameObject go)
    {
        var scene = go.Scene;
        if (scene != null) return scene.Tweens;
        // Logs instead of throwing, so a missing scene costs the animation but not the caller's
        // flow. KillTweens reads the scene directly and returns 0 without this message.
        Log.Error(nameof(TweenManager), $"'{go.Name}' is not in a scene; its tween does not run.");
        // Null makes the caller's `?.` skip the creation call, and `??` then builds the inactive
        // tween.
        return null;
    }

    /// <summary>An inactive tween to hand back when none can run.</summary>
    internal static T Dead<T>() where T : Tween, new() => new();
}
