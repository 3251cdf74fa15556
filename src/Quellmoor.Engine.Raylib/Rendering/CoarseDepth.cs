using System.Numerics;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// A coarse depth picture of the window, built on the processor from the triangles drawn nearest first, so that
/// triangles wholly behind them are never handed to the rasteriser (which shades every block a triangle touches
/// before its depth test rejects it). Points are window pixels (x right, y down) with the normalised device depth
/// in z (−1 near, 1 far); a point behind the eye has z NaN.
/// <para>
/// Each cell of <see cref="Cell"/>×<see cref="Cell"/> pixels holds a depth that every pixel of the cell is known to be
/// at or nearer than once the triangles written so far are drawn. A triangle marks the pixels whose centres it
/// covers (a bit each) in the cells it touches, with its farthest depth there; a cell is known once all its pixels
/// are marked, at the farthest depth of what marked them, or at once at the depth of one triangle that covers it
/// whole. A triangle is hidden when every cell it can touch is known nearer, by <see cref="Margin"/>, than its own
/// nearest there; then each of its pixels fails the depth test whatever the order of drawing, and leaving it out
/// changes neither the picture nor the depth buffer.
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

    /// <summary>
    /// The window is split into this many regions (columns × rows of whole cells); a triangle may be hidden in some
    /// and not in others, and is then drawn clipped to the others alone.
    /// </summary>
    public const int RegionColumns = 4, RegionRows = 12, Regions = RegionColumns * RegionRows;

    public const ulong AllRegions = Regions == 64 ? ulong.MaxValue : (1ul << Regions) - 1;

    /// <summary>
    /// Triangles of a smaller window area (pixels²) are not recorded: on the largest level they are three in four of
    /// those drawn, and leaving them out saves a fifth of the marking for about 3 % more triangles drawn.
    /// </summary>
    private const float MinOccluderArea = 160;

    /// <summary>A pixel centre counts as covered only this far (pixels) inside a triangle's edge: the rasteriser snaps corners to 1/256 of a pixel.</summary>
    private const float Inside = 1 / 64f;

    private const ulong Full = ulong.MaxValue;

    private float[] cells = [];
    /// <summary>Per cell: the pixels marked so far (bit 8 × row + column) and the farthest depth of what marked them.</summary>
    private ulong[] marked = [];
    private float[] markedDepth = [];
    private readonly int[] spanFrom = new int[Cell], spanTo = new int[Cell];
    private readonly (int x0, int y0, int x1, int y1)[] boxes = new (int, int, int, int)[Regions];
    private int columns, rows, regionWidth, regionHeight;

    public int Columns => columns;
    public int Rows => rows;

    /// <summary>Nothing known: every cell as far as can be.</summary>
    public void Reset(int width, int height)
    {
        columns = Math.Max(1, (width + Cell - 1) / Cell);
        rows = Math.Max(1, (height + Cell - 1) / Cell);
        regionWidth = (columns + RegionColumns - 1) / RegionColumns;
        regionHeight = (rows + RegionRows - 1) / RegionRows;
        if (cells.Length < columns * rows)
        {
            cells = new float[columns * rows];
            marked = new ulong[columns * rows];
            markedDepth = new float[columns * rows];
        }
        Array.Fill(cells, float.PositiveInfinity, 0, columns * rows);
        Array.Clear(marked, 0, columns * rows);
        Array.Fill(markedDepth, float.NegativeInfinity, 0, columns * rows);
        // pixels past the window's edge in its last cells are never drawn: they count as marked
        var outside = 0ul;
        for (var x = width - (columns - 1) * Cell; x < Cell; x++) for (var y = 0; y < Cell; y++) outside |= 1ul << (y * Cell + x);
        for (var cy = 0; cy < rows; cy++) marked[cy * columns + columns - 1] |= outside;
        var below = 0ul;
        for (var y = height - (rows - 1) * Cell; y < Cell; y++) below |= 0xFFul << (y * Cell);
        for (var cx = 0; cx < columns; cx++) marked[(rows - 1) * columns + cx] |= below;
    }

    /// <summary>A region's rectangle in window pixels (y down), clipped to <paramref name="width"/>×<paramref name="height"/>.</summary>
    public (int x, int y, int w, int h) RegionRect(int region, int width, int height)
    {
        int x0 = region % RegionColumns * regionWidth * Cell, y0 = region / RegionColumns * regionHeight * Cell;
        int x1 = Math.Min(width, x0 + regionWidth * Cell), y1 = Math.Min(height, y0 + regionHeight * Cell);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Whether every pixel of a region is known to be nearer than <paramref name="depth"/>.</summary>
    public bool RegionCovered(int region, float depth)
    {
        int cx0 = region % RegionColumns * regionWidth, cy0 = region / RegionColumns * regionHeight;
        int cx1 = Math.Min(columns, cx0 + regionWidth), cy1 = Math.Min(rows, cy0 + regionHeight);
        var limit = depth - Margin;
        for (var cy = cy0; cy < cy1; cy++)
        for (var cx = cx0; cx < cx1; cx++)
            if (!(cells[cy * columns + cx] < limit)) return false;
        return true;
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
    public bool Hidden(Vector3 a, Vector3 b, Vector3 c) => VisibleRegions(a, b, c, out _) == 0;

    /// <summary>
    /// The regions (bit r for region r) in which a triangle may show: none when it is hidden, all when it is cut by the
    /// near plane or behind the eye; <paramref name="touched"/> is those its bounds reach. For each region it may show
    /// in (but not when all are returned for a cut triangle), <see cref="VisibleCells"/> then gives the cells it may
    /// show in there.
    /// </summary>
    public ulong VisibleRegions(Vector3 a, Vector3 b, Vector3 c, out ulong touched)
    {
        touched = AllRegions;
        if (!InDepthRange(a, b, c)) return AllRegions;
        var min = Vector3.Min(Vector3.Min(a, b), c);
        var max = Vector3.Max(Vector3.Max(a, b), c);
        touched = 0;
        if (!CellRange(min.X, min.Y, max.X, max.Y, out var cx0, out var cy0, out var cx1, out var cy1)) return 0;
        for (var ry = cy0 / regionHeight; ry <= cy1 / regionHeight; ry++)
        for (var rx = cx0 / regionWidth; rx <= cx1 / regionWidth; rx++)
            touched |= 1ul << (ry * RegionColumns + rx);
        var plane = Plane.Of(a, b, c, min.Z, max.Z);
        var visible = 0ul;
        for (var cy = cy0; cy <= cy1; cy++)
        {
            var row = cy * columns;
            var regionRow = cy / regionHeight * RegionColumns;
            // a region's part of the row at once, against the triangle's nearest over that part
            for (var rx = cx0 / regionWidth; rx <= cx1 / regionWidth; rx++)
            {
                int from = Math.Max(cx0, rx * regionWidth), to = Math.Min(cx1, rx * regionWidth + regionWidth - 1);
                var limit = plane.NearestIn(from, cy, to - from + 1) - Margin;
                var first = from;
                while (first <= to && cells[row + first] < limit) first++;
                if (first > to) continue;
                var last = to;
                while (cells[row + last] < limit) last--;
                var r = regionRow + rx;
                var bit = 1ul << r;
                ref var box = ref boxes[r];
                if ((visible & bit) == 0) { visible |= bit; box = (first, cy, last, cy); continue; }
                if (first < box.x0) box.x0 = first;
                if (last > box.x1) box.x1 = last;
                box.y1 = cy;
            }
        }
        return visible;
    }

    /// <summary>
    /// The cells (columns <paramref name="x0"/>–<paramref name="x1"/>, rows <paramref name="y0"/>–<paramref name="y1"/>)
    /// of a region in which the triangle last given to <see cref="VisibleRegions"/> may show; outside them it is hidden.
    /// </summary>
    public void VisibleCells(int region, out int x0, out int y0, out int x1, out int y1) =>
        (x0, y0, x1, y1) = boxes[region];

    /// <summary>
    /// Records a triangle that will be drawn: the pixels whose centres it covers are marked in their cells with its
    /// farthest depth there; a cell it covers whole takes that depth if it is nearer than what the cell holds.
    /// </summary>
    public void Occlude(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!InDepthRange(a, b, c) || !(a.Z <= 1 && b.Z <= 1 && c.Z <= 1)) return;
        // a small triangle completes too few cells to pay for marking
        if (!(MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) >= 2 * MinOccluderArea)) return;
        var plane = Plane.Of(a, b, c, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
        // top to bottom: the long edge a–c bounds every row on one side, a–b then b–c on the other
        if (b.Y < a.Y) (a, b) = (b, a);
        if (c.Y < a.Y) (a, c) = (c, a);
        if (c.Y < b.Y) (b, c) = (c, b);
        var py0 = Math.Max(0, (int)MathF.Ceiling(a.Y - 0.5f));
        var py1 = Math.Min(rows * Cell - 1, (int)MathF.Floor(c.Y - 0.5f));
        if (py0 > py1) return;
        var longSlope = (c.X - a.X) / (c.Y - a.Y);
        var topSlope = b.Y > a.Y ? (b.X - a.X) / (b.Y - a.Y) : 0;
        var bottomSlope = c.Y > b.Y ? (c.X - b.X) / (c.Y - b.Y) : 0;
        var lastPixel = columns * Cell - 1;
        for (var cy = py0 / Cell; cy <= py1 / Cell; cy++)
        {
            var rowStart = cy * Cell;
            int r0 = Math.Max(py0, rowStart), r1 = Math.Min(py1, rowStart + Cell - 1);
            // the cells covered whole in every row of the cell row are marked at once; only those at the ends of
            // the rows take bits row by row
            var whole = r0 == rowStart && r1 == rowStart + Cell - 1;
            int lo = int.MaxValue, hi = -1, innerFrom = 0, innerTo = lastPixel;
            for (var py = r0; py <= r1; py++)
            {
                var y = py + 0.5f;
                var xl = a.X + (y - a.Y) * longSlope;
                var xs = y < b.Y ? a.X + (y - a.Y) * topSlope : b.X + (y - b.Y) * bottomSlope;
                // pixels whose centres (x + 0.5) lie inside by the margin
                var px0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(xl, xs) + Inside - 0.5f));
                var px1 = Math.Min(lastPixel, (int)MathF.Floor(MathF.Max(xl, xs) - Inside - 0.5f));
                var k = py - rowStart;
                spanFrom[k] = px0; spanTo[k] = px1;
                if (px0 > px1) { whole = false; continue; }
                if (px0 < lo) lo = px0;
                if (px1 > hi) hi = px1;
                if (px0 > innerFrom) innerFrom = px0;
                if (px1 < innerTo) innerTo = px1;
            }
            if (hi < 0) continue;
            var row = cy * columns;
            int first = lo / Cell, last = hi / Cell, inner0 = last + 1, inner1 = last;
            if (whole && innerFrom <= innerTo)
            {
                inner0 = (innerFrom + Cell - 1) / Cell;
                inner1 = (innerTo + 1) / Cell - 1;
                for (var cx = inner0; cx <= inner1; cx++)
                {
                    var i = row + cx;
                    var far = plane.FarthestIn(cx, cy);
                    if (far < cells[i]) cells[i] = far;
                    marked[i] = Full;
                }
                if (inner0 > inner1) { inner0 = last + 1; inner1 = last; }
            }
            for (var cx = first; cx <= last; cx++)
            {
                if (cx == inner0) { cx = inner1; continue; }
                var i = row + cx;
                if (marked[i] == Full) continue; // known already: a part of it changes nothing
                var mask = CellMask(cx * Cell, r0 - rowStart, r1 - rowStart);
                if (mask == 0) continue;
                marked[i] |= mask;
                var far = plane.FarthestIn(cx, cy);
                if (far > markedDepth[i]) markedDepth[i] = far;
                if (marked[i] == Full) cells[i] = Math.Min(cells[i], markedDepth[i]);
            }
        }
    }

    /// <summary>The bits of the cell from pixel column <paramref name="x0"/> that rows k0–k1's spans cover.</summary>
    private ulong CellMask(int x0, int k0, int k1)
    {
        var mask = 0ul;
        for (var k = k0; k <= k1; k++)
        {
            int from = Math.Max(spanFrom[k], x0), to = Math.Min(spanTo[k], x0 + Cell - 1);
            if (from > to) continue;
            mask |= (0xFFul >> (Cell - 1 - (to - from))) << (from - x0) << (k * Cell);
        }
        return mask;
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

        /// <summary>The nearest depth over <paramref name="count"/> cells of a row from cell (cx, cy).</summary>
        public float NearestIn(int cx, int cy, int count = 1)
        {
            if (flat) return lo;
            float x = cx * Cell - x0, y = cy * Cell - y0;
            var z = z0 + dx * x + dy * y + MathF.Min(0, dx * Cell * count) + MathF.Min(0, dy * Cell) - wobble;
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
