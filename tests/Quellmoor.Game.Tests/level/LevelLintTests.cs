using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Level;

/// <summary>What a level document shows before it is played: whether it can be played, and which coins no way down passes.</summary>
public class LevelLintTests
{
    // a ring with a gap at sectors 12-13 and the given types written over it
    private static LayerData Ring(params (int at, SectorType type)[] over)
    {
        var s = Enumerable.Repeat(SectorType.Basic, 24).ToArray();
        s[12] = s[13] = SectorType.Absent;
        foreach (var (at, type) in over) s[at] = type;
        return new LayerData { sectors = s };
    }

    private static LevelData Tower(params LayerData[] layers) => new() { index = 1, layers = layers.ToList(), finishY = -2 * layers.Length };

    private static LevelData NoFinish(LevelData level)
    {
        level.finishY = 0;
        return level;
    }

    public static TheoryData<string, LevelData> Faulty => new()
    {
        { "no layers", new LevelData { index = 1 } },
        { "10000 layers", Tower(Enumerable.Repeat(Ring(), 10_000).ToArray()) },
        { "no finish", NoFinish(Tower(Ring(), Ring())) },
        { "no way down", Tower(Ring((12, SectorType.Basic), (13, SectorType.Basic))) },
        { "no way down", Tower(Ring((11, SectorType.SideWall), (14, SectorType.SideWall)), Ring()) },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_level_that_cannot_be_played_is_named_with_its_fault(string fault, LevelData level) =>
        Assert.Contains(fault, LevelLint.Fault(level) ?? "playable");

    [Fact]
    public void A_plain_tower_is_playable()
    {
        Assert.Null(LevelLint.Fault(Tower(Ring(), Ring())));
    }

    [Fact]
    public void A_coin_walled_into_a_pocket_is_unreachable_and_coins_over_gaps_are_not()
    {
        var level = Tower(
            Ring((20, SectorType.Coin)),                                                 // a detour over a one-sector gap
            Ring((1, SectorType.SideWall), (5, SectorType.SideWall), (3, SectorType.Coin)), // walls either side, platform above
            Ring((13, SectorType.Coin)));                                                // in the way down
        Assert.Equal(1, LevelLint.UnreachableCoins(level));
    }
}
