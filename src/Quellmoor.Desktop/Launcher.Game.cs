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
            // the level pack is read while the window opens
            if (!(o.Headless && o.Level is not null)) StartupPreload.Begin();
            if (o.Screens is { } screens) return ScreensTour.Run(o, screens);
            if (o.StartupProbe) return StartupProbe.Run(o);
            if (o.Shots is { } shots) return LevelShots.Run(o, shots);
            if (o.Headless && o.Level is int level) return RunHeadlessLevel(level, o);
            // the server inside the game starts while the window opens; the game waits for it only at its first frame
            var dataDir = Application.persistentDataPath;
            embeddedStart = o.Offline || o.Server is not null ? null : Task.Run(() => EmbeddedServer.Start(dataDir));
            try { return o.Headless ? RunHeadless(o) : RunWindow(o); }
            finally { embeddedStart?.Result?.Dispose(); embeddedStart = null; }
        }
        finally
        {
            Level.TowerEditor.FrameBudget = null;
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
        RaylibHost host;
        try { host = new RaylibHost(); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("error: cannot open the game window: " + ex.Message);
            return ExitCodes.Failed;
        }
        using (host)
        {
            // a player's window makes a tall tower over several short frames; a run of a fixed number of frames (a
            // screenshot) stays frame for frame what it always was
            if (o.Frames is null) Level.TowerEditor.FrameBudget = TowerBuildBudget;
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
                // a player's session: the window comes back where it was left, at the size it had
                var dataDir = Application.persistentDataPath;
                if (WindowMemory.Load(dataDir) is not { } placement || !host.Apply(placement)) host.FitToScreen();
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

    /// <summary>Registers the scenes and opens the start scene, as the engine does at launch.</summary>
    /// <summary>The start of the server inside the game, when this run has one.</summary>
    private static Task<EmbeddedServer?>? embeddedStart;

    internal static void StartGame(Runtime runtime, DesktopOptions o)
    {
        embeddedStart?.Wait();
        LevelScene.Autoplay = o.Autoplay;
        Game.DeveloperStartLevel = o.Level;
        GameScenes.RegisterAll(runtime);
        if (o.Gallery) runtime.Scenes.LoadSceneNow(GameScenes.Gallery);
        else runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
    }
}
