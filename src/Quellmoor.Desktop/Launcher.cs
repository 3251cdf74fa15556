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
            if (!Prepare(o, out var code)) return code;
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

    private static bool Prepare(DesktopOptions o, out int code)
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
        GameConsts.LoadConfiguration(Path.Combine(assets, GameConsts.CONFIG_RESOURCE));
        if (o.Offline) GameConsts.Override(nameof(GameConsts.ServerEntryPoint), "");
        else if (o.Server is not null)
        {
            if (Network.ServerAddress.Problem(o.Server) is { } problem)
            {
                Console.Error.WriteLine("error: --server: " + problem);
                code = ExitCodes.Usage;
                return false;
            }
            GameConsts.Override(nameof(GameConsts.ServerEntryPoint), o.Server);
        }

        if (o.DataDir is not null && string.IsNullOrWhiteSpace(o.DataDir))
        {
            Console.Error.WriteLine("error: --data-dir needs a folder, not an empty text");
            code = ExitCodes.Usage;
            return false;
        }
        var dataDir = o.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Quellmoor");
        if (!TryOpenDataFolder(dataDir, out var error, out var fault))
        {
            Console.Error.WriteLine(fault switch
            {
                SettingsStoreFault.Locked => $"error: data folder {dataDir}: {error}",
                SettingsStoreFault.Damaged => $"error: data folder {dataDir}: {error}",
                _ => $"error: data folder {dataDir} is not writable: {error}",
            });
            code = ExitCodes.DataFolder;
            return false;
        }
        Application.persistentDataPath = dataDir;
        Application.version = typeof(Launcher).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        if (o.Offline) Application.reachabilityOverride = NetworkReachability.NotReachable;
        if (!string.IsNullOrWhiteSpace(o.Lang)) Content.GameLocalization.LocaleOverride = o.Lang;
        return true;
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
}
