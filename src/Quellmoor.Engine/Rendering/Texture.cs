namespace Quellmoor.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Base of images a material or a raw image can show. Texture coordinates have (0, 0) at the bottom left.</summary>
public abstract class Texture
{
    private static int idSource;
    public int Id { get; } = Interlocked.Increment(ref idSource);
    public abstract int width { get; }
    public abstract int height { get; }
    public string name { get; set; } = "texture";
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
}

/// <summary>
/// An image held in memory as RGBA pixels, row 0 at the bottom. Backends upload it again when
/// <see cref="Version"/> changes, so call <see cref="Apply"/> after editing pixels.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        w = width; h = height; pixels = new Color[width * height];
    }
    private readonly int w, h;
    private readonly Color[] pixels;
    public override int width => w;
    public override int height => h;
    public int Version { get; private set; }
    public Color GetPixel(int x, int y) => pixels[y * w + x];
    public void SetPixel(int x, int y, Color c) => pixels[y * w + x] = c;
    public Color[] GetPixels() => pixels;

    public void SetPixels(ReadOnlySpan<Color> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {source.Length}");
        source.CopyTo(pixels);
    }

    public void Apply() => Version++;

    /// <summary>A vertical gradient from <paramref name="bottom"/> (row 0) to <paramref name="top"/>.</summary>
    public static Texture2D VerticalGradient(int width, int height, Color bottom, Color top)
    {
        var t = new Texture2D(width, height) { name = "gradient" };
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(bottom, top, height == 1 ? 0 : y / (float)(height - 1));
            for (var x = 0; x < width; x++) t.pixels[y * width + x] = c;
        }
        t.Apply();
        return t;
    }
}

/// <summary>
/// A picture a camera draws into (<see cref="Camera.targetTexture"/>) and a raw image shows. The backend makes the
/// GPU target on first use and frees it after <see cref="Release"/> or when nothing used it for a while.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        w = width; h = height;
    }
    private readonly int w, h;
    public override int width => w;
    public override int height => h;
    public bool released { get; private set; }
    public void Release() => released = true;
}
