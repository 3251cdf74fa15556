using System.Numerics;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// A coarse depth picture of the window, built on the processor from the triangles drawn nearest first, so that
/// triangles wholly behind them are never handed to the rasteriser (which shades every block a triangle touches
/// before its depth test rejects it). Points are window pixels (x right, y down) with the normalised device depth
/// in z (−1 near, 1 far); a point behind the eye has z NaN.
/// <para>
/// Each cell of <see cref="Cell"/>×<see cref="Cell"/> pixels holds a depth that every pixel of the cell is known to be
/// at or nearer than once the triangles written so far are drawn: a triangle writes only the cells it covers
/// completely, each with its own farthest depth there. A triangle is hidden when every cell it can touch holds a
/// depth nearer, by <see cref="Margin"/>, than its own nearest there; then each of its pixels fails the depth
/// test whatever the order of drawing, and leaving it out changes neither the picture nor the depth buffer.
/// </para>
/// Not thread-safe: one thread resets, tests and writes it for a camera.
/// </summary>
internal sealed class CoarseDepth
{
    public const int Cell = 8;

    /// <summary>
    /// How much nearer the known depth must be (normalised device units): more than the depth buffer's rounding and
    /// than the difference between this transform and the vertex program's.
    /// </summary>
    public const float Margin = 1e-5f;

    /// <summary>Pixels a triangle's bounds are widened by, for the rasteriser's snapping and rounding at its edges.</summary>
    private const float Slack = 1f;

    /// <summary>Below this window area (pixels²) a triangle's depth is taken as its corners' range, not its plane (too thin to solve well).</summary>
    private const float MinPlaneArea = 2 * Cell * Cell;

    private float[] cells = [];
    private int columns, rows;

    public int Columns => columns;
    public int Rows => rows;

    /// <summary>Nothing known: every cell as far as can be.</summary>
    public void Reset(int width, int height)
    {
        columns = Math.Max(1, (width + Cell - 1) / Cell);
        rows = Math.Max(1, (height + Cell - 1) / Cell);
        if (cells.Length < columns * rows) cells = new float[columns * rows];
        Array.Fill(cells, float.PositiveInfinity, 0, columns * rows);
    }

    /// <summary>The known depth of a cell (infinity where nothing covers it).</summary>
    public float At(int column, int row) => cells[row * columns + column];

    /// <summary>Whether the box seen as window bounds <paramref name="min"/>–<paramref name="max"/> (x, y) with nearest depth min.Z is hidden.</summary>
    public bool Hidden(Vector3 min, Vector3 max)
    {
        if (!(min.Z >= -1) || !(max.X >= min.X) || !(max.Y >= min.Y)) return false;
        if (!CellRange(min.X, min.Y, max.X, max.Y, out var cx0, out var cy0, out var cx1, out var cy1)) return true;
        var limit = min.Z - Margin;
        for (var cy = cy0; cy <= cy1; cy++)
        {
            var row = cy * columns;
            for (var cx = cx0; cx <= cx1; cx++)
                if (!(cells[row + cx] < limit)) return false;
        }
        return true;
    }

