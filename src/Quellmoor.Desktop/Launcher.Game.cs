using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.Storage;
using Quellmoor.Scenes;

namespace Quellmoor.Desktop;

public static partial class Launcher
{
    /// <summary>The keys a damaged store gives up first: the record, then what ties the installation to the server.</summary>
    private static readonly string[] SalvageFirst =
        [Data.GameLogic.USER, Data.GameLogic.UID_KEY, Data.GameLogic.AUTH_KEY, Data.GameLogic.MUID_KEY, Data.GameLogic.MOBILE_AUTH_KEY, "logs", "logs_tmp"];

    private static partial ISettingsStore OpenSettings(string dir)
    {
        var store = SqliteSettingsStore.Open(dir, salvageFirst: SalvageFirst);
        if (store.Salvage is { } salvage)
        {
            Debug.LogWarning("[Settings] " + salvage + (salvage.Has(Data.GameLogic.USER) ? ", the record among them" : ", but not the record"));
            // once, on the screen, when the game has loaded (the next start finds a sound store and says nothing)
            Game.LoadCompleted += TellOfSalvage;
        }
        return store;
    }

    private static void TellOfSalvage(Game game)
    {
        Game.LoadCompleted -= TellOfSalvage;
        var text = Game.Localize(SALVAGE_NOTICE_KEY);
        if (game.WindowsController is { } windows) windows.ShowInfoWindow(text);
        else Debug.LogWarning("[Settings] " + text);
    }

    public const string SALVAGE_NOTICE_KEY = "store_salvaged";

    private static partial int RunGame(DesktopOptions o)
    {
        try
        {
            // the level pack is read while the start scene comes up (begun already when the window opened first)
            if (!(o.Headless && o.Level is not null)) StartupPreload.Begin();
            if (o.Screens is { } screens) return ScreensTour.Run(o, screens);
            if (o.StartupProbe) return StartupProbe.Run(o);
            if (o.Shots is { } shots) return LevelShots.Run(o, shots);
            if (o.Headless && o.Level is int level) return RunHeadlessLevel(level, o);
            BeginEmbeddedServer(o);
            try { return o.Headless ? RunHeadless(o) : RunWindow(o); }
            finally { EndEmbeddedServer(); }
        }
        finally
        {
            Level.TowerEditor.FrameBudget = null;
            DropEarly();
            // close the store cleanly; every write was durable already
            PlayerPrefs.Store.Dispose();
            PlayerPrefs.Store = new MemorySettingsStore();
        }
    }

