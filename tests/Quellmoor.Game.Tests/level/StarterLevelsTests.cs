using Quellmoor.Engine;
using Quellmoor.Level;
using Quellmoor.Scenes;
using Xunit.Abstractions;

namespace Quellmoor.Game.Tests.Level;

/// <summary>The shipped levels load; that the autopilot wins each is checked, in parallel, by the desktop validation tests.</summary>
public class StarterLevelsTests
{
    private readonly ITestOutputHelper output;

    public StarterLevelsTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_pack_ships_at_least_ten_levels_that_all_load()
    {
        var table = LevelPack.Load();
        Assert.True(table.Count >= 10, $"only {table.Count} levels load");
        foreach (var level in table.Values)
        {
            Assert.True(level.targetTime > 0, $"level {level.index} has no target time");
            Assert.True(level.camTopY > level.camBopY, $"level {level.index} has no camera band");
        }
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

/// <summary>A level played without windows (the headless runs, tools and benchmarks) raises nothing on the way.</summary>
public class HeadlessPlayTests
{
    [Fact]
    public void A_level_played_headless_logs_no_exception()
    {
        var thrown = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type == LogType.Exception) lock (thrown) thrown.Add(message);
        }
        Debug.MessageReceived += OnLog;
        try
        {
            LevelRunner.RunHeadless(1, autoplay: true, maxSeconds: 60);
        }
        finally
        {
            Debug.MessageReceived -= OnLog;
        }
        Assert.Empty(thrown);
    }
}
