using Quellmoor.Engine;
using Quellmoor.Level;
using Quellmoor.Scenes;
using Xunit.Abstractions;

namespace Quellmoor.Game.Tests.Level;

/// <summary>Every shipped level is won by the autopilot, headless, on every run.</summary>
public class StarterLevelsTests
{
    private readonly ITestOutputHelper output;

    public StarterLevelsTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The level documents shipped with the game (copied next to the tests from the repository's assets).</summary>
    public static IEnumerable<object[]> ShippedLevels() =>
        Directory.GetFiles(Path.Combine(Resources.Root, LevelPack.FOLDER), "*.json")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)))
            .Order()
            .Select(i => new object[] { i });

    [Fact]
    public void The_pack_ships_at_least_ten_levels_that_all_load()
    {
        var table = LevelPack.Load();
        Assert.True(table.Count >= 10, $"only {table.Count} levels load");
        Assert.Equal(Enumerable.Range(1, table.Count), table.Keys.Order());
        foreach (var level in table.Values)
        {
            Assert.True(level.targetTime > 0, $"level {level.index} has no target time");
            Assert.True(level.camTopY > level.camBopY, $"level {level.index} has no camera band");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_autopilot_wins_the_level(int level)
    {
        var result = LevelRunner.RunHeadless(level, autoplay: true, maxSeconds: 180);
        output.WriteLine(result.ToJson());
        Assert.True(result.Result == 1, $"level {level} was not won: {result.ToJson()}");
        var doc = LevelPack.Load()[level];
        Assert.True(result.Time < doc.targetTime, $"level {level}: the autopilot took {result.Time} s, its target is {doc.targetTime} s");
    }
}

/// <summary>What ran before in the process must not change how a level plays (tests and benchmarks run many).</summary>
public class RepeatedPlayTests
{
    [Fact]
    public void The_level_with_every_hazard_plays_the_same_twice_in_one_process()
    {
        var last = LevelPack.Load().Keys.Max();
        var first = LevelRunner.RunHeadless(last, autoplay: true, maxSeconds: 120).ToJson();
        var second = LevelRunner.RunHeadless(last, autoplay: true, maxSeconds: 120).ToJson();
        Assert.Equal(first, second);
    }
}
