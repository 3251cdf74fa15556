using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// One texture for the interface's small pictures (icons) and a white patch for its plain shapes, so that a
/// window's fills and icons are one texture and can be drawn together: on a software rasteriser every change of
/// texture is a draw call of its own, which costs far more than the few quads in it. Each picture keeps a border
/// of its own edge pixels, so that filtering at its edges reads what it would read from a texture of its own.
/// It starts at <see cref="StartSize"/> and doubles, up to <see cref="Size"/>, when a picture finds no room: that
/// picture is drawn from its own texture until the next frame starts on the larger atlas (<see cref="GrowIfFull"/>),
/// which takes its pictures again as they are drawn.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Pictures larger than this on either side keep a texture of their own.</summary>
    public const int MaxSide = 128;
    /// <summary>The largest the atlas grows to.</summary>
    public const int Size = 1024;
    /// <summary>The first atlas: what the game's windows and a level's interface place fits in it.</summary>
    public const int StartSize = 512;
    private const int Border = 2;

    private readonly record struct Slot(int x, int y, int version);

    private readonly Dictionary<Texture2D, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private Rl.Texture2D texture;
    private bool made, full;
    private int side = StartSize;
    private int shelfX, shelfY, shelfHeight;

    /// <summary>The atlas's side now.</summary>
    public int Side => side;

    /// <summary>The atlas texture (made on first use; needs the window).</summary>
    public Rl.Texture2D Texture
    {
        get
        {
            if (!made) Make();
            return texture;
        }
    }

    /// <summary>A rectangle of white pixels in the atlas, with white around it, for untextured shapes.</summary>
    public Rl.Rectangle White => new(Border, Border, 2, 2);

    private void Make()
    {
        var image = Raylib.GenImageColor(side, side, new Rl.Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(&image, 0, 0, 2 + 2 * Border, 2 + 2 * Border, new Rl.Color(255, 255, 255, 255));
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        made = true;
        shelfX = 2 + 2 * Border;
        shelfY = 0;
        shelfHeight = 2 + 2 * Border;
    }

    /// <summary>Whether a picture is drawn from the atlas: small, clamped at its edges and filtered smoothly.</summary>
    public static bool Takes(Texture2D t) =>
        t.width <= MaxSide && t.height <= MaxSide && t.wrapMode == TextureWrapMode.Clamp && t.filterMode != FilterMode.Point;

    /// <summary>
    /// Where <paramref name="t"/>'s pixels start in the atlas (its rows in the order stored, like a texture of its
    /// own), uploading them the first time and after each change; null when it does not go in the atlas or there is
    /// no room left.
    /// </summary>
    public (int x, int y)? Place(Texture2D t)
    {
        if (!Takes(t)) return null;
        if (!made) Make();
        if (slots.TryGetValue(t, out var slot))
        {
            if (slot.version != t.Version) Upload(t, slots[t] = slot with { version = t.Version });
            return (slot.x, slot.y);
        }
        int w = t.width + 2 * Border, h = t.height + 2 * Border;
        if (shelfX + w > side) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + h > side)
        {
            full = true;
            return null;
        }
        slot = new Slot(shelfX + Border, shelfY + Border, t.Version);
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        slots[t] = slot;
        Upload(t, slot);
        return (slot.x, slot.y);
    }

    private void Upload(Texture2D t, Slot slot)
    {
        var px = t.GetPixels();
        int w = t.width, h = t.height, bw = w + 2 * Border, bh = h + 2 * Border;
        var bytes = new byte[bw * bh * 4];
        for (var y = 0; y < bh; y++)
        for (var x = 0; x < bw; x++)
        {
            // the border repeats the nearest edge pixel, as clamping does
            var c = px[Math.Clamp(y - Border, 0, h - 1) * w + Math.Clamp(x - Border, 0, w - 1)].ToRl();
            var i = (y * bw + x) * 4;
            bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
        }
        fixed (byte* p = bytes)
            Raylib.UpdateTextureRec(texture, new Rl.Rectangle(slot.x - Border, slot.y - Border, bw, bh), p);
    }

    /// <summary>
    /// Call before anything of a frame is drawn from the atlas: when a picture found no room, the atlas starts again
    /// at twice the side (empty, the old texture freed); whether it did.
    /// </summary>
    public bool GrowIfFull()
    {
        if (!full || side >= Size) return false;
        full = false;
        var larger = side * 2;
        Dispose();
        side = larger;
        return true;
    }

    public void Dispose()
    {
        if (made) Raylib.UnloadTexture(texture);
        made = false;
        slots.Clear();
    }
}
