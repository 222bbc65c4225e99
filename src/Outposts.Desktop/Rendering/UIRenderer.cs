/*
 * Replays a UI system's command list in list order as textured quads, scaling reference pixels to
 * window pixels. Draw sets the clip for each command, then hands it to DrawImage or DrawLabel with
 * a frame whose pivot is the centre of the command's rectangle, so both work in offsets from that
 * centre. The quads collect in the shared batch of Quads, which is why SetClip flushes before it
 * touches the scissor and Draw flushes at the end. The clip fields remember the scissor state
 * between commands and hold only for one Draw.
 */
using System.Numerics;
using Outposts.Engine;
using Raylib_cs;
using Color = Outposts.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Outposts.Desktop;

/// <summary>
/// Draws a scene's UI draw commands over its world: reference pixels times <see cref="UISystem.Scale"/> into the
/// viewport, images (simple, stretched, filled from the left) and laid-out labels, turned about their centres and
/// clipped where the command says so.
/// </summary>
public sealed class UIRenderer(SpriteArt art, TextPainter painter)
{
    private bool _clipping;
    /// <summary>
    /// In reference units, as the command gives it; meaningful only while _clipping is true.
    /// </summary>
    private UIRect _clip;
    private Viewport _viewport;

    /// <summary>
    /// Counts the whole list, including commands that were skipped as invisible or empty.
    /// </summary>
    public int LastCommandCount { get; private set; }

