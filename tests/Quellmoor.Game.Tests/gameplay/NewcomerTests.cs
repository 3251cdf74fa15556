using Quellmoor.Engine.Storage;
using Quellmoor.Level;
using Quellmoor.Scenes;
using Xunit.Abstractions;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>
/// The first levels can be played by reading the screen alone: a player without the autopilot who only holds ← or →
/// and sees the tower as its picture shows it (<see cref="Newcomer"/>) wins each of levels 1–5 within twice its target
/// time. Played in simulated time, frame by frame, so a loaded machine plays the same attempt.
/// </summary>
public class NewcomerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_player_who_reads_the_screen_wins_the_first_levels_within_twice_their_target_time(int level)
    {
        var limit = 2 * LevelPack.Load()[level].targetTime;
        var store = PlayerPrefs.Store;
        PlayerPrefs.Store = new MemorySettingsStore(); // a first run: the default steering sensitivity
        var player = new Newcomer();
        var frame = 0;
        LevelRunResult result;
        try
        {
            result = LevelRunner.Run(level, autoplay: false, maxSeconds: limit + 1, (host, _) =>
            {
                if (frame++ % Newcomer.LOOK_FRAMES == 0) player.Look(host.Input);
            }, null);
        }
        finally { PlayerPrefs.Store = store; }
        output.WriteLine($"level {level}: {result.Time:F1} s against {limit:F0} s ({result.ToJson()})");
        Assert.True(result.Result == 1, $"level {level} not won: {result.ToJson()}; last look: {player.Seen}");
        Assert.True(result.Time <= limit, $"level {level} won in {result.Time:F1} s, over {limit:F0} s");
    }
}
