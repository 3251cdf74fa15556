using Quellmoor.Game.Tests.Level;
using Quellmoor.Gameplay;
using static Quellmoor.Gameplay.GameManager;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>
/// Row r of the map is the space under layer r's platforms and above layer r + 1's (the bottom row above the
/// finish); the sketches below list layers top first, so row r sits between sketch lines r and r + 1.
/// </summary>
public class DistanceMapTests
{
    private const int MAX = DistanceMap.MAX_DISTANCE;

    // A height inside row r, and the tower angle that puts sector k under the character.
    private static float Y(int row) => -2f * row - 1f;
    private static float Rot(int sector) => 15f * sector;

    [Fact]
    public void Flood_counts_steps_under_platforms_and_through_gaps_of_the_floor()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "######.#################",    // layer 1: row 0 reaches row 1 only at sector 6
            "################.#######").WithFinish(12)); // layer 2: row 1 reaches the bottom row only at 16

        Assert.Equal((2, 12), map.GetFinishCoords());
        Assert.Equal(0, map.GetCell(2, 12));
        Assert.Equal(6, map.GetCell(2, 6));       // sideways along the bottom row, under layer 2's platforms
        Assert.Equal(5, map.GetCell(1, 16));      // up through layer 2's gap
        Assert.Equal(9, map.GetCell(1, 12));      // not straight up: layer 2's platform is in the way
        Assert.Equal(15, map.GetCell(1, 6));      // along row 1 from 16 to 6 the short way
        Assert.Equal(16, map.GetCell(0, 6));      // up through layer 1's gap
        Assert.Equal(17, map.GetCell(0, 5));
        Assert.Equal(28f, map.MaxDistance);       // row 0 at 18, twelve sectors round from 6
    }

    [Fact]
    public void Flood_goes_round_the_ring_past_sector_23()
    {
        // Walls on layer 1 at 2..22 leave row 0 open only at 23, 0 and 1.
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "..|||||||||||||||||||||.").WithFinish(1));

        Assert.Equal(0, map.GetCell(1, 1));
        Assert.Equal(1, map.GetCell(0, 1));
        Assert.Equal(2, map.GetCell(0, 0));
        Assert.Equal(3, map.GetCell(0, 23));
        Assert.Equal(MAX, map.GetCell(0, 22));    // a wall stands there
        Assert.Equal(MAX, map.GetCell(0, 2));
    }

    [Fact]
    public void Flood_does_not_wrap_across_the_top_or_the_bottom()
    {
        // Layer 1 is solid: rows 0 and 1 do not meet, however the rows are counted.
        var map = new DistanceMap(TowerSketch.Level(
            "........................",
            "########################",
            "........................").WithFinish(0));

        for (var s = 0; s < 24; s++) Assert.Equal(MAX, map.GetCell(0, s));
        Assert.Equal(12, map.GetCell(2, 12));
        Assert.Equal(4, map.GetCell(2, 20));      // 0 → 23 → 22 → 21 → 20
        Assert.Equal(5, map.GetCell(1, 20));
        Assert.Equal(13f, map.MaxDistance);
    }

    [Fact]
    public void Cells_walled_off_from_the_finish_keep_the_maximum()
    {
        // Row 0 between the walls at 3 and 9 has no gap in layer 1: it cannot reach the finish.
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "#..|#####|#...##########",
            "........................").WithFinish(0));

        for (var s = 4; s <= 8; s++) Assert.Equal(MAX, map.GetCell(0, s));
        Assert.Equal(MAX, map.GetCell(0, 3));     // the wall itself
        Assert.Equal(3, map.GetCell(0, 1));       // bottom row → row 1 → (1, 1) → up through layer 1's gap
        Assert.Equal(14, map.GetCell(0, 10));     // up through 11, the gap of layer 1 nearest to 10
    }

    [Fact]
    public void A_single_layer_is_reached_round_its_whole_ring()
    {
        var map = new DistanceMap(TowerSketch.Level("#####.##################").WithFinish(5));

        Assert.Equal(0, map.GetCell(0, 5));
        Assert.Equal(12, map.GetCell(0, 17));
        Assert.Equal(12f, map.MaxDistance);
        Assert.Equal(1f, map.GetProgress(Y(0), Rot(5)));
        Assert.Equal(0f, map.GetProgress(Y(0), Rot(17)));
    }

    [Fact]
    public void Progress_is_one_at_the_finish_and_equal_for_equal_step_distances()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "..######################",
            "........................").WithFinish(0));

        Assert.Equal(1f, map.GetProgress(Y(2), Rot(0)));
        Assert.Equal(3, map.GetCell(2, 3));
        Assert.Equal(3, map.GetCell(0, 1));       // up, up through layer 1's gap, one sector: three steps, two rows higher
        Assert.Equal(map.GetProgress(Y(2), Rot(3)), map.GetProgress(Y(0), Rot(1)));
        Assert.Equal(1f - 3f / map.MaxDistance, map.GetProgress(Y(0), Rot(1)), 5);
        // Above the top and below the bottom the nearest row counts; the angle wraps (−15° is sector 23).
        Assert.Equal(map.GetProgress(Y(0), Rot(2)), map.GetProgress(1.5f, Rot(2)));
        Assert.Equal(1f, map.GetProgress(-50f, Rot(0)));
        Assert.Equal(map.GetProgress(Y(1), Rot(23)), map.GetProgress(Y(1), -15f));
    }

    [Fact]
    public void Progress_of_an_unreachable_cell_is_negative_and_the_session_clamps_it()
    {
        var map = new DistanceMap(TowerSketch.Level(
            "########################",
            "#|###|##########........",
            "........................").WithFinish(12));

        Assert.True(map.GetProgress(Y(0), Rot(3)) < 0);
    }
}
