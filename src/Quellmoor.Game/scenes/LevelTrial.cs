using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

/// <summary>One attempt of the autopilot at a level document: how it ended, how long it took, what it collected.</summary>
public sealed record TrialResult(int Result, float Time, int Coins, int TotalCoins, bool TimedOut);

/// <summary>
/// Plays a level document (shipped or not) headless with the autopilot, optionally with seeded steering noise, the
/// way a designer's tool measures it. One attempt at a time per process: the game reaches its world through static
/// accessors.
/// </summary>
public static class LevelTrial
{
    public static TrialResult Run(LevelData level, float noise, int seed, float maxSeconds)
    {
        var wasAutoplay = LevelScene.Autoplay;
        var wasStatus = LevelScene.ShowStatus;
        using var host = new HeadlessHost(LevelRunner.FRAME);
        try
        {
            LevelScene.Autoplay = true;
            LevelScene.ShowStatus = false;
            var session = LevelRunner.Boot(host.Runtime);
            session.loadedLevels[level.index] = level;
            var stats = new RoundStats(level.index);
            session.LevelStart(stats);
            if (!session.isPlaying) return new TrialResult(stats.Result, 0, 0, 0, false);
            var frames = (int)MathF.Ceiling(maxSeconds / LevelRunner.FRAME);
            var tuned = noise <= 0;
            for (var i = 0; i < frames && !stats.Finished; i++)
            {
                host.Step(1);
                if (!tuned && host.Runtime.FindObjectOfType<Autopilot>() is { } pilot)
                {
                    pilot.SetNoise(noise, seed);
                    tuned = true;
                }
            }
            var timedOut = !stats.Finished;
            if (timedOut) session.LevelExit();
            host.Step(5);
            return new TrialResult(stats.Result, MathF.Round(stats.TotalTime * 10) / 10, stats.Coins, stats.TotalCoins, timedOut);
        }
        finally
        {
            LevelScene.Autoplay = wasAutoplay;
            LevelScene.ShowStatus = wasStatus;
        }
    }
}
