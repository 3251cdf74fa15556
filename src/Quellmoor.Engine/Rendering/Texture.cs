namespace Quellmoor.Engine;

/// <summary>Base of images a material or a raw image can show.</summary>
public abstract class Texture
{
    private static int idSource;
    public int Id { get; } = Interlocked.Increment(ref idSource);
    public abstract int width { get; }
    public abstract int height { get; }
    public string name { get; set; } = "texture";
}

/// <summary>An image held in memory as RGBA pixels; backends upload it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height) { w = width; h = height; pixels = new Color[width * height]; }
    private readonly int w, h;
    private readonly Color[] pixels;
    public override int width => w;
    public override int height => h;
    public int Version { get; private set; }
    public Color GetPixel(int x, int y) => pixels[y * w + x];
    public void SetPixel(int x, int y, Color c) => pixels[y * w + x] = c;
    public Color[] GetPixels() => pixels;
    public void Apply() => Version++;
}

/// <summary>A picture a camera draws into; a raw image shows it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) { w = width; h = height; }
    private readonly int w, h;
    public override int width => w;
    public override int height => h;
}
