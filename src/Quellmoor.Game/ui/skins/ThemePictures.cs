using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.UI;

/// <summary>
/// One picture per tower theme, painted once from the theme's palette: its sky, the column and four rings of
/// platforms with their gaps, and a ball bouncing on top.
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
        painter.Circle(150, 38, 16, new Color(1, 1, 1, 0.55f));
        painter.Box(96, 120, 18, 78, p.Column, 6);
        for (var ring = 0; ring < 4; ring++)
        {
            var y = 72 + ring * 32f;
            var gap = ring % 2 == 0 ? 30 : -34;
            painter.Box(96, y + 4, 78, 9, Darker(p.Platform), 8);
            painter.Box(96, y, 78, 9, ring == 1 ? p.Toxic : p.Platform, 8);
            painter.Box(96, y - 4, 74, 3, p.Top, 3);
            painter.Box(96 + gap, y, 14, 12, Mix(p.SkyTop, p.SkyBottom, y / SIZE), 0);
        }
        painter.Box(96 + 52, 72 - 14, 10, 4, p.Jumper.Pad, 3);
        painter.Circle(86, 44, 12, Color.FromHex("#FF4F5A"));
        painter.Circle(82, 40, 4, new Color(1, 1, 1, 0.8f));
        return painter.ToTexture("theme picture " + number);
    }

    private static Color Darker(Color c) => new(c.r * 0.78f, c.g * 0.78f, c.b * 0.78f, c.a);

    private static Color Mix(Color a, Color b, float k) => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, 1);
}
