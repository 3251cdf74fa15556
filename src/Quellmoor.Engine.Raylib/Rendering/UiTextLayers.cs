using System.Reflection;
using System.Numerics;
using Quellmoor.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// Interface text drawn once into a layer of its own and then painted as one quad a frame. Drawn plainly, a text is
/// a quad for every glyph, blended over what is under it, and an outline the same glyphs in the outline's colour
/// eight times round their place first: nine quads a glyph, each a run of the rasteriser's slowest pixels (a
/// filtered coverage lookup and a blend) and a triangle pair for it to set up. The same copies and glyphs, in the
/// same order and colours, are drawn once into a layer that starts clear and keeps colour weighted by coverage
/// (c·a + (1 − a)·C, coverage a + (1 − a)·A); painted over the window with that weighting (C + (1 − A)·D), it gives
/// what the blends one after another give. Only the rounding differs: a channel of a text pixel may differ from
/// the plain drawing by a few steps in 255. A layer is kept while its text is drawn unchanged, and a new one made
/// when anything that places or colours the text changes.
/// </summary>
internal sealed class UiTextLayers : IDisposable
{
    /// <summary>Frames a layer is kept after its text was last drawn.</summary>
    public const int UnusedFrames = 30;

    /// <summary>Layers at most; past that a text is drawn glyph by glyph.</summary>
    public const int MaxLayers = 32;

    /// <summary>
    /// New layers a second at most: a text that changes every frame (a counter running up) costs a new target and a
    /// hand-over to the rasteriser each time, more than its glyphs; past this it is drawn glyph by glyph.
    /// </summary>
    public const int MaxNewPerSecond = 8;

    /// <summary>New layers a frame at most: each waits for the rasteriser once, and a list scrolled moves all of its texts at once.</summary>
    public const int MaxNewPerFrame = 2;

    /// <summary>Everything the text's pixels depend on: the laid-out lines follow from the text, rect and layout settings.</summary>
    private readonly record struct Key(string text, RectF rect, float fontSize, TextAnchor alignment, bool wrap, float lineSpacing, uint color, uint outline);

    private sealed class Layer
    {
        public Rl.Texture2D texture;
        public int x, y, width, height, lastUsed;
    }

    private readonly FontLibrary fonts;
    private readonly Dictionary<Key, Layer> layers = new();
    private int newSince = -Second, madeSince, madeFrame = -1, madeInFrame;
    private const int Second = 60;

    public UiTextLayers(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>The layers' dictionary's lookups, insertion, growth and removal, for the compile warm-up.</summary>
    internal static IEnumerable<MethodBase> WarmUpMethods() =>
        typeof(Dictionary<Key, Layer>).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name is "Remove" or "FindValue" or "TryInsert" or "Resize" && !m.IsGenericMethodDefinition);

    /// <summary>
    /// A layer let go on a throw-away dictionary: compiling the removal by name does not give the game's calls the
    /// code they run, calling it does.
    /// </summary>
    internal static void Exercise()
    {
        var throwAway = new Dictionary<Key, Layer> { [default] = new Layer() };
        throwAway.Remove(default);
    }

    /// <summary>Layers held now.</summary>
    public int Count => layers.Count;

    /// <summary>The outline's width for a font size, and where its eight copies go.</summary>
    public static float Width(float fontSize) => MathF.Max(1f, fontSize / 18f);

    public static Vector2 Offset(int copy, float width)
    {
        var a = copy * MathF.PI / 4;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * width;
    }

    /// <summary>How far past its lines' boxes a text's glyphs and outline may paint.</summary>
    public static float Reach(float fontSize) => Width(fontSize) + fontSize * 0.35f + 2;

    private static uint Packed(Color c)
    {
        var r = c.ToRl();
        return (uint)r.R | (uint)r.G << 8 | (uint)r.B << 16 | (uint)r.A << 24;
    }

    private static Key KeyOf(in UiDrawCommand c) =>
        new(c.text!, c.rect, c.fontSize, c.alignment, c.wrap, c.lineSpacing, Packed(c.color), c.outline.a > 0 ? Packed(c.outline) : 0);