    public void Draw(UISystem ui, Viewport viewport)
    {
        var commands = ui.Commands;
        LastCommandCount = commands.Count;
        if (commands.Count == 0) return;
        _viewport = viewport;
        // Starts from the scissor the caller left: until a clipped command comes, SetClip sees no
        // change and sets none.
        _clipping = false;
        var s = ui.Scale;
        var origin = new Vector2(viewport.X, viewport.Y);
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            // Only images are dropped by alpha here; labels go on to DrawLabel.
            if (cmd.Color.A <= 0.002f && cmd.Kind == UIDrawKind.Image) continue;
            SetClip(cmd.Clipped, cmd.Clip, s, origin);
            var rect = new UIRect(origin.X + cmd.Rect.X * s, origin.Y + cmd.Rect.Y * s, cmd.Rect.Width * s, cmd.Rect.Height * s);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var frame = ScreenFrame.At(rect.Center, cmd.Rotation);
            if (cmd.Kind == UIDrawKind.Image) DrawImage(cmd, rect, frame, s);
            else DrawLabel(cmd, rect, frame, s, origin);
        }
        SetClip(false, default, s, origin);
        Quads.Flush();
    }

    private void SetClip(bool clipped, UIRect clip, float s, Vector2 origin)
    {
        // An unclipped command's rectangle is ignored, so a run of equal clips stays in one batch.
        if (clipped == _clipping && (!clipped || clip == _clip)) return;
        // Quads already batched belong to the old clip and must be drawn before the scissor
        // changes.
        Quads.Flush();
        _clipping = clipped;
        _clip = clip;
        if (!clipped)
        {
            // Unclipped still means limited to the viewport, so the scissor mode stays on.
            Raylib.BeginScissorMode(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
            return;
        }
        // Edges round outwards to keep partly covered pixels: with origin 0 and scale 1.5, a clip
        // from 3 to 7 spans 4.5 to 10.5 and becomes 4 to 11. A clip wholly outside the viewport
        // ends with size 0.
        var x0 = Math.Max(_viewport.X, (int)MathF.Floor(origin.X + clip.X * s));
        var y0 = Math.Max(_viewport.Y, (int)MathF.Floor(origin.Y + clip.Y * s));
        var x1 = Math.Min(_viewport.X + _viewport.Width, (int)MathF.Ceiling(origin.X + clip.XMax * s));
        var y1 = Math.Min(_viewport.Y + _viewport.Height, (int)MathF.Ceiling(origin.Y + clip.YMax * s));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawImage(in UIDrawCommand cmd, UIRect rect, in ScreenFrame frame, float s)
    {
        var tex = art.Get(string.IsNullOrEmpty(cmd.Sprite) ? "white" : cmd.Sprite);
        var color = Quads.ToRaylib(cmd.Color);
        var fill = Math.Clamp(cmd.Fill, 0f, 1f);
        if (fill <= 0) return;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        if (cmd.DrawMode == SpriteDrawMode.Simple || tex.Border <= 0)
        {
            // Width and texture range are cut together, so a partial fill uncovers the picture
            // instead of squeezing it: 0.25 of 200 pixels draws 50 pixels with u from 0 to 0.25.
            frame.Quad(tex.TextureId, -hw, -hh, rect.Width * fill, rect.Height, 0, 0, fill, 1, color);
            return;
        }
        // Stretched: the texture's border in texels is that many reference pixels of corner. A rectangle too small for
        // its corners takes them smaller by the same factor on both axes, so they stay round (a narrow segment of the
        // balance bar is a thin pill, not one squashed corner).
        var cx = tex.Border * s * MathF.Abs(cmd.Scale.X);
        var cy = tex.Border * s * MathF.Abs(cmd.Scale.Y);
        // With corners of 20 by 20, hw 10 and hh 30, the factor is 0.5 and both become 10. The
        // zero tests avoid dividing by a corner that a zero scale has flattened.
        var shrink = MathF.Min(1f, MathF.Min(cx > 0 ? hw / cx : 1f, cy > 0 ? hh / cy : 1f));
        cx *= shrink;
        cy *= shrink;
        var bu = tex.Border / (float)tex.Width;
        var bv = tex.Border / (float)tex.Height;
        Span<float> xs = [-hw, -hw + cx, hw - cx, hw];
        Span<float> ys = [-hh, -hh + cy, hh - cy, hh];
        Span<float> us = [0, bu, 1 - bu, 1];
        Span<float> vs = [0, bv, 1 - bv, 1];
        // Where the fill ends, measured from the centre. With hw 50, corners of 10 and fill 0.5
        // the cut is 0: the left column is whole, the middle one stops halfway through its u
        // range, and the right one is not drawn.
        var cut = -hw + rect.Width * fill;
        for (var col = 0; col < 3; col++)
        {
            var x0 = xs[col];
            if (x0 >= cut) break;
            var x1 = MathF.Min(xs[col + 1], cut);
            // The middle column is empty when the corners meet; the right corners still follow.
            if (x1 - x0 <= 1e-4f) continue;
            var u1 = us[col] + (us[col + 1] - us[col]) * ((x1 - x0) / MathF.Max(xs[col + 1] - x0, 1e-6f));
            for (var row = 0; row < 3; row++)
            {
                if (ys[row + 1] - ys[row] <= 1e-4f) continue;
                frame.Quad(tex.TextureId, x0, ys[row], x1 - x0, ys[row + 1] - ys[row], us[col], vs[row], u1, vs[row + 1], color);
            }
        }
    }

    private void DrawLabel(in UIDrawCommand cmd, UIRect rect, in ScreenFrame frame, float s, Vector2 origin)
    {
        var layout = cmd.Text;
        if (layout == null || layout.Runs.Count == 0) return;
        var px = cmd.ScaledFontSize * s;
        if (px < 1f) return;
        var lineHeight = layout.LineHeight * cmd.Scale.Y * s;
        var centre = rect.Center;
        if (cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0.002f)
        {
            var width = MathF.Max(1f, cmd.OutlineWidth * cmd.Scale.Y * s);
            // The outline takes the label's alpha too, so both fade together.
            var oc = Quads.ToRaylib(cmd.OutlineColor with { A = cmd.OutlineColor.A * cmd.Color.A });
            for (var dir = 0; dir < 8; dir++)
                DrawRuns(cmd, layout, frame, centre, origin, s, px, lineHeight, TextPainter.OutlineOffset(dir, width), oc, outlinePass: true);
        }
        // Drawn last so the text covers the eight outline copies; the outline colour passed here
        // is not read.
        DrawRuns(cmd, layout, frame, centre, origin, s, px, lineHeight, Vector2.Zero, default, outlinePass: false);
    }

    private void DrawRuns(in UIDrawCommand cmd, TextLayout layout, in ScreenFrame frame, Vector2 centre, Vector2 origin, float s,
        float px, float lineHeight, Vector2 shift, RColor outline, bool outlinePass)
    {
        var runs = layout.Runs;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            // Relative to the frame's pivot, as the frame adds the pivot back when it maps. The
            // shift is added before the turn, so outline offsets rotate with the label.
            var p = origin + cmd.RunPosition(run) * s - centre + shift;
            // Centres the glyph height in the line: a 30 pixel line with 20 pixel text starts 5
            // lower.
            var top = p.Y + (lineHeight - px) * 0.5f;
            if (run.IsSprite)
            {
                if (outlinePass) continue;
                // An index outside the table becomes a name of its own, such as "inline.3".
                var id = run.SpriteIndex >= 0 && run.SpriteIndex < WorldRenderer.InlineSprites.Length ? WorldRenderer.InlineSprites[run.SpriteIndex] : "inline." + run.SpriteIndex;
                var tex = art.Get(id);
                var size = px * 0.92f;
                var tint = run.HasColor ? run.Color : Color.White;
                frame.Quad(tex.TextureId, p.X + (px - size) * 0.5f, top + (px - size) * 0.5f, size, size, 0, 0, 1, 1,
                    Quads.ToRaylib(tint with { A = tint.A * cmd.Color.A }));
                continue;
            }
            var color = outlinePass ? outline : Quads.ToRaylib(cmd.RunColor(run));
            painter.Draw(run.Text, cmd.Bold, px, frame, p.X, top, color);
        }
    }
}
