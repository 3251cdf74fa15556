using System.Globalization;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

/// <summary>The outcome of one headless attempt.</summary>
public sealed record LevelRunResult(int Level, int Result, float Time, int Coins, int Score, string? Error = null)
{
    /// <summary>One JSON line: {"level":1,"result":1,"time":23.4,"coins":5,"score":1234} (and "error" when there was one).</summary>
    public string ToJson()
    {
        var s = string.Format(CultureInfo.InvariantCulture, "{{\"level\":{0},\"result\":{1},\"time\":{2:0.0},\"coins\":{3},\"score\":{4}",
            Level, Result, Time, Coins, Score);
        if (Error is not null) s += ",\"error\":" + Newtonsoft.Json.JsonConvert.ToString(Error);
        return s + "}";
    }
}

/// <summary>
/// Plays a level without a window: boots the minimum the level needs (the static data, the level pack and the
/// scene "main"), starts an attempt and steps a headless host until the attempt ends or the time runs out.
/// </summary>
public static class LevelRunner
{
    /// <summary>Frame length of headless runs: the window's 60 frames a second, so a run plays as a person's would.</summary>
    public const float FRAME = 1f / 60f;

    public static LevelRunResult RunHeadless(int levelId, bool autoplay, float maxSeconds) =>
        Run(levelId, autoplay, maxSeconds, null, null);

    /// <summary>Plays a level that is not in the pack (a tool's or a benchmark's).</summary>
    public static LevelRunResult RunHeadless(LevelData level, bool autoplay, float maxSeconds) =>
        Run(level.index, autoplay, maxSeconds, null, level);

    /// <summary>
    /// One attempt; <paramref name="each"/> sees the host after every frame, <paramref name="extra"/> is a level to
    /// add to the pack first.
    /// </summary>
    internal static LevelRunResult Run(int levelId, bool autoplay, float maxSeconds, Action<HeadlessHost, GameManager>? each, LevelData? extra)
    {
        var wasAutoplay = LevelScene.Autoplay;
        var wasStatus = LevelScene.ShowStatus;
        using var host = new HeadlessHost(FRAME);
        try
        {
            LevelScene.Autoplay = autoplay;
            LevelScene.ShowStatus = false;
            var session = Boot(host.Runtime);
            if (extra is not null) session.loadedLevels[extra.index] = extra;
            var stats = new RoundStats(levelId);
            session.LevelStart(stats);
            if (!session.isPlaying)
                return new LevelRunResult(levelId, stats.Result, 0, 0, 0, $"level {levelId} is not in the level pack");
            var frames = (int)MathF.Ceiling(maxSeconds / FRAME);
            for (var i = 0; i < frames && !stats.Finished; i++)
            {
                host.Step(1);
                each?.Invoke(host, session);
            }
            if (!stats.Finished) session.LevelExit();
            host.Step(5); // the end is handed on after its delay
            return new LevelRunResult(levelId, stats.Result, MathF.Round(stats.TotalTime * 10) / 10, stats.Coins, stats.Score,
                stats.Result == RoundStats.LEFT ? $"not finished within {maxSeconds:0} s" : null);
        }
        finally
        {
            LevelScene.Autoplay = wasAutoplay;
            LevelScene.ShowStatus = wasStatus;
        }
    }

    /// <summary>
    /// A game with just what a level needs: the container with the static data, an empty player record, the
    /// level session with the level pack, and the scenes "main" and (empty) "MainMap".
    /// </summary>
    public static GameManager Boot(Runtime runtime)
    {
        var game = Game.Instance;
        var data = new StaticData();
        var text = Resources.LoadText(DataBootstrap.DATA_FOLDER + DataBootstrap.STATIC_DATA_FILE);
        if (text is not null) DataBootstrap.LoadDataFile(DataBootstrap.STATIC_DATA_FILE, text, data.Load);
        else Debug.LogWarning("[LevelRunner] no static data: scores are 0");
        game.StaticData = data;
        game.UserData ??= new UserData();
        // No logic engine here, and the session's end is connected to nothing: an ended attempt is not reported.
        var session = new GameManager();
        game.GameManagerController = session;
        runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        if (!runtime.Scenes.IsRegistered(BuildScenes.Map)) runtime.Scenes.Register(BuildScenes.Map, _ => { });
        return session;
    }
}