    /// <summary>
    /// Makes sure a text command has its layer, drawing it now when it is new: the render target changes
    /// and the layer is read back (the rasteriser finishes what was drawn before), so this runs before the frame
    /// draws anything (see <see cref="UiRenderer.PrepareOutlines"/>). False when it has none (no room, a scaled
    /// window, an empty text) and it is to be drawn glyph by glyph.
    /// </summary>
    public bool Prepare(in UiDrawCommand c, List<PlacedLine> placed, int frame)
    {
        if (string.IsNullOrEmpty(c.text) || placed.Count == 0) return false;
        // window pixels must be interface units for the layer's pixels to be the window's
        if (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight()) return false;
        var key = KeyOf(c);
        if (layers.TryGetValue(key, out var layer)) { layer.lastUsed = frame; return true; }
        if (layers.Count >= MaxLayers) return false;
        if (frame - newSince >= Second || frame < newSince) { newSince = frame; madeSince = 0; }
        if (madeSince >= MaxNewPerSecond) return false;
        if (frame != madeFrame) { madeFrame = frame; madeInFrame = 0; }
        if (madeInFrame >= MaxNewPerFrame) return false;

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (_, pos, width) in placed)
        {
            x0 = MathF.Min(x0, pos.X); y0 = MathF.Min(y0, pos.Y);
            x1 = MathF.Max(x1, pos.X + width); y1 = MathF.Max(y1, pos.Y + c.fontSize);
        }
        var reach = Reach(c.fontSize);
        int lx = (int)MathF.Floor(x0 - reach), ly = (int)MathF.Floor(y0 - reach);
        int lw = (int)MathF.Ceiling(x1 + reach) - lx, lh = (int)MathF.Ceiling(y1 + reach) - ly;
        if (lw <= 0 || lh <= 0 || lw > 4096 || lh > 4096) return false;
        var target = Raylib.LoadRenderTexture(lw, lh);
        if (target.Id == 0) return false;

        Raylib.BeginTextureMode(target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // colour as the window blends it, coverage gathered: c·a + (1 − a)·C and a + (1 − a)·A
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // where the layer stands is taken off the places in whole pixels: each glyph keeps its place within a pixel
        var shift = new Vector2(lx, ly);
        if (c.outline.a > 0)
        {
            var o = c.outline.ToRl();
            var w = Width(c.fontSize);
            foreach (var (line, pos, _) in placed)
                for (var k = 0; k < 8; k++)
                    fonts.Draw(line, pos + Offset(k, w) - shift, c.fontSize, o);
        }
        var fill = c.color.ToRl();
        foreach (var (line, pos, _) in placed) fonts.Draw(line, pos - shift, c.fontSize, fill);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // painted from a plain copy: a texture that is still a render target is handed to the rasteriser (all of
        // what the frame drew before it) each time it is drawn from
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        layers[key] = new Layer { texture = texture, x = lx, y = ly, width = lw, height = lh, lastUsed = frame };
        madeSince++;
        madeInFrame++;
        return true;
    }

    /// <summary>Paints a prepared text command: its layer, colour weighted by coverage (false when it has none).</summary>
    public bool Draw(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text) || !layers.TryGetValue(KeyOf(c), out var layer)) return false;
        // a render target's rows run upward: the source rectangle is flipped
        var src = new Rl.Rectangle(0, 0, layer.width, -layer.height);
        var dst = new Rl.Rectangle(layer.x, layer.y, layer.width, layer.height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(layer.texture, src, dst, Vector2.Zero, 0, Rl.Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>Layers whose text has not been drawn for a while are given back.</summary>
    public void DropUnused(int frame)
    {
        foreach (var (key, layer) in layers)
        {
            if (frame - layer.lastUsed <= UnusedFrames && frame >= layer.lastUsed) continue;
            Raylib.UnloadTexture(layer.texture);
            layers.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var layer in layers.Values) Raylib.UnloadTexture(layer.texture);
        layers.Clear();
    }
}
