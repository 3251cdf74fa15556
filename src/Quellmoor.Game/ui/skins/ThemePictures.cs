using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.UI;

/// <summary>
/// One picture per tower theme, painted once from the theme's palette: its sky, the column and four rings of
/// platforms with their gaps, a jumper and a ball on top.
/// </summary>
public static class ThemePictures
{
    public const int SIZE = 192;
    private static readonly Dictionary<int, Texture2D> cache = new();

    /// <summary>The pictures of every built-in theme, theme 1 first.</summary>
    public static List<Texture> All() => Enumerable.Range(1, ThemePalette.BuiltIn.Length).Select(n => (Texture)For(n)).ToList();

    public static Texture2D For(int themeNumber)
    {
        lock (cache)
        {
            if (cache.TryGetValue(themeNumber, out var t)) return t;
            cache[themeNumber] = t = Paint(ThemePalette.ForTheme(themeNumber), themeNumber);
            return t;
        }
    }

    private static Texture2D Paint(ThemePalette p, int number)
    {
        var painter = new IconPainter(SIZE);
        const int bands = 32;
        for (var i = 0; i < bands; i++)
        {
            var k = i / (bands - 1f);
            var c = new Color(p.SkyTop.r + (p.SkyBottom.r - p.SkyTop.r) * k, p.SkyTop.g + (p.SkyBottom.g - p.SkyTop.g) * k,
                p.SkyTop.b + (p.SkyBottom.b - p.SkyTop.b) * k, 1);
            var h = SIZE / (float)bands;
            painter.Box(SIZE / 2f, h * (i + 0.5f), SIZE / 2f, h / 2 + 0.6f, c);
        }
        painter.Circle(150, 34, 15, new Color(1, 1, 1, 0.6f));
        painter.Box(96, 124, 20, 80, p.Column, 6);
        painter.Box(104, 124, 6, 80, new Color(1, 1, 1, 0.35f), 3);
        for (var ring = 0; ring < 4; ring++)
        {
            var y = 76 + ring * 32f;
            var gap = ring % 2 == 0 ? 126f : 62f;
            Segment(painter, 18, gap - 14, y, ring == 2 ? p.Toxic : p.Platform, p.Top);
            Segment(painter, gap + 14, 174, y, p.Platform, p.Top);
        }
        painter.Box(150, 62, 13, 4, p.Jumper.Pad, 3);
        painter.Circle(70, 50, 12, Color.FromHex("#FF4F5A"));
        painter.Circle(66, 46, 4, new Color(1, 1, 1, 0.8f));
        return painter.ToTexture("theme picture " + number);
    }

    /// <summary>One piece of a platform ring between two x positions: its side, its face and its lighter top.</summary>
    private static void Segment(IconPainter painter, float x0, float x1, float y, Color face, Color top)
    {
        var cx = (x0 + x1) / 2;
        var hx = (x1 - x0) / 2;
        painter.Box(cx, y + 5, hx, 9, Darker(face), 7);
        painter.Box(cx, y, hx, 9, face, 7);
        painter.Box(cx, y - 5, hx - 4, 3, top, 3);
    }

    private static Color Darker(Color c) => new(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a);

}