    /// <summary>Whether a triangle is hidden; one cut by the near plane or behind the eye never is.</summary>
    public bool Hidden(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!InDepthRange(a, b, c)) return false;
        var min = Vector3.Min(Vector3.Min(a, b), c);
        var max = Vector3.Max(Vector3.Max(a, b), c);
        if (!CellRange(min.X, min.Y, max.X, max.Y, out var cx0, out var cy0, out var cx1, out var cy1)) return true;
        var plane = Plane.Of(a, b, c, min.Z, max.Z);
        for (var cy = cy0; cy <= cy1; cy++)
        {
            var row = cy * columns;
            for (var cx = cx0; cx <= cx1; cx++)
                if (!(cells[row + cx] < plane.NearestIn(cx, cy) - Margin)) return false;
        }
        return true;
    }

    /// <summary>
    /// Records a triangle that will be drawn: each cell it covers completely takes its farthest depth there, if
    /// that is nearer than what the cell holds.
    /// </summary>
    public void Occlude(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!InDepthRange(a, b, c) || !(a.Z <= 1 && b.Z <= 1 && c.Z <= 1)) return;
        float ymin = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), ymax = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        float xmin = MathF.Min(a.X, MathF.Min(b.X, c.X)), xmax = MathF.Max(a.X, MathF.Max(b.X, c.X));
        // rows whose whole height lies inside the triangle's
        var cy0 = Math.Max(0, (int)MathF.Ceiling(ymin / Cell));
        var cy1 = Math.Min(rows, (int)MathF.Floor(ymax / Cell)) - 1;
        if (cy0 > cy1 || xmax - xmin < Cell) return;
        var plane = Plane.Of(a, b, c, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
        for (var cy = cy0; cy <= cy1; cy++)
        {
            // the triangle's span is convex in y: what it covers over the whole row is what it covers at both ends
            if (!Span(a, b, c, cy * Cell, out var l0, out var r0) || !Span(a, b, c, (cy + 1) * Cell, out var l1, out var r1)) continue;
            var cx0 = Math.Max(0, (int)MathF.Ceiling(MathF.Max(l0, l1) / Cell));
            var cx1 = Math.Min(columns, (int)MathF.Floor(MathF.Min(r0, r1) / Cell)) - 1;
            var row = cy * columns;
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var far = plane.FarthestIn(cx, cy);
                if (far < cells[row + cx]) cells[row + cx] = far;
            }
        }
    }

    private static bool InDepthRange(Vector3 a, Vector3 b, Vector3 c) => a.Z >= -1 && b.Z >= -1 && c.Z >= -1;

    /// <summary>The cells a shape with these window bounds can touch (false: none, it is off the window).</summary>
    private bool CellRange(float x0, float y0, float x1, float y1, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = cy0 = cx1 = cy1 = 0;
        x0 -= Slack; y0 -= Slack; x1 += Slack; y1 += Slack;
        if (x1 < 0 || y1 < 0 || x0 >= columns * Cell || y0 >= rows * Cell) return false;
        cx0 = Math.Max(0, (int)(x0 / Cell));
        cy0 = Math.Max(0, (int)(y0 / Cell));
        cx1 = Math.Min(columns - 1, (int)(x1 / Cell));
        cy1 = Math.Min(rows - 1, (int)(y1 / Cell));
        return true;
    }

    /// <summary>Where the horizontal line at <paramref name="y"/> enters and leaves the triangle (false: it misses it).</summary>
    private static bool Span(Vector3 a, Vector3 b, Vector3 c, float y, out float left, out float right)
    {
        left = float.PositiveInfinity; right = float.NegativeInfinity;
        Cross(a, b, y, ref left, ref right);
        Cross(b, c, y, ref left, ref right);
        Cross(c, a, y, ref left, ref right);
        return left <= right;
    }

    private static void Cross(Vector3 p, Vector3 q, float y, ref float left, ref float right)
    {
        if (p.Y > q.Y) (p, q) = (q, p);
        if (y < p.Y || y > q.Y || p.Y == q.Y) return;
        var x = p.X + (y - p.Y) * (q.X - p.X) / (q.Y - p.Y);
        if (x < left) left = x;
        if (x > right) right = x;
    }

    /// <summary>
    /// A triangle's depth over the window (depth is interpolated linearly in window space), kept within its
    /// corners' range; a thin triangle is given that range alone.
    /// </summary>
    private readonly struct Plane
    {
        private readonly float x0, y0, z0, dx, dy, lo, hi, wobble;
        private readonly bool flat;

        private Plane(Vector3 at, float dx, float dy, float lo, float hi, bool flat)
        {
            x0 = at.X; y0 = at.Y; z0 = at.Z;
            this.dx = dx; this.dy = dy; this.lo = lo; this.hi = hi; this.flat = flat;
            // a hundredth of a pixel's shift of the corners, as the rasteriser snaps them
            wobble = (MathF.Abs(dx) + MathF.Abs(dy)) * 0.01f;
        }

        public static Plane Of(Vector3 a, Vector3 b, Vector3 c, float lo, float hi)
        {
            float ux = b.X - a.X, uy = b.Y - a.Y, vx = c.X - a.X, vy = c.Y - a.Y;
            var det = ux * vy - uy * vx;
            if (!(MathF.Abs(det) >= 2 * MinPlaneArea)) return new Plane(a, 0, 0, lo, hi, true);
            float uz = b.Z - a.Z, vz = c.Z - a.Z;
            var dx = (uz * vy - uy * vz) / det;
            var dy = (ux * vz - uz * vx) / det;
            return new Plane(a, dx, dy, lo, hi, false);
        }

        public float NearestIn(int cx, int cy)
        {
            if (flat) return lo;
            float x = cx * Cell - x0, y = cy * Cell - y0;
            var z = z0 + dx * x + dy * y + MathF.Min(0, dx * Cell) + MathF.Min(0, dy * Cell) - wobble;
            return Math.Clamp(z, lo, hi);
        }

        public float FarthestIn(int cx, int cy)
        {
            if (flat) return hi;
            float x = cx * Cell - x0, y = cy * Cell - y0;
            var z = z0 + dx * x + dy * y + MathF.Max(0, dx * Cell) + MathF.Max(0, dy * Cell) + wobble;
            return Math.Clamp(z, lo, hi);
        }
    }
}
