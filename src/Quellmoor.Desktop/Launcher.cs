using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Desktop;

/// <summary>
/// Start-up of the desktop host: checks the content, reads the configuration, opens the data folder and its
/// settings store, then runs the benchmark, a headless level, or the game in a window. Every failure before the
/// game runs is one clear line on stderr and a non-zero exit code.
/// </summary>
public static partial class Launcher
{
    public static int Run(DesktopOptions o)
    {
        try
        {
            if (!PrepareContent(o, out var code)) return code;
            if (EarlyWindow(o) is { } window)
            {
                // a start in a window opens it while the configuration and the data folder are read, and what the
                // loading steps use first is warmed meanwhile
                StartupPreload.Begin();
                StartupWarmUp.Begin();
                var rest = Task.Run(() =>
                {
                    var problem = PrepareRest(o);
                    if (problem is null && !o.StartupProbe) BeginEmbeddedServer(o);
                    return problem;
                });
                OpenEarly(window);
                if (WaitForRest(rest) is { } failed)
                {
                    DropEarly();
                    return failed;
                }
            }
            else if (PrepareRest(o) is { } failed) return failed;
            if (o.Bench) return Benchmarks.Run(o);
            if (o.ValidateWorker) return RunValidationWorker();
            if (o.Validate) return RunValidation(o);
            if (o.Editor) return RunEditorClosingStore(o);
            return RunGame(o);
        }
        catch (ConfigurationException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return ExitCodes.BadContent;
        }
    }

    /// <summary>What start-up needs first and at once: the console's level, the content folder, the command line's own checks.</summary>
    private static bool PrepareContent(DesktopOptions o, out int code)
    {
        code = ExitCodes.Ok;
        // the console is for the player: warnings and errors, one line each; the log listeners get everything
        Debug.EchoLevel = o.Verbose ? LogType.Log : LogType.Warning;
        Debug.EchoTraces = o.Verbose;
        var assets = Path.GetFullPath(o.AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        if (!Directory.Exists(assets))
        {
            Console.Error.WriteLine($"error: assets folder {assets} is missing");
            code = ExitCodes.BadContent;
            return false;
        }
        Resources.Root = assets;
        if (!o.Offline && o.Server is not null && Network.ServerAddress.Problem(o.Server) is { } problem)
        {
            Console.Error.WriteLine("error: --server: " + problem);
            code = ExitCodes.Usage;
            return false;
        }
        if (o.DataDir is not null && string.IsNullOrWhiteSpace(o.DataDir))
        {
            Console.Error.WriteLine("error: --data-dir needs a folder, not an empty text");
            code = ExitCodes.Usage;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The configuration and the data folder with its settings store: null when ready, else the exit code (its line
    /// written). Touches no window, so it may run while one opens.
    /// </summary>
    private static int? PrepareRest(DesktopOptions o)
    {
        GameConsts.LoadConfiguration(Path.Combine(Resources.Root, GameConsts.CONFIG_RESOURCE));
        if (o.Offline) GameConsts.Override(nameof(GameConsts.ServerEntryPoint), "");
        else if (o.Server is not null) GameConsts.Override(nameof(GameConsts.ServerEntryPoint), o.Server);
        var dataDir = o.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Quellmoor");
        if (!TryOpenDataFolder(dataDir, out var error, out var fault))
        {
            Console.Error.WriteLine(fault switch
            {
                SettingsStoreFault.Locked => $"error: data folder {dataDir}: {error}",
                SettingsStoreFault.Damaged => $"error: data folder {dataDir}: {error}",
                _ => $"error: data folder {dataDir} is not writable: {error}",
            });
            return ExitCodes.DataFolder;
        }
        Application.persistentDataPath = dataDir;
        Application.version = typeof(Launcher).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        if (o.Offline) Application.reachabilityOverride = NetworkReachability.NotReachable;
        if (!string.IsNullOrWhiteSpace(o.Lang)) Content.GameLocalization.LocaleOverride = o.Lang;
        return null;
    }

    /// <summary>The rest of the preparation's outcome; its failures come out as they would have without the wait.</summary>
    private static int? WaitForRest(Task<int?> rest)
    {
        try { return rest.GetAwaiter().GetResult(); }
        catch
        {
            DropEarly();
            throw;
        }
    }

    private static bool TryOpenDataFolder(string dir, out string error, out SettingsStoreFault fault)
    {
        error = "";
        fault = SettingsStoreFault.NotWritable;
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            PlayerPrefs.Store = OpenSettings(dir);
            return true;
        }
        catch (SettingsStoreException ex)
        {
            error = ex.Message;
            fault = ex.Fault;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static partial ISettingsStore OpenSettings(string dir);
    private static partial int RunGame(DesktopOptions o);
    private static partial Engine.RaylibBackend.RaylibHostOptions? EarlyWindow(DesktopOptions o);
    private static partial void OpenEarly(Engine.RaylibBackend.RaylibHostOptions options);
    private static partial void DropEarly();
    private static partial void BeginEmbeddedServer(DesktopOptions o);
}