    /// <summary>Plays one level without a window and prints its outcome as one JSON line.</summary>
    private static int RunHeadlessLevel(int level, DesktopOptions o)
    {
        var result = LevelRunner.RunHeadless(level, o.Autoplay, maxSeconds: 600);
        Console.WriteLine(result.ToJson());
        return result.Error is null ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>Runs the game without a window and prints one JSON line with where it got to.</summary>
    private static int RunHeadless(DesktopOptions o)
    {
        // a headless run counts frames, and they come too fast to spend them waiting for the server
        embedded?.Start().Wait();
        using var host = new HeadlessHost();
        StartGame(host.Runtime, o);
        var frames = o.Frames ?? 600;
        host.Step(frames);
        host.Runtime.Quit();
        var loaded = Game.HasInstance && Game.Instance.IsLoaded;
        Console.WriteLine($"{{\"frames\":{frames},\"scene\":\"{host.Runtime.ActiveScene.name}\",\"loaded\":{(loaded ? "true" : "false")}}}");
        return StartupFailureCode() ?? (loaded ? ExitCodes.Ok : ExitCodes.Failed);
    }

    /// <summary>What one frame of a player's window may spend making the tower: a third of a 60 Hz frame.</summary>
    private static readonly TimeSpan TowerBuildBudget = TimeSpan.FromMilliseconds(6);

    private static int RunWindow(DesktopOptions o)
    {
        if (OpenWindow(() => TakeEarly() ?? new RaylibHost()) is not { } host) return ExitCodes.Failed;
        using (host)
        {
            // a player's window makes a tall tower over several short frames; a run of a fixed number of frames (a
            // screenshot) stays frame for frame what it always was
            if (o.Frames is null)
            {
                Level.TowerEditor.FrameBudget = TowerBuildBudget;
                Engine.Physics.PhysicsWarmUp.Start();
                Engine.Core.CompileWarmUp.Start(Engine.RaylibBackend.Rendering.RendererWarmUp.Methods, Engine.RaylibBackend.Rendering.RendererWarmUp.Exercise);
                Quellmoor.Network.UploadWarmUp.Start();
            }
            var session = !StartupMarks.Enabled && Quellmoor.Benchmarks.Play.PlayRecording.CapHz is null && o.Frames is null;
            var dataDir = Application.persistentDataPath;
            // a player's session: the window comes back where it was left, at the size it had, before the start
            // screen is made for its size
            if (session && (WindowMemory.Load(dataDir) is not { } placement || !host.Apply(placement))) host.FitToScreen();
            StartGame(host.Runtime, o);
            if (StartupMarks.Enabled) StartupMarks.Run(host);
            else if (Quellmoor.Benchmarks.Play.PlayRecording.CapHz is int cap) Quellmoor.Benchmarks.Play.PlayRecording.Run(host, cap);
            else if (o.Frames is int n)
            {
                if (n > 1) host.Run(n - 1);
                if (o.Screenshot is not null) host.RequestScreenshot(o.Screenshot);
                host.Run(1);
            }
            else
            {
                host.Run();
                WindowMemory.Save(dataDir, host.Placement);
            }
            // read before the game goes with the window
            var failed = StartupFailureCode();
            host.Runtime.Quit();
            return failed ?? ExitCodes.Ok;
        }
    }

    /// <summary>
    /// When start-up stopped on an error: its one line on stderr (the trace is in the log) and the exit code for
    /// it — broken content, or a failed run.
    /// </summary>
    private static int? StartupFailureCode()
    {
        if (!Game.HasInstance || Game.Instance.StartupFailure is not { } failure) return null;
        Console.Error.WriteLine("error: " + failure.Message.Split('\n', 2)[0].Trim());
        return failure is ConfigurationException ? ExitCodes.BadContent : ExitCodes.Failed;
    }

    /// <summary>The server inside the game, when this run has one.</summary>
    private static EmbeddedServer? embedded;

    /// <summary>How long after its address was taken the server inside the game starts at the latest, loaded or not.</summary>
    private static readonly TimeSpan EmbeddedStartAtLatest = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Takes the address of the server inside the game for a run that plays against it (neither --offline nor
    /// --server), once, and points the game at it. The server itself starts when the game has loaded (or
    /// <see cref="EmbeddedStartAtLatest"/> on), so that its start does not compete with loading; what the game asks
    /// of it before then waits for it. A developer's start in a level (--level) plays within frames of loading, so
    /// there it starts at once and is up before the level begins, leaving the level's first seconds to the level.
    /// </summary>
    private static partial void BeginEmbeddedServer(DesktopOptions o)
    {
        if (embedded is not null || o.Offline || o.Server is not null) return;
        var server = EmbeddedServer.Reserve(Application.persistentDataPath);
        GameConsts.Override(nameof(GameConsts.ServerEntryPoint), server?.BaseUrl ?? "");
        if (server is null) return;
        server.Failed += () => Game.ExecuteOnMainThread(() => PlayWithoutServer(server.BaseUrl));
        embedded = server;
        if (o.Level is not null)
        {
            server.Start();
            return;
        }
        Game.LoadCompleted += StartEmbeddedServer;
        Task.Delay(EmbeddedStartAtLatest).ContinueWith(_ => server.Start(), TaskScheduler.Default);
    }

    private static void StartEmbeddedServer(Game game) => embedded?.Start();

    /// <summary>A server inside the game that could not start: what is asked from here on is kept for a later run.</summary>
    private static void PlayWithoutServer(string address)
    {
        GameConsts.Override(nameof(GameConsts.ServerEntryPoint), "");
        if (Game.HasInstance && Game.Instance.GameNetwork?.QueryManager is { } queue && queue.Server == address) queue.Server = "";
    }

    private static void EndEmbeddedServer()
    {
        Game.LoadCompleted -= StartEmbeddedServer;
        Interlocked.Exchange(ref embedded, null)?.Dispose();
    }

    /// <summary>The window opened before the preparation was over, or why it could not be opened.</summary>
    private static RaylibHost? early;
    private static Exception? earlyFailure;

    /// <summary>The window a start opens first: a player's game (its own or the start-up probe's), none for the rest.</summary>
    private static partial RaylibHostOptions? EarlyWindow(DesktopOptions o)
    {
        if (o.Bench || o.ValidateWorker || o.Validate || o.Editor || o.Screens is not null) return null;
        if (o.StartupProbe) return StartupProbe.WindowOptions;
        if (o.Shots is not null || o.Headless) return null;
        return new RaylibHostOptions();
    }

    private static partial void OpenEarly(RaylibHostOptions options)
    {
        try { early = new RaylibHost(options); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException) { earlyFailure = ex; }
    }

    /// <summary>The early window for the run that uses it (null when none was opened); its failure is thrown here.</summary>
    internal static RaylibHost? TakeEarly()
    {
        if (Interlocked.Exchange(ref earlyFailure, null) is { } failure) throw failure;
        return Interlocked.Exchange(ref early, null);
    }

    private static partial void DropEarly()
    {
        earlyFailure = null;
        Interlocked.Exchange(ref early, null)?.Dispose();
    }

    /// <summary>The window a run plays in; none, its reason said in one line on stderr, when it cannot be opened (no display, no OpenGL).</summary>
    internal static RaylibHost? OpenWindow(Func<RaylibHost> open)
    {
        try { return open(); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("error: cannot open the game window: " + ex.Message);
            return null;
        }
    }

    /// <summary>Registers the scenes and opens the start scene, as the engine does at launch.</summary>
    internal static void StartGame(Runtime runtime, DesktopOptions o)
    {
        LevelScene.Autoplay = o.Autoplay;
        LevelScene.AutoplayNoise = float.IsFinite(o.AutoplayNoise) ? Math.Clamp(o.AutoplayNoise, 0, Util.SECTORS_IN_LAYER / 2) : 0;
        LevelScene.AutoplaySeed = Environment.TickCount;
        Game.DeveloperStartLevel = o.Level;
        GameScenes.RegisterAll(runtime);
        if (o.Gallery) runtime.Scenes.LoadSceneNow(GameScenes.Gallery);
        else runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
    }
}
