using System.Diagnostics;
using Debug = Quellmoor.Engine.Core.Debug;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Network;
using Quellmoor.Scenes;

namespace Quellmoor.Integration.Tests;

/// <summary>
/// One start of the real game, headless, on a data folder and its real settings file, with its real start-up
/// sequence, pointed at a server address. The engine's clocks move only when <see cref="Step"/> or
/// <see cref="Advance"/> says; <see cref="Pump"/> waits for transfers without moving them.
/// </summary>
public sealed class ClientStart : IDisposable
{
    /// <summary>A level the pack does not hold: the first start goes to the map instead of into a level.</summary>
    public const int NO_LEVEL = 99_999;

    private static int starts;
    private readonly List<(string message, LogType type)> log = new();
    private readonly TextWriter? sink = Debug.Sink;

    /// <param name="level">the level the start goes into; none goes to the map</param>
    public ClientStart(string dataDir, string serverUrl, int? level = null)
    {
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        GameConsts.ResetConfiguration();
        GameConsts.LoadConfiguration(Path.Combine(Resources.Root, GameConsts.CONFIG_RESOURCE));
        GameConsts.Override(nameof(GameConsts.ServerEntryPoint), serverUrl);
        Application.persistentDataPath = dataDir;
        PlayerPrefs.Store = SqliteSettingsStore.Open(dataDir);
        // each start a minute later on the logic clock, as two real starts are
        var offset = 60L * Interlocked.Increment(ref starts);
        GameLogic.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds() + offset;
        Host = new HeadlessHost();
        lock (Game.MainThreadActions) Game.MainThreadActions.Clear();
        Game.DeveloperStartLevel = level ?? NO_LEVEL;
        GameScenes.RegisterAll(Host.Runtime);
        Host.Runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
    }

    public HeadlessHost Host { get; }
    public Game Game => Game.Instance;
    public QueryManager Queue => Game.Network.QueryManager!;
    public Network.Server Server => (Network.Server)Game.Server;

    private void Capture(string message, string stack, LogType type) { lock (log) log.Add((message, type)); }

    public List<string> Lines(string fragment)
    {
        lock (log) return log.Where(l => l.message.Contains(fragment)).Select(l => l.message).ToList();
    }

    public int Count(string fragment) => Lines(fragment).Count;

    /// <summary>The endpoint and operation of every request sent, in order.</summary>
    public List<string> Requests => Lines("[QueryManager] --> Request ")
        .Select(l => l.Split(' ', 5)) // tag, arrow, "Request", URL, operation...
        .Select(p => new Uri(p[3]).AbsolutePath.TrimStart('/') + " " + p[4].Split("\r\n")[0].Split(' ')[0])
        .ToList();

    /// <summary>Runs frames (moving the clocks) until the condition holds; fails after 30 s of wall time.</summary>
    public void Step(Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > 30) Assert.Fail("timed out waiting for " + what + " (" + State + ")");
            Host.Step(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Hands finished transfers to the main thread until the condition holds, without moving the clocks.</summary>
    public void Pump(Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > 30) Assert.Fail("timed out waiting for " + what + " (" + State + ")");
            Thread.Sleep(2);
            Game.DrainMainThreadActions();
        }
    }

    /// <summary>What the queue and the log say, for a failure message.</summary>
    private string State
    {
        get
        {
            var q = Game.HasInstance ? Game.GameNetwork?.QueryManager : null;
            var last = Lines("").TakeLast(6).Select(l => l.Length > 160 ? l[..160] : l);
            return $"queue error {q?.Error}, on the wire {q?.InProcess}, queued {q?.QueuedCount}; last lines: " + string.Join(" | ", last);
        }
    }

    public void Advance(float seconds) => Host.Advance(seconds);

    public void Loaded() => Step(() => Game.HasInstance && Game.IsLoaded, "start-up to finish");

    /// <summary>Nothing recorded waits for the server and nothing is on the wire.</summary>
    public bool Delivered => !PlayerPrefs.HasKey(Network.Server.LOGS) && !PlayerPrefs.HasKey(Network.Server.LOGS_TMP) && !Queue.InProcess;

    public void Dispose()
    {
        Host.Runtime.Quit();
        Host.Dispose();
        Game.DeveloperStartLevel = null;
        GameLogic.Clock = null;
        GameConsts.ResetConfiguration();
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Store = new MemorySettingsStore();
        Debug.MessageReceived -= Capture;
        Debug.Sink = sink;
    }
}
