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
}
