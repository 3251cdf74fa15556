using System.Numerics;
using Quellmoor.Engine.RaylibBackend.Rendering;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>What a coarse depth picture calls hidden: only what nearer triangles cover completely.</summary>
public sealed class CoarseDepthTests
{
    /// <summary>A 64×64 window whose left half (x 0–32) one large triangle at <paramref name="depth"/> covers.</summary>
    private static CoarseDepth LeftHalfAt(float depth)
    {
        var d = new CoarseDepth();
        d.Reset(64, 64);
        d.Occlude(new(32, -1000, depth), new(32, 1000, depth), new(-1000, 0, depth));
        return d;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Triangles => new()
    {
        { "inside the covered half, farther", new(4, 4, 0.6f), new(28, 4, 0.6f), new(4, 60, 0.6f), true },
        { "inside the covered half, nearer", new(4, 4, 0.4f), new(28, 4, 0.4f), new(4, 60, 0.4f), false },
        { "inside, within the margin behind", new(4, 4, 0.500001f), new(28, 4, 0.500001f), new(4, 60, 0.500001f), false },
        { "reaching a pixel past the covered half", new(4, 4, 0.6f), new(33, 4, 0.6f), new(4, 60, 0.6f), false },
        { "in the open half", new(40, 4, 0.9f), new(60, 4, 0.9f), new(40, 60, 0.9f), false },
        { "one corner nearer than the cover", new(4, 4, 0.6f), new(28, 4, 0.6f), new(4, 60, 0.45f), false },
        { "cut by the near plane", new(4, 4, -1.5f), new(28, 4, 0.6f), new(4, 60, 0.6f), false },
        { "a corner behind the eye", new(4, 4, float.NaN), new(28, 4, 0.6f), new(4, 60, 0.6f), false },
        { "off the window", new(-40, 4, 0.9f), new(-20, 4, 0.9f), new(-40, 60, 0.9f), true },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_triangle_is_hidden_only_behind_what_is_covered_completely(string _, Vector3 a, Vector3 b, Vector3 c, bool hidden)
    {
        Assert.Equal(hidden, LeftHalfAt(0.5f).Hidden(a, b, c));
    }

    [Fact]
    public void A_sloping_occluder_writes_its_farthest_depth_in_each_cell_and_only_cells_it_covers()
    {
        var d = new CoarseDepth();
        d.Reset(64, 64);
        // depth 0.3 at the left edge to 0.5 at x 64, over the window's top left
        d.Occlude(new(-64, -64, 0.1f), new(190, -64, 0.89375f), new(-64, 190, 0.1f));
        Assert.InRange(d.At(0, 3), 0.325f, 0.3251f); // the cell x 0–8: farthest at x 8
        Assert.InRange(d.At(7, 3), 0.5f, 0.5001f);
        Assert.True(float.IsPositiveInfinity(d.At(7, 7)), "a cell the hypotenuse crosses was written");
        // a thin sliver covers no cell completely: it writes nothing
        var thin = new CoarseDepth();
        thin.Reset(64, 64);
        thin.Occlude(new(0, 0, 0.1f), new(64, 63, 0.1f), new(64, 64, 0.1f));
        for (var y = 0; y < thin.Rows; y++)
        for (var x = 0; x < thin.Columns; x++)
            Assert.True(float.IsPositiveInfinity(thin.At(x, y)), $"cell {x},{y} was written by a triangle that does not cover it");
    }

    [Fact]
    public void Cells_along_a_seam_are_known_once_both_triangles_are_drawn()
    {
        // a square of two triangles; no cell the diagonal crosses is covered by either alone
        Vector3 a = new(0, -1, 0.5f), b = new(65, -1, 0.5f), c = new(65, 64.6f, 0.5f), e = new(0, 64.6f, 0.5f);
        Vector3 p = new(26, 26, 0.9f), q = new(36, 26, 0.9f), r = new(26, 36, 0.9f); // behind the seam
        var d = new CoarseDepth();
        d.Reset(64, 64);
        d.Occlude(a, b, c);
        Assert.True(float.IsPositiveInfinity(d.At(3, 3)), "a cell on the diagonal was known from one triangle");
        Assert.False(d.Hidden(p, q, r), "a triangle behind half a cell was hidden");
        Assert.Equal(0.5f, d.At(6, 1), 4);
        d.Occlude(a, c, e);
        Assert.Equal(0.5f, d.At(3, 3), 4);
        Assert.True(d.Hidden(p, q, r), "a triangle behind both was drawn");
    }

    [Fact]
    public void Pixels_past_the_window_edge_count_as_covered()
    {
        // 60×60: the last column and row of cells hold only four pixels each way
        var d = new CoarseDepth();
        d.Reset(60, 60);
        d.Occlude(new(-1, -1, 0.5f), new(60.2f, -1, 0.5f), new(-1, 200, 0.5f));
        d.Occlude(new(60.2f, -1, 0.5f), new(60.2f, 200, 0.5f), new(-1, 200, 0.5f));
        Assert.Equal(0.5f, d.At(7, 7), 4);
        d.Reset(60, 60);
        d.Occlude(new(-1, -1, 0.5f), new(59.4f, -1, 0.5f), new(59.4f, 200, 0.5f));
        d.Occlude(new(-1, -1, 0.5f), new(59.4f, 200, 0.5f), new(-1, 200, 0.5f));
        Assert.True(float.IsPositiveInfinity(d.At(7, 3)), "a cell whose last real pixel column is open was known");
    }

    [Fact]
    public void A_box_is_hidden_when_every_cell_it_touches_holds_something_nearer()
    {
        var d = LeftHalfAt(0.5f);
        Assert.True(d.Hidden(new Vector3(2, 2, 0.7f), new Vector3(30, 62, 0.9f)));
        Assert.False(d.Hidden(new Vector3(2, 2, 0.7f), new Vector3(40, 62, 0.9f)), "a box reaching into the open half was hidden");
        Assert.False(d.Hidden(new Vector3(2, 2, 0.3f), new Vector3(30, 62, 0.9f)), "a box reaching in front of the cover was hidden");
    }

    [Fact]
    public void A_triangle_partly_behind_the_cover_may_show_only_in_the_open_cells_it_reaches()
    {
        // 256 pixels wide, so that a region is 8 cells wide; x 0–32 covered at depth 0.5
        var d = new CoarseDepth();
        d.Reset(256, 64);
        d.Occlude(new(32, -1000, 0.5f), new(32, 1000, 0.5f), new(-1000, 0, 0.5f));
        // behind the cover from x 4 to 44, rows 8–24: of the cells it reaches, those from column 4 on are open
        var regions = d.VisibleRegions(new(4, 8, 0.7f), new(44, 8, 0.7f), new(4, 24, 0.7f), out var touched);
        Assert.NotEqual(0ul, regions);
        Assert.True((regions & ~touched) == 0, "shown in a region it does not reach");
        for (var r = 0; r < CoarseDepth.Regions; r++)
        {
            if ((regions & (1ul << r)) == 0) continue;
            d.VisibleCells(r, out var x0, out var y0, out var x1, out var y1);
            Assert.True(x0 >= 4, $"region {r}: column {x0} behind the cover counted as open");
            Assert.True(x1 <= 5 && y0 >= 0 && y1 <= 3, $"region {r}: cells {x0},{y0}–{x1},{y1} beyond the triangle's bounds");
        }
        // in front of the cover it may show in the cells behind which the cover lies as well
        regions = d.VisibleRegions(new(4, 8, 0.3f), new(44, 8, 0.3f), new(4, 24, 0.3f), out _);
        var leftmost = int.MaxValue;
        for (var r = 0; r < CoarseDepth.Regions; r++)
        {
            if ((regions & (1ul << r)) == 0) continue;
            d.VisibleCells(r, out var x0, out _, out _, out _);
            leftmost = Math.Min(leftmost, x0);
        }
        Assert.Equal(0, leftmost);
    }
}
