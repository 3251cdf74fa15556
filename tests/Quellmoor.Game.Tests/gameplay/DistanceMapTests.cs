using Quellmoor.Game.Tests.Level;
using Quellmoor.Gameplay;
using static Quellmoor.Gameplay.GameManager;

namespace Quellmoor.Game.Tests.Gameplay;

public class DistanceMapTests
{
    private const int MAX = DistanceMap.MAX_DISTANCE;

    // Height in the middle of row r's band, and the tower angle that puts sector k under the character.
    private static float Y(int row) => -2f * row - 1f;
    private static float Rot(int sector) => 15f * sector;

    [Fact]
    public void Flood_counts_breadth_first_steps_through_open_cells_only()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "#####..#################",
            "######.#################",
            "######..................").WithFinish(12));

        Assert.Equal((2, 12), map.GetFinishCoords());
        Assert.Equal(0, map.GetCell(2, 12));
        Assert.Equal(6, map.GetCell(2, 6));
        Assert.Equal(7, map.GetCell(1, 6));
        Assert.Equal(8, map.GetCell(0, 6));
        Assert.Equal(9, map.GetCell(0, 5));
        Assert.Equal(MAX, map.GetCell(2, 5));    // solid, although it touches a reached cell
        Assert.Equal(MAX, map.GetCell(1, 7));    // solid
        Assert.Equal(11, map.GetCell(2, 23));
        Assert.Equal(MAX, map.GetCell(2, 0));    // solid: the flood does not pass sector 0 to reach 5 from above
        Assert.Equal(11f, map.MaxDistance);
    }

    [Fact]
    public void Flood_goes_round_the_ring_past_sector_23()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "..#####################.").WithFinish(1));

        Assert.Equal(1, map.GetCell(1, 0));
        Assert.Equal(2, map.GetCell(1, 23));
        Assert.Equal(MAX, map.GetCell(1, 22));
    }

    [Fact]
    public void Flood_does_not_wrap_across_the_top_or_the_bottom()
    {
        // Row 0 is open only where row 2 (the bottom) is open; a wrap from row −1 to row 2 would join them.
        var map = new DistanceMap(TowerSketch.Level(
            ".....#..................",
            "########################",
            ".....#..................").WithFinish(0));

        for (var s = 0; s < 24; s++) Assert.Equal(MAX, map.GetCell(0, s));
        Assert.Equal(4, map.GetCell(2, 4));
        Assert.Equal(MAX, map.GetCell(2, 5));
        Assert.Equal(4, map.GetCell(2, 20)); // 0 → 23 → 22 → 21 → 20
    }

    [Fact]
    public void Unreachable_open_cells_keep_the_maximum()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "#.#.####################",   // (0,1) is a pocket: below it is solid
            "###.####################",
            "........................").WithFinish(3));

        Assert.Equal(MAX, map.GetCell(0, 1));
        Assert.Equal(2, map.GetCell(0, 3));
    }

    [Fact]
    public void A_finish_boxed_in_by_solid_cells_leaves_every_progress_at_zero()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "........................",
            "########.#.#############",
            "#######.#.#.############").WithFinish(9)); // the finish cell itself is open, every neighbour solid

        Assert.Equal(0, map.GetCell(2, 9));
        Assert.Equal(0f, map.MaxDistance);
        Assert.Equal(MAX, map.GetCell(1, 9));
        Assert.Equal(0f, map.GetProgress(Y(2), Rot(9)));
        Assert.Equal(0f, map.GetProgress(Y(0), Rot(0)));
    }

    [Fact]
    public void The_finish_cell_counts_even_when_a_platform_stands_there()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "...........#............").WithFinish(11));

        Assert.Equal(0, map.GetCell(1, 11));
        Assert.Equal(1, map.GetCell(1, 10));
        Assert.Equal(1, map.GetCell(1, 12));
    }

    [Fact]
    public void Progress_is_one_at_the_finish_and_equal_for_equal_step_distances()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "..........##############",
            "........................",
            "........................").WithFinish(0));

        Assert.Equal(1f, map.GetProgress(Y(2), Rot(0)));
        // (1, 3) and (0, 2) are both four steps away, one row apart.
        Assert.Equal(4, map.GetCell(1, 3));
        Assert.Equal(4, map.GetCell(0, 2));
        Assert.Equal(map.GetProgress(Y(1), Rot(3)), map.GetProgress(Y(0), Rot(2)));
        Assert.Equal(1f - 4f / map.MaxDistance, map.GetProgress(Y(0), Rot(2)), 5);
        // Above the top and below the bottom the nearest row is used.
        Assert.Equal(map.GetProgress(Y(0), Rot(2)), map.GetProgress(3f, Rot(2)));
        Assert.Equal(1f, map.GetProgress(-50f, Rot(0)));
        // The angle wraps: −15 degrees is sector 23.
        Assert.Equal(map.GetProgress(Y(1), Rot(23)), map.GetProgress(Y(1), -15f));
    }

    [Fact]
    public void Progress_under_a_platform_is_that_of_the_nearest_reached_cell_of_the_row()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "#####.##################",
            "........................").WithFinish(5));

        // (0,7) is solid: the character bounces under it, two sectors from the gap it fell through.
        Assert.Equal(MAX, map.GetCell(0, 7));
        Assert.Equal(map.GetProgress(Y(0), Rot(5)), map.GetProgress(Y(0), Rot(7)));
        Assert.True(map.GetProgress(Y(0), Rot(7)) > 0);
    }
}
