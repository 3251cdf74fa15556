/*
 * Paints the interface's icons on first use and keeps the finished textures for later requests.
 * Each property passes a name and a painting function to Get, which returns the cached texture or
 * runs the function on a fresh IconPainter and stores the result. The painter's shape methods all
 * end in Shape, which turns a signed distance into pixel cover and blends the colour over what is
 * already there. Later shapes therefore lie on top of earlier ones, and their order matters.
 * ToTexture copies the finished pixels out.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.UI;

/// <summary>
/// The interface's icons, painted once in code from shapes with smooth edges (128 × 128). White icons take the
/// colour of the image that shows them; the coloured ones (coin, bolt, magnet, battery, badge) carry their own.
/// </summary>
public static class Icons
{
    private const int N = 128;
    /// <summary>
    /// Read and written only inside the lock in Get. Entries are never removed, so each icon keeps
    /// its texture.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> cache = new();

    public static Texture2D Coin => Get("coin", p => p
        .Circle(64, 62, 58, Color.FromHex("#D9860B"))
        .Circle(64, 66, 54, Color.FromHex("#FFC83D"))
        .Ring(64, 66, 38, 7, Color.FromHex("#F0A81C"))
        .Box(64, 66, 7, 20, Color.FromHex("#F0A81C"))
        .Ring(42, 88, 14, 5, new Color(1, 1, 1, 0.55f), from: 200, to: 300));

    public static Texture2D Bolt => Get("bolt", p => p
        .Polygon(Color.FromHex("#E09A12"), (74, 6), (24, 74), (60, 74), (48, 124), (104, 48), (68, 48), (84, 6))
        .Polygon(Color.FromHex("#FFD84D"), (72, 14), (32, 70), (64, 70), (54, 110), (96, 52), (62, 52), (78, 14)));

    public static Texture2D Gear => Get("gear", p =>
    {
        // Each bar is turned 45 degrees further than the last. With a half length of 54 it crosses
        // the centre and sticks out 14 beyond the radius 40 body at both ends, which makes the
        // teeth.
        for (var i = 0; i < 8; i++) p.RotatedBox(64, 64, 12, 54, i * 22.5f * 2, Color.white, radius: 4);
        // The hole comes last because erasing affects only what is already painted; it cuts
        // through the bars and the body alike.
        p.Circle(64, 64, 40, Color.white).Circle(64, 64, 16, Color.clear, erase: true);
    });

    public static Texture2D Play => Get("play", p => p.Polygon(Color.white, (38, 20), (38, 108), (108, 64)));

    public static Texture2D Shirt => Get("shirt", p => p
        .Polygon(Color.white, (40, 16), (14, 36), (26, 62), (38, 56), (38, 114), (90, 114), (90, 56), (102, 62), (114, 36), (88, 16), (76, 16), (64, 30), (52, 16)));

    public static Texture2D Close => Get("close", p => p
        .RotatedBox(64, 64, 14, 50, 45, Color.white, radius: 7)
        .RotatedBox(64, 64, 14, 50, -45, Color.white, radius: 7));

    /// <summary>
    /// The short bar falls to the right and the long one rises to the right; they overlap near
    /// their lower ends.
    /// </summary>
    public static Texture2D Check => Get("check", p => p
        .RotatedBox(48, 72, 12, 26, -45, Color.white, radius: 6)
        .RotatedBox(76, 60, 12, 44, 40, Color.white, radius: 6));

    public static Texture2D Music => Get("music", p => p
        .Circle(40, 96, 20, Color.white).Circle(92, 84, 20, Color.white)
        .Box(55, 58, 6, 40, Color.white).Box(107, 46, 6, 40, Color.white)
        .RotatedBox(81, 20, 30, 9, -13, Color.white));

    public static Texture2D Speaker => Get("speaker", p => p
        .Box(30, 64, 14, 18, Color.white, radius: 4)
        .Polygon(Color.white, (38, 46), (70, 18), (70, 110), (38, 82))
        .Ring(70, 64, 24, 6, Color.white, from: -50, to: 50)
        .Ring(70, 64, 42, 6, Color.white, from: -50, to: 50));

    /// <summary>A red slash to lay over an icon that is turned off.</summary>
    public static Texture2D Slash => Get("slash", p => p.RotatedBox(64, 64, 9, 62, 45, Color.FromHex("#FF5A6E"), radius: 8));

    public static Texture2D Badge => Get("badge", p => p
        .Circle(64, 64, 60, Color.FromHex("#CC3A4E")).Circle(64, 62, 56, Color.FromHex("#FF5A6E"))
        .Box(64, 48, 10, 28, Color.white, radius: 8).Circle(64, 94, 10, Color.white));

    /// <summary>
    /// Angles run clockwise from the right, so 0 to 180 is the lower half of the ring. The boxes
    /// continue its two ends upwards, and the pale tips are painted over their tops.
    /// </summary>
    public static Texture2D Magnet => Get("magnet", p => p
        .Ring(64, 66, 32, 20, Color.FromHex("#FF5A6E"), from: 0, to: 180)
        .Box(32, 46, 10, 22, Color.FromHex("#FF5A6E")).Box(96, 46, 10, 22, Color.FromHex("#FF5A6E"))
        .Box(32, 20, 10, 8, Color.FromHex("#E8ECF5")).Box(96, 20, 10, 8, Color.FromHex("#E8ECF5")));

    public static Texture2D Battery => Get("battery", p => p
        .Box(64, 14, 16, 8, Color.FromHex("#2B2F4A"), radius: 3)
        .Box(64, 68, 32, 50, Color.FromHex("#2B2F4A"), radius: 10)
        .Box(64, 68, 24, 42, Color.FromHex("#3CC76A"), radius: 6)
        .Polygon(Color.white, (70, 40), (50, 72), (64, 72), (58, 98), (78, 64), (64, 64)));

    /// <summary>
    /// The name alone identifies an icon: a second call with a known name returns the first texture
    /// and ignores its painting function. The lock is held while painting, so threads asking
    /// together get one texture. If painting throws, nothing is stored and the next call tries
    /// again. Callers share the texture, so changing it changes it for all of them.
    /// </summary>
    public static Texture2D Get(string name, Action<IconPainter> paint)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            var p = new IconPainter(N);
            paint(p);
            t = p.ToTexture("icon_" + name);
            cache[name] = t;
            return t;
        }
    }
}

/// <summary>
/// Paints shapes, one after another, into an RGBA square with coordinates in pixels, y down, (0, 0) at the top left.
/// Each shape's edge is anti-aliased over one pixel.
/// </summary>
public sealed class IconPainter
{
    private readonly int n;
    private readonly Color[] px;

    public IconPainter(int size)
    {
        n = size;
        // Stored row by row. New entries are all zero, so the picture starts fully transparent.
        px = new Color[size * size];
    }

    /// <summary>
    /// Visits each pixel and asks for its distance to the shape's edge, in pixels, negative inside
    /// and positive outside. Returns the painter so that calls can be chained.
    /// </summary>
    private IconPainter Shape(Func<Vector2, float> distance, Color color, bool erase = false)
    {
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Measures from the middle of the pixel, not its corner.
            var d = distance(new Vector2(x + 0.5f, y + 0.5f));
            // A pixel on the edge gets half cover; from 0.5 inside it is full, and from 0.5
            // outside it is none. A distance of 0.2 gives 0.3.
            var cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover <= 0) continue;
            ref var dst = ref px[y * n + x];
            // Erasing lowers only the alpha and ignores the colour passed in.
            if (erase) { dst = dst.WithAlpha(dst.a * (1 - cover)); continue; }
            var a = color.a * cover;
            // Colours are stored without alpha multiplied in, so the blend weighs both by alpha
            // and divides by the result. Half cover of white on an empty pixel gives pure white at
            // alpha 0.5, not grey.
            var outA = a + dst.a * (1 - a);
            // Avoids dividing by zero when a clear colour meets an empty pixel.
            if (outA <= 0) continue;
            dst = new Color(
                (color.r * a + dst.r * dst.a * (1 - a)) / outA,
                (color.g * a + dst.g * dst.a * (1 - a)) / outA,
                (color.b * a + dst.b * dst.a * (1 - a)) / outA,
                outA);
        }
        return this;
    }

    public IconPainter Circle(float cx, float cy, float r, Color c, bool erase = false) =>
        Shape(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, c, erase);

    /// <summary>A ring of width <paramref name="w"/> around radius <paramref name="r"/>, optionally only between two angles (degrees, 0 to the right, clockwise on screen).</summary>
    public IconPainter Ring(float cx, float cy, float r, float w, Color c, float from = 0, float to = 360) =>
        Shape(p =>
        {
            var v = p - new Vector2(cx, cy);
            // The width is split evenly around the radius: radius 38 and width 7 paint from 34.5
            // to 41.5.
            var ring = MathF.Abs(v.Length() - r) - w / 2;
            if (to - from >= 360) return ring;
            // Y points down, so the angle grows clockwise. The loops below shift it into the turn
            // that starts at the first angle: straight up is -90, which becomes 270 for an arc
            // from 200 to 300 and so lies inside it.
            var a = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
            while (a < from) a += 360;
            while (a > from + 360) a -= 360;
            // A distance of 99 is far beyond the edge, so pixels outside the arc get no cover.
            return a <= to ? ring : 99;
        }, c);

    /// <summary>A box centred at (cx, cy) with half sizes hx, hy and rounded corners.</summary>
    public IconPainter Box(float cx, float cy, float hx, float hy, Color c, float radius = 0) =>
        RotatedBox(cx, cy, hx, hy, 0, c, radius);

    public IconPainter RotatedBox(float cx, float cy, float hx, float hy, float degrees, Color c, float radius = 0)
    {
        var a = degrees * MathF.PI / 180;
        var (s, co) = MathF.SinCos(a);
        return Shape(p =>
        {
            var v = p - new Vector2(cx, cy);
            // Turns the pixel into the box's own axes and folds it into one quarter, so one corner
            // stands for all four. Positive degrees turn the box clockwise on screen.
            var l = new Vector2(MathF.Abs(v.X * co + v.Y * s), MathF.Abs(-v.X * s + v.Y * co));
            var q = l - new Vector2(hx - radius, hy - radius);
            // Distance to a box shrunk by the radius, then grown back by it, which rounds the
            // corners. For half sizes 12 and 54 with radius 4, the point (12, 0) gives 4 + 0 - 4 =
            // 0, exactly on the edge. The radius should not exceed the smaller half size.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, c);
    }

    /// <summary>
    /// The last point joins the first, and either winding works. At least one point is needed, and
    /// neighbouring points must differ because the squared edge length is a divisor.
    /// </summary>
    public IconPainter Polygon(Color c, params (float x, float y)[] points)
    {
        var pts = points.Select(p => new Vector2(p.x, p.y)).ToArray();
        return Shape(p => PolygonDistance(pts, p), c);
    }

    /// <summary>
    /// Finds the nearest edge and counts crossings: the sign flips at each edge that a horizontal
    /// line from the pixel crosses, so an odd count means inside and gives a negative distance.
    /// </summary>
    private static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The clamp keeps the nearest point on the edge itself, not on the line beyond its
            // ends.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // One comparison includes equality and the other does not, so a corner level with the
            // pixel is not counted for both of its edges.
            var c1 = p.Y >= v[i].Y; var c2 = p.Y < v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>The picture as a texture (rows flipped: textures keep row 0 at the bottom).</summary>
    public Texture2D ToTexture(string name)
    {
        // With n = 128, painted row 0 ends up in texture row 127.
        var t = new Texture2D(n, n) { name = name };
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
            t.SetPixel(x, n - 1 - y, px[y * n + x]);
        t.Apply();
        return t;
    }
}
