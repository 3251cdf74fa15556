/*
 * Sets up the shared state that gameplay code reaches through Game.Instance, PlayerPrefs and
 * Debug, so that a test can build objects and step frames without a window. A test may then start
 * an attempt, moves time on through Host or Seconds, and reads the outcome from Session, Now and
 * Log. That state is static, so two worlds alive at once would overwrite each other's.
 */
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Game.Tests.Gameplay;

using Game = Quellmoor.Core.Game;

/// <summary>
/// A headless world for gameplay tests: the container with static data whose numbers the tests name, a level
/// session over the levels given, and the log captured. Steps at 100 frames a second unless told otherwise.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    /// <summary>
    /// Being a const, this can be the default of the constructor's staticText; passing null there
    /// is a different case and leaves the game with no StaticData at all.
    /// </summary>
    public const string StaticText = """
    {
      "items": {
        "1": { "id": 1, "#id": "Money1", "type": "Unknow" },
        "2": { "id": 2, "#id": "Magnet", "type": "Unknow" },
        "3": { "id": 3, "#id": "Battery", "type": "Unknow" }
      },
      "skins": {}, "startitems": {}, "adverts": {},
      "raiting": {
        "2": { "id": 2, "coins": 50, "enemies": 50, "tm": 100 },
        "1": { "id": 1, "coins": 90, "enemies": 100, "tm": 60 },
        "3": { "id": 3, "coins": 0, "enemies": 0, "tm": 200 }
      },
      "bot": { "1": { "bot_name": "Kestrel" }, "2": { "bot_name": "Volt" } },
      "time_lvl": { "1": { "id": 1, "tm": 60 } },
      "sett": {
        "score_money1": 10, "score_kills_cat": 50, "score_kills_spider": 70, "score_box": 5, "score_time": 1000,
        "radius_magnet": 4, "time_magnet": 6, "time_battery": 5, "battery_power": 3, "spike_hiden": 0.05,
        "spike_expend": 2, "speed_mooving_platform": 30, "wait_time_mooving_platform": 1.5,
        "speed_bad_box_platform": 40, "wait_bad_box_platform": 0.6, "shooter_wait": 2.4, "shooter_speed": 45
      }
    }
    """;

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier sink before it
    /// is set to null.
    /// </summary>
    private readonly TextWriter? sink = Debug.Sink;
    public readonly List<(string message, LogType type)> Log = new();

    public PlayWorld(Dictionary<int, LevelData>? levels = null, float frame = 0.01f, string? staticText = StaticText)
    {
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        PlayerPrefs.Store = new MemorySettingsStore();
        Host = new HeadlessHost(frame);
        var game = Game.Instance;
        var data = new StaticData();
        if (staticText is not null) data.Load(staticText);
        game.StaticData = staticText is null ? null! : data;
        game.UserData = new UserData();
        Session = new GameManager(levels ?? new Dictionary<int, LevelData>());
        game.GameManagerController = Session;
        Host.Runtime.Scenes.Register(BuildScenes.Map, _ => { });
    }

    /// <summary>Starts an attempt at a level of the table (scene "main" stays empty) so that ends are reported.</summary>
    public RoundStats StartAttempt(int level)
    {
        // A scene the test registered beforehand is kept; the empty one only fills the gap. The
        // level must be in the table given to the constructor, or the session goes to the map
        // instead.
        if (!Host.Runtime.Scenes.IsRegistered(BuildScenes.GameScene)) Host.Runtime.Scenes.Register(BuildScenes.GameScene, _ => { });
        var stats = new RoundStats(level);
        Session.LevelStart(stats);
        Host.Step(1);
        // The empty scene has no code to mark the start of play, so it is done here.
        stats.StartPlaying();
        return stats;
    }

    public HeadlessHost Host { get; }
    public GameManager Session { get; }

    /// <summary>Game time, as the rules read it between frames.</summary>
    public float Now => Host.Runtime.Time.time;

    public void Seconds(float s) => Host.Advance(s);

    public bool Logged(string part, LogType? type = null) =>
        Log.Any(l => l.message.Contains(part) && (type is null || l.type == type));

    /// <summary>
    /// The lock keeps messages logged from different threads from corrupting the list as they are
    /// added.
    /// </summary>
    private void Capture(string message, string stack, LogType type) { lock (Log) Log.Add((message, type)); }

    public void Dispose()
    {
        // The host goes first, while Capture still listens, so that messages logged during its
        // teardown land in Log.
        Host.Dispose();
        Debug.MessageReceived -= Capture;
        Debug.Sink = sink;
    }
}
