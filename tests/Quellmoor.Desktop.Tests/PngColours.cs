using Raylib_cs;

namespace Quellmoor.Desktop.Tests;

/// <summary>Reads a PNG without a window (raylib's image loader needs no graphics context).</summary>
internal static class PngColours
{
    public static HashSet<int> Distinct(string path, int sampleEvery)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var set = new HashSet<int>();
            for (var y = 0; y < image.Height; y += sampleEvery)
            for (var x = 0; x < image.Width; x += sampleEvery)
            {
                var c = Raylib.GetImageColor(image, x, y);
                set.Add(c.R << 16 | c.G << 8 | c.B);
            }
            return set;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The colours of the whole picture, row by row, as 0xRRGGBB, and its width.</summary>
    public static int[] All(string path, out int width)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            width = image.Width;
            return Read(image, 0, 0, image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The colours of a rectangle of the picture, row by row, as 0xRRGGBB.</summary>
    public static int[] Region(string path, int x, int y, int width, int height)
    {
        var image = Raylib.LoadImage(path);
        try { return Read(image, x, y, width, height); }
        finally { Raylib.UnloadImage(image); }
    }

    private static int[] Read(Image image, int x, int y, int width, int height)
    {
        var pixels = new int[width * height];
        for (var j = 0; j < height; j++)
        for (var i = 0; i < width; i++)
        {
            var c = Raylib.GetImageColor(image, Math.Clamp(x + i, 0, image.Width - 1), Math.Clamp(y + j, 0, image.Height - 1));
            pixels[j * width + i] = c.R << 16 | c.G << 8 | c.B;
        }
        return pixels;
    }

    /// <summary>How many pixels of two pictures of the same size differ clearly (by more than a fifth in some channel).</summary>
    public static int DifferentPixels(int[] a, int[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
            for (var shift = 0; shift <= 16; shift += 8)
                if (Math.Abs((a[i] >> shift & 0xFF) - (b[i] >> shift & 0xFF)) > 51) { n++; break; }
        return n;
    }
}
