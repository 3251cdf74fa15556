/*
 * Turns a RenderWorld's lists of lines, particles and texts into world-space vertices for one
 * camera. Each pass returns early on an empty list, skips objects on layers the camera does not
 * show, queues its geometry and then flushes the batch. Lines and particles go through Vertex as
 * coloured triangles, while DrawTexts hands each text to DrawText, which lays out glyphs and emits
 * them through Quad. The passes set no view or projection, so the matrices in force must already
 * match the camera passed in.
 */
using System.Numerics;
using Quellmoor.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>Lines, particles and 3D text: camera-facing geometry written straight into raylib's batch.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private static void Vertex(Vector3 p, Rl.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// An orthographic camera sees along parallel rays, so one direction serves all points; in
    /// perspective it depends on the point. The result is not normalised.
    /// </summary>
    private static Vector3 ToEye(Camera cam, Vector3 at) => cam.orthographic ? -cam.transform.forward : cam.transform.position - at;

    private static void DrawLines(Camera cam, RenderWorld world)
    {
        if (world.lines.Count == 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var line in world.lines.Items)
        {
            var n = line.positionCount;
            if (n < 2 || !cam.IsLayerVisible(line.gameObject.layer)) continue;
            // A loop has one more segment, from the last point back to the first: 4 points give 4
            // segments instead of 3, and the modulo below wraps index 4 to 0.
            var segments = line.loop ? n : n - 1;
            for (var i = 0; i < segments; i++)
            {
                Vector3 a = line.GetWorldPosition(i), b = line.GetWorldPosition((i + 1) % n);
                var (wa, ca) = line.Sample(i / (float)segments);
                var (wb, cb) = line.Sample((i + 1) / (float)segments);
                var side = Vector3.Cross(b - a, ToEye(cam, (a + b) / 2));
                // The cross product vanishes when the points coincide or the segment points
                // straight at the eye; normalising it would give NaN vertices.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                var rca = ca.ToRl(); var rcb = cb.ToRl();
                Vector3 a0 = a - side * wa / 2, a1 = a + side * wa / 2, b0 = b - side * wb / 2, b1 = b + side * wb / 2;
                Vertex(a0, rca); Vertex(b0, rcb); Vertex(b1, rcb);
                Vertex(a0, rca); Vertex(b1, rcb); Vertex(a1, rca);
            }
        }
        Rlgl.End();
        // Draws the queued vertices now, under the current render state, before later code can
        // change it.
        Rlgl.DrawRenderBatchActive();
    }

    private static void DrawParticles(Camera cam, RenderWorld world)
    {
        if (world.particles.Count == 0) return;
        var right = cam.transform.right;
        var up = cam.transform.up;
        var frustum = new Frustum(cam.viewProjectionMatrix);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var ps in world.particles.Items)
        {
            if (!cam.IsLayerVisible(ps.gameObject.layer)) continue;
            foreach (ref readonly var p in ps.particles)
            {
                var h = p.size / 2;
                // The quad's corners lie about 1.41 h from its centre, so a radius of 1.5 h keeps
                // a particle until its whole quad has left the view.
                if (h <= 0 || p.color.a <= 0 || !frustum.Intersects(p.position, h * 1.5f)) continue;
                var c = p.color.ToRl();
                Vector3 r = right * h, u = up * h;
                Vector3 q0 = p.position - r - u, q1 = p.position + r - u, q2 = p.position + r + u, q3 = p.position - r + u;
                Vertex(q0, c); Vertex(q1, c); Vertex(q2, c);
                Vertex(q0, c); Vertex(q2, c); Vertex(q3, c);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawTexts(Camera cam, RenderWorld world)
    {
        if (world.texts.Count == 0) return;
        foreach (var tm in world.texts.Items)
        {
            if (string.IsNullOrEmpty(tm.text) || !cam.IsLayerVisible(tm.gameObject.layer)) continue;
            DrawText(cam, tm);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Glyphs as textured quads. Layout happens in atlas pixels (x right, y down from the block's top); one pixel
    /// is characterSize / atlas size world units along the text's right and up axes.
    /// </summary>
    private void DrawText(Camera cam, TextMesh tm)
    {
        var font = fonts.Pick(tm.fontSize > 0 ? tm.fontSize : 64);
        var px = (float)font.BaseSize;
        // Dividing by the font's own pixel size keeps the world size independent of the font
        // picked: at characterSize 1 and 64 pixels, a pixel is 1/64 unit.
        var k = tm.characterSize / px;
        Vector3 origin, right, up;
        if (tm.billboard)
        {
            // A billboard ignores the object's rotation and takes its X scale for both axes.
            var s = tm.transform.lossyScale.X;
            origin = tm.transform.position; right = cam.transform.right * k * s; up = cam.transform.up * k * s;
        }
        else
        {
            var m = tm.transform.localToWorldMatrix;
            // TransformNormal drops the translation but keeps rotation and scale, so the axes are
            // deliberately left unnormalised.
            origin = tm.transform.position; right = Vector3.TransformNormal(Vector3.UnitX, m) * k; up = Vector3.TransformNormal(Vector3.UnitY, m) * k;
        }
        var lines = tm.text.Replace("\r\n", "\n").Split('\n');
        var lineHeight = TextLayout.LineHeight(px, tm.lineSpacing);
        var widths = new float[lines.Length];
        var blockW = 0f;
        // Measured at the font's own size with no extra spacing, to agree with the unscaled pen
        // steps in Glyphs.
        for (var i = 0; i < lines.Length; i++) { widths[i] = Raylib.MeasureTextEx(font, lines[i], px, 0).X; blockW = MathF.Max(blockW, widths[i]); }
        var blockH = TextLayout.BlockHeight(lines.Length, px, tm.lineSpacing);
        var pivot = TextMesh.AnchorPivot(tm.anchor);
        var color = tm.color.ToRl();
        var tex = font.Texture;
        var pad = (float)font.GlyphPadding;

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        if (tm.outlineColor.a > 0)
        {
            // the outline: the glyphs in its colour eight times round the text, a hair behind it
            var rim = tm.outlineColor.WithAlpha(tm.outlineColor.a * tm.color.a).ToRl();
            Rlgl.Color4ub(rim.R, rim.G, rim.B, rim.A);
            var w = px * TextMesh.OUTLINE_WIDTH;
            var behind = cam.transform.forward * (tm.characterSize * 0.02f);
            for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) Glyphs(origin + behind + (right * dx + up * dy) * w * (dx != 0 && dy != 0 ? 0.72f : 1f));
        }
        // Quad sets no colour, so the colour must be set before Glyphs runs; drawing the face last
        // puts it over the outline.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Glyphs(origin);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Glyphs(Vector3 at)
        {
            for (var li = 0; li < lines.Length; li++)
            {
                var penX = -blockW * pivot.X + (blockW - widths[li]) * pivot.X;
                var top = blockH * pivot.Y - li * lineHeight; // up is positive here
                var line = lines[li];
                for (var ci = 0; ci < line.Length; ci++)
                {
                    // A surrogate pair forms one code point, and the increment skips its second
                    // half.
                    int cp = char.IsHighSurrogate(line[ci]) && ci + 1 < line.Length ? char.ConvertToUtf32(line[ci], line[++ci]) : line[ci];
                    var index = Raylib.GetGlyphIndex(font, cp);
                    var g = font.Glyphs[index];
                    var rec = font.Recs[index];
                    if (cp != ' ' && cp != '\t')
                    {
                        // The padding widens the quad and its texture rectangle alike, so glyphs
                        // are not stretched.
                        float x0 = penX + g.OffsetX - pad, x1 = x0 + rec.Width + 2 * pad;
                        // Atlas offsets run downwards, hence the subtraction: top 0, OffsetY 10,
                        // pad 4 and height 20 give y0 = -6 and y1 = -34.
                        float y0 = top - (g.OffsetY - pad), y1 = y0 - (rec.Height + 2 * pad);
                        float u0 = (rec.X - pad) / tex.Width, u1 = (rec.X + rec.Width + pad) / tex.Width;
                        float v0 = (rec.Y - pad) / tex.Height, v1 = (rec.Y + rec.Height + pad) / tex.Height;
                        Quad(at, right, up, x0, x1, y0, y1, u0, u1, v0, v1);
                    }
                    // Blanks advance the pen too, though they emit no quad; a zero advance falls
                    // back to the glyph's width.
                    penX += g.AdvanceX == 0 ? rec.Width : g.AdvanceX;
                }
            }
        }
    }

    private static void Quad(Vector3 o, Vector3 r, Vector3 u, float x0, float x1, float y0, float y1, float u0, float u1, float v0, float v1)
    {
        void V(float x, float y, float tu, float tv)
        {
            var p = o + r * x + u * y;
            Rlgl.TexCoord2f(tu, tv);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        // Corners run top left, bottom left, bottom right, top right, which is counter-clockwise
        // seen from the text's front.
        V(x0, y0, u0, v0); V(x0, y1, u0, v1); V(x1, y1, u1, v1); V(x1, y0, u1, v0);
    }
}
