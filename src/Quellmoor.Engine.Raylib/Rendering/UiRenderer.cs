using System.Numerics;
using Quellmoor.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws the interface's list over the 3D picture: rounded rectangles, images and render textures cut by their
/// fill, and text laid out by <see cref="TextLayout"/> with the measurer the toolkit also uses. Clip rectangles
/// become scissor boxes. The picture is that of drawing the list in order, with less work: commands are drawn in
/// runs of one texture, blending and clip (<see cref="UiBatchOrder"/>), large opaque fills without blending, and a
/// translucent rectangle's part that a later opaque rectangle paints over is left out (<see cref="UiOcclusion"/>).
/// Plain shapes and small pictures come from one texture (<see cref="UiAtlas"/>), so that they share runs.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly UiTextLayers layers;
    private readonly GpuTextureCache textures;
    private RectF? scissor;
    private readonly List<TextLine> textLines = new();
    private readonly List<PlacedLine> placed = new();
    private readonly List<int> occluders = new();

    /// <summary>A program of vertex colours only, one per triangle, for the opaque fills (a fill's colour is the same at every corner, and raylib's default program would look up its white texture for each pixel); null keeps the default.</summary>
    private readonly Rl.Shader? opaqueShader;

    public UiRenderer(FontLibrary fonts, GpuTextureCache textures, Rl.Shader? opaqueShader = null)
    {
        this.fonts = fonts; this.textures = textures; this.opaqueShader = opaqueShader;
        layers = new UiTextLayers(fonts);
    }

    /// <summary>
    /// False draws text glyph by glyph rather than from layers (see <see cref="UiTextLayers"/>), to compare with.
    /// </summary>
    internal bool textLayers = true;

    /// <summary>Text layers held now.</summary>
    internal int TextLayerCount => layers.Count;

    /// <summary>
    /// Draws the layers of the list's texts that are new, before the frame draws anything: each is read back once
    /// made, which waits for the rasteriser to finish what was drawn before it.
    /// </summary>
    public void PrepareTexts(UiDrawList list, int frame)
    {
        if (!textLayers) return;
        foreach (var c in list.Commands)
        {
            if (c.kind != UiDrawKind.Text || c.fontSize <= 0 || string.IsNullOrEmpty(c.text)) continue;
            if (c.clip is { width: <= 0 } or { height: <= 0 }) continue;
            TextLayout.Place(c, fonts, textLines, placed);
            layers.Prepare(c, placed, frame);
        }
    }

    /// <summary>The window rectangles the list will paint over completely, whatever is under them (see <see cref="UiOcclusion.CoveredByList"/>).</summary>
    public void Covered(UiDrawList list, List<RectF> into)
    {
        UiOcclusion.Occluders(list.Commands, occluders);
        UiOcclusion.CoveredByList(list.Commands, occluders, into);
    }

    // this frame's commands that draw: their index, state, bounds and occluded hole; then the order to draw them in
    private readonly List<int> drawn = new(), keys = new(), order = new();
    private readonly List<RectF> bounds = new();
    private readonly List<RectF?> holes = new();
    private readonly Dictionary<(uint texture, bool opaque, RectF? clip), int> states = new();
    private bool blending = true;

    /// <summary>
    /// False draws the list plainly, one command after another with blending and nothing left out: the picture the
    /// shortcuts must keep (tests compare the two).
    /// </summary>
    internal bool shortcuts = true;

    /// <summary>Runs of one texture, blending and clip the last frame's interface was drawn in.</summary>
    public int LastRuns { get; private set; }

    /// <summary>
    /// Below this many pixels an opaque fill is blended like the rest: its few pixels cost less than the two
    /// changes of drawing state that would put it in a run of its own (the picture is the same either way).
    /// </summary>
    public const float MinUnblendedArea = 16000;

    /// <summary>
    /// A rounded layer's covered part is left out only when it is at least this large: it is cut by a clip for each
    /// band around the hole, and each change of clip is a draw call.
    /// </summary>
    public const float MinRoundedHoleArea = 100000;

    public int Draw(UiDrawList list, int frame)
    {
        scissor = null;
        var commands = list.Commands;
        var atlas = textures.Atlas;
        atlas.GrowIfFull();
        var shapes = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(atlas.Texture, atlas.White);
        try { return DrawList(commands, frame); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShapesTexture(shapes, shapesRect);
            layers.DropUnused(frame);
        }
    }

    public void Dispose() => layers.Dispose();

    private int DrawList(List<UiDrawCommand> commands, int frame)
    {
        UiOcclusion.Occluders(commands, occluders);
        drawn.Clear(); keys.Clear(); bounds.Clear(); holes.Clear(); states.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.color.a <= 0 && c.kind != UiDrawKind.Text) continue;
            if (c.clip is { width: <= 0 } or { height: <= 0 }) continue;
            // an opaque fill writes its pixels without reading them: cutting out its covered part saves less than the
            // extra runs and clips cost
            var hole = Opaque(c) || !shortcuts ? null : UiOcclusion.Hole(commands, occluders, i);
            if (hole is { } h && h.width >= c.rect.width && h.height >= c.rect.height) continue; // painted over entirely
            if (hole is { } hr && c.cornerRadius > 0 && hr.width * hr.height < MinRoundedHoleArea) hole = null;
            drawn.Add(i);
            holes.Add(hole);
            keys.Add(StateOf(c, hole, frame));
            bounds.Add(BoundsOf(c));
            // one not prepared before the frame is drawn now, while nothing of the interface is (the render target changes)
            if (textLayers && c.kind == UiDrawKind.Text && c.fontSize > 0 && !string.IsNullOrEmpty(c.text))
                layers.Prepare(c, placed, frame);
        }
        if (shortcuts) LastRuns = UiBatchOrder.Order(keys, bounds, order);
        else
        {
            order.Clear();
            for (var k = 0; k < drawn.Count; k++) order.Add(k);
            LastRuns = drawn.Count;
        }
        Span<RectF> bands = stackalloc RectF[4];
        foreach (var k in order)
        {
            var c = commands[drawn[k]];
            SetBlending(!shortcuts || !Unblended(c));
            SetClip(c.clip);
            if (holes[k] is { } hole)
            {
                // a square one is cut into its bands; a rounded one is drawn whole through each band's clip
                foreach (var band in bands[..UiOcclusion.Around(c.rect, hole, bands)])
                {
                    if (c.cornerRadius <= 0) { Raylib.DrawRectangleRec(band.ToRl(), c.color.ToRl()); continue; }
                    if (NarrowClip(band, out var outer)) DrawRect(c);
                    SetClip(outer);
                }
                continue;
            }
            switch (c.kind)
            {
                case UiDrawKind.Rect: DrawRect(c); break;
                case UiDrawKind.Texture: DrawTexture(c, frame); break;
                case UiDrawKind.Text: DrawText(c); break;
            }
        }
        SetClip(null);
        SetBlending(true);
        return drawn.Count;
    }

    /// <summary>
    /// A plain opaque fill paints its pixels without blending: the same picture, without reading what is under it
    /// (a software rasteriser pays for that read on every pixel). Raylib's rounded rectangles have hard edges.
    /// </summary>
    private static bool Opaque(in UiDrawCommand c) => c.kind == UiDrawKind.Rect && c.color.ToRl().A == 255;

    private static bool Unblended(in UiDrawCommand c) => Opaque(c) && c.rect.width * c.rect.height >= MinUnblendedArea;

    private void SetBlending(bool on)
    {
        if (on == blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        if (opaqueShader is { } flat)
        {
            if (on) Raylib.EndShaderMode();
            else Raylib.BeginShaderMode(flat);
        }
        blending = on;
    }

    /// <summary>The drawing state a command needs: its texture, blending and clip; one that changes the clip while it draws is a run of its own.</summary>
    private int StateOf(in UiDrawCommand c, RectF? hole, int frame)
    {
        var rounded = c.cornerRadius > 0 && Math.Min(c.rect.width, c.rect.height) > 0;
        if (rounded && (hole is not null || (c.kind == UiDrawKind.Rect && c.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)))
            return UiBatchOrder.Alone;
        var key = (TextureOf(c, frame), Unblended(c), c.clip);
        if (!states.TryGetValue(key, out var id)) states[key] = id = states.Count;
        return id;
    }

    /// <summary>The texture a command draws from.</summary>
    private uint TextureOf(in UiDrawCommand c, int frame)
    {
        if (c.kind == UiDrawKind.Text) return fonts.Pick(c.fontSize).Texture.Id;
        if (c.kind == UiDrawKind.Rect && c.fillMethod == FillMethod.Radial360) return Rlgl.GetTextureIdDefault();
        if (c.kind == UiDrawKind.Texture)
        {
            if (c.texture is Texture2D t && textures.Atlas.Place(t) is not null) return textures.Atlas.Texture.Id;
            if (textures.Get(c.texture, frame) is { } own) return own.Id;
        }
        return textures.Atlas.Texture.Id;
    }

    /// <summary>A rectangle the command paints nothing outside of: its rect, or for text its laid-out lines with room for glyphs and outline.</summary>
    private RectF BoundsOf(in UiDrawCommand c)
    {
        var b = c.rect;
        if (c.kind == UiDrawKind.Text && !string.IsNullOrEmpty(c.text) && c.fontSize > 0)
        {
            TextLayout.Place(c, fonts, textLines, placed);
            var pad = UiTextLayers.Reach(c.fontSize);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var (_, pos, width) in placed)
            {
                x0 = MathF.Min(x0, pos.X); y0 = MathF.Min(y0, pos.Y);
                x1 = MathF.Max(x1, pos.X + width); y1 = MathF.Max(y1, pos.Y + c.fontSize);
            }
            if (placed.Count > 0) b = new RectF(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
        }
        return c.clip is { } clip ? b.Intersect(clip) : b;
    }

    private void SetClip(RectF? clip)
    {
        if (clip == scissor) return;
        if (scissor is not null) Raylib.EndScissorMode();
        scissor = clip;
        if (clip is { } r)
        {
            int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
        }
    }

    /// <summary>
    /// Narrows the scissor to <paramref name="part"/> (inside the current clip); whether anything is left to draw in.
    /// The caller puts <paramref name="outer"/> back with <see cref="SetClip"/> after drawing.
    /// </summary>
    private bool NarrowClip(RectF part, out RectF? outer)
    {
        outer = scissor;
        SetClip(outer is { } o ? o.Intersect(part) : part);
        return scissor is { width: > 0, height: > 0 };
    }

    private static RectF FilledPart(in UiDrawCommand c)
    {
        var r = c.rect;
        var f = Math.Clamp(c.fillAmount, 0f, 1f);
        return c.fillMethod switch
        {
            FillMethod.Horizontal => c.fillReverse ? new RectF(r.xMax - r.width * f, r.y, r.width * f, r.height) : r with { width = r.width * f },
            FillMethod.Vertical => c.fillReverse ? r with { height = r.height * f } : new RectF(r.x, r.yMax - r.height * f, r.width, r.height * f),
            _ => r,
        };
    }

    private void DrawRect(in UiDrawCommand c)
    {
        var color = c.color.ToRl();
        if (c.fillMethod == FillMethod.Radial360) { Radial(c, null, color); return; }
        var r = c.rect;
        var radius = Math.Min(c.cornerRadius, Math.Min(r.width, r.height) / 2);
        if (c.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (c.fillAmount <= 0) return;
            if (radius <= 0) { Raylib.DrawRectangleRec(FilledPart(c).ToRl(), color); return; }
            // a rounded bar is cut, not squeezed: draw it whole through a narrower clip
            if (NarrowClip(FilledPart(c), out var outer)) Rounded(r, radius, color);
            SetClip(outer);
            return;
        }
        if (radius <= 0) Raylib.DrawRectangleRec(r.ToRl(), color);
        else Rounded(r, radius, color);
    }

    private static void Rounded(RectF r, float radius, Rl.Color color)
    {
        var roundness = Math.Min(1f, 2 * radius / Math.Max(1e-3f, Math.Min(r.width, r.height)));
        var segments = Math.Clamp((int)(radius / 2), 4, 16);
        Raylib.DrawRectangleRounded(r.ToRl(), roundness, segments, color);
    }

    private void DrawTexture(in UiDrawCommand c, int frame)
    {
        var uv = c.uvRect.width == 0 && c.uvRect.height == 0 ? new RectF(0, 0, 1, 1) : c.uvRect;
        Rl.Texture2D t;
        if (c.texture is Texture2D small && textures.Atlas.Place(small) is { } at)
        {
            // the same part of the picture, where it stands in the atlas
            t = textures.Atlas.Texture;
            uv = new RectF((at.x + uv.x * small.width) / t.Width, (at.y + uv.y * small.height) / t.Height,
                uv.width * small.width / t.Width, uv.height * small.height / t.Height);
        }
        else if (textures.Get(c.texture, frame) is { } own) t = own;
        else { DrawRect(c with { kind = UiDrawKind.Rect }); return; }
        var tint = c.color.ToRl();
        if (c.fillMethod == FillMethod.Radial360) { Radial(c with { uvRect = uv }, t, tint); return; }
        var dst = c.rect;
        if (c.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (c.fillAmount <= 0) return;
            var part = FilledPart(c);
            // the same cut in texture space (v grows upward, screen y downward)
            var fx = (part.x - dst.x) / dst.width; var fw = part.width / dst.width;
            var fyTop = (part.y - dst.y) / dst.height; var fh = part.height / dst.height;
            uv = new RectF(uv.x + uv.width * fx, uv.y + uv.height * (1 - fyTop - fh), uv.width * fw, uv.height * fh);
            dst = part;
        }
        // rows are stored bottom-up, so the source rectangle runs upward (negative height)
        var src = new Rl.Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, -uv.height * t.Height);
        Raylib.DrawTexturePro(t, src, dst.ToRl(), Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// A clock-hand cut from the top, clockwise (counter-clockwise when reversed): a fan from the centre to the
    /// rectangle's edge, split at the corners so that each piece is one exact triangle.
    /// </summary>
    private static void Radial(UiDrawCommand c, Rl.Texture2D? texture, Rl.Color color)
    {
        var f = Math.Clamp(c.fillAmount, 0f, 1f);
        if (f <= 0) return;
        var r = c.rect;
        float hw = r.width / 2, hh = r.height / 2;
        var centre = r.center;
        var corner = MathF.Atan2(hw, hh); // angle from "up" to the upper-right corner
        var end = f * MathF.Tau;
        // the start, the corners passed and the end
        Span<float> cuts = stackalloc float[6];
        var n = 0;
        cuts[n++] = 0;
        foreach (var a in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
            if (a < end) cuts[n++] = a;
        cuts[n++] = end;
        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            if (c.fillReverse) d.X = -d.X;
            var s = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * s;
        }
        var uv = c.uvRect.width == 0 && c.uvRect.height == 0 ? new RectF(0, 0, 1, 1) : c.uvRect;
        void V(Vector2 p)
        {
            if (texture is not null)
            {
                var fx = (p.X - r.x) / r.width; var fy = (p.Y - r.y) / r.height;
                Rlgl.TexCoord2f(uv.x + uv.width * fx, uv.y + uv.height * (1 - fy));
            }
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < n; i++)
        {
            Vector2 a = Edge(cuts[i]), b = Edge(cuts[i + 1]);
            // screen y is down: keep raylib's counter-clockwise 2D winding whichever way the fill turns
            if (c.fillReverse) { V(centre); V(a); V(b); } else { V(centre); V(b); V(a); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || c.fontSize <= 0) return;
        if (textLayers && layers.Draw(c)) return;
        TextLayout.Place(c, fonts, textLines, placed);
        var color = c.color.ToRl();
        if (c.outline.a > 0)
        {
            var o = c.outline.ToRl();
            var w = UiTextLayers.Width(c.fontSize);
            foreach (var (line, pos, _) in placed)
                for (var k = 0; k < 8; k++)
                    fonts.Draw(line, pos + UiTextLayers.Offset(k, w), c.fontSize, o);
        }
        foreach (var (line, pos, _) in placed) fonts.Draw(line, pos, c.fontSize, color);
    }
}
