/*
 * Starts the launcher with one thing broken at a time, or with nothing broken, and checks the exit
 * code together with what was written to standard error. The constructor replaces Console.Error
 * with a StringWriter that ErrorLines splits into lines, and two helpers build asset folders under
 * a root of the test's own. Launcher.Run is expected to return a code rather than throw, so the
 * tests read its result directly. Console, configuration and PlayerPrefs.Store are process-wide,
 * which is why Dispose restores them. Tests that open a window call Display.Require first.
 */
using Quellmoor.Core;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Desktop.Tests;

/// <summary>Start-up failures before the game runs: one clear line naming the file, a non-zero exit, no half-written store.</summary>
[Collection(InProcessGame.Name)]
public class LauncherTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellmoor-launch-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter stderr = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real writer and not
    /// the replacement set there.
    /// </summary>
    private readonly TextWriter originalErr = Console.Error;

    public LauncherTests()
    {
        // The folder must exist before a test starts, because some write a file straight into it.
        Directory.CreateDirectory(root);
        Console.SetError(stderr);
    }

    public void Dispose()
    {
        Console.SetError(originalErr);
        GameConsts.ResetConfiguration();
        // The store is closed before the folder is deleted, since a run may have left it with a
        // database open there; a memory store then takes its place so that later code does not
        // meet a disposed one.
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Store = new MemorySettingsStore();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Makes an assets folder holding nothing but the configuration. With null the config folder
    /// exists but the file does not, which is the "is missing" case.
    /// </summary>
    private string AssetsWithConfig(string? configText)
    {
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        if (configText is not null) File.WriteAllText(Path.Combine(assets, GameConsts.CONFIG_RESOURCE), configText);
        return assets;
    }

    /// <summary>
    /// Split afresh on each read, so it must be read after the run; blank lines are dropped and do
    /// not count towards the one line expected.
    /// </summary>
    private string[] ErrorLines => stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Covers an absent file, JSON that breaks off, a root of the wrong kind, and a well-formed
    /// object whose LANG_AVAILABLE has the wrong type. The last two are valid JSON, so a syntax
    /// check alone would let them through.
    /// </summary>
    public static TheoryData<string?, string> BadConfigs => new()
    {
        { null, "is missing" },
        { "{ \"ServerEntryPoint\": ", "is malformed" },
        { "[1, 2]", "is malformed" },
        { "{ \"LANG_AVAILABLE\": 5 }", "is malformed" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_missing_or_malformed_configuration_stops_with_one_line_naming_the_file(string? config, string reason)
    {
        var assets = AssetsWithConfig(config);
        var code = Launcher.Run(new DesktopOptions { AssetsDir = assets, DataDir = Path.Combine(root, "data"), Headless = true, Frames = 1 });
        Assert.Equal(ExitCodes.BadContent, code);
        // Assert.Single fails on no line as well as on several, and hands back the one it found.
        var line = Assert.Single(ErrorLines);
        Assert.Contains(Path.Combine(assets, GameConsts.CONFIG_RESOURCE), line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_missing_assets_folder_is_named()
    {
        var missing = Path.Combine(root, "nowhere");
        var code = Launcher.Run(new DesktopOptions { AssetsDir = missing, Headless = true, Frames = 1 });
        Assert.Equal(ExitCodes.BadContent, code);
        Assert.Contains(missing, Assert.Single(ErrorLines));
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_and_exits_non_zero()
    {
        // a file where the folder should be cannot be made into a folder, even by root
        var blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "");
        var code = Launcher.Run(new DesktopOptions { AssetsDir = ShippedAssets, DataDir = Path.Combine(blocker, "data"), Headless = true, Frames = 1 });
        Assert.Equal(ExitCodes.DataFolder, code);
        var line = Assert.Single(ErrorLines);
        Assert.Contains("not writable", line);
        Assert.False(File.Exists(Path.Combine(blocker, "data", SqliteSettingsStore.FileName)));
    }

    [Fact]
    public void A_headless_run_loads_the_map_and_keeps_the_record()
    {
        var data = Path.Combine(root, "data");
        var stdout = new StringWriter();
        var originalOut = Console.Out;
        // Standard output is captured because the run reports its "loaded" flag there; the finally
        // gives the console back even when the exit code assertion fails.
        Console.SetOut(stdout);
        try
        {
            var code = Launcher.Run(new DesktopOptions { AssetsDir = ShippedAssets, DataDir = data, Headless = true, Frames = 240 });
            Assert.Equal(ExitCodes.Ok, code);
        }
        finally { Console.SetOut(originalOut); }
        Assert.Contains("\"loaded\":true", stdout.ToString());
        // Reopening the store from disk shows that the record was really saved and not merely held
        // in memory during the run.
        using var store = SqliteSettingsStore.Open(data);
        Assert.True(store.HasKey("user"), "the first start stored no record");
    }

    /// <summary>A copy of the shipped content with one data file replaced.</summary>
    private string AssetsWithDataFile(string file, string text)
    {
        var assets = Path.Combine(root, "assets-copy");
        foreach (var path in Directory.EnumerateFiles(ShippedAssets, "*", SearchOption.AllDirectories))
        {
            // Keeps the folder layout: data/data.json under the shipped assets becomes
            // assets-copy/data/data.json under the root.
            var target = Path.Combine(assets, Path.GetRelativePath(ShippedAssets, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without the overwrite flag throws if the target exists, so this helper can
            // be called once per test.
            File.Copy(path, target);
        }
        // Replaces the file in the copy only; the shipped assets are shared by other tests and
        // must stay as they are.
        File.WriteAllText(Path.Combine(assets, "data", file), text);
        return assets;
    }

    /// <summary>
    /// Each row gives the file, its new text and the words expected in the error. The "Money1" row
    /// differs from the others: it has the right shape and can be read, but fails the check for a
    /// needed item.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDataFiles => new()
    {
        { "data.json", "{ \"items\": ", "data/data.json cannot be read" },
        { "data.json", "", "data/data.json cannot be read" },
        { "data.json", "[1, 2]", "data/data.json cannot be read" },
        { "data.json", "{ \"items\": 5 }", "data/data.json cannot be read" },
        { "data.json", "{ \"items\": {}, \"adverts\": {}, \"raiting\": {}, \"skins\": {}, \"startitems\": {}, \"bot\": {} }", "no \"Money1\" coin item" },
        { "lang_en.json", "[\"a\"]", "data/lang_en.json cannot be read" },
        { "lang_en.json", "{ \"key\": ", "data/lang_en.json cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenDataFiles))]
    public void A_broken_data_file_stops_start_up_with_one_line_naming_it_and_the_content_exit_code(string file, string text, string expected)
    {
        var assets = AssetsWithDataFile(file, text);
        var stdout = new StringWriter();
        var originalOut = Console.Out;
        Console.SetOut(stdout);
        int code;
        // Lang is fixed to "en" so that lang_en.json is the table loaded, whatever language the
        // machine uses.
        try { code = Launcher.Run(new DesktopOptions { AssetsDir = assets, DataDir = Path.Combine(root, "data"), Headless = true, Frames = 60, Lang = "en" }); }
        finally { Console.SetOut(originalOut); }

        Assert.Equal(ExitCodes.BadContent, code);
        var line = Assert.Single(ErrorLines);
        Assert.StartsWith("error: the data file ", line);
        Assert.Contains(expected, line);
        // "   at " is how .NET begins a stack frame, so this rules out a trace folded into the
        // message.
        Assert.DoesNotContain("   at ", line);
        // The report on standard output is still written when start-up fails, with the flag turned
        // to false.
        Assert.Contains("\"loaded\":false", stdout.ToString());
    }

    [SkippableFact]
    public void In_the_window_a_broken_data_file_ends_the_run_with_the_same_line_and_exit_code()
    {
        Quellmoor.Tests.Display.Require();
        var assets = AssetsWithDataFile("data.json", "[1, 2]");
        var code = Launcher.Run(new DesktopOptions { AssetsDir = assets, DataDir = Path.Combine(root, "data"), Frames = 90, Lang = "en" });

        Assert.Equal(ExitCodes.BadContent, code);
        // the log's own lines come first in a window run; the last line is the one that says it all
        Assert.StartsWith("error: the data file data/data.json cannot be read", ErrorLines[^1]);
        // Lines are trimmed first because stack frames are indented; no line of the whole error
        // output may be one.
        Assert.DoesNotContain(ErrorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("configuration")]
    [InlineData("data folder")]
    public void In_the_window_a_start_that_cannot_be_prepared_says_why_and_closes_the_window_it_opened_while_preparing(string broken)
    {
        Quellmoor.Tests.Display.Require();
        var blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "");
        // Each variant breaks one part and keeps the other sound: bad configuration with a usable
        // data path, or shipped assets with a data path that runs through a plain file. The error
        // can then have one cause only.
        var o = broken == "configuration"
            ? new DesktopOptions { AssetsDir = AssetsWithConfig("[1, 2]"), DataDir = Path.Combine(root, "data"), Frames = 30, Offline = true }
            : new DesktopOptions { AssetsDir = ShippedAssets, DataDir = Path.Combine(blocker, "data"), Frames = 30, Offline = true };

        var code = Launcher.Run(o);

        Assert.Equal(broken == "configuration" ? ExitCodes.BadContent : ExitCodes.DataFolder, code);
        // Other lines are allowed in a window run, but exactly one may begin with "error: ".
        Assert.Contains(broken == "configuration" ? "is malformed" : "not writable", Assert.Single(ErrorLines, l => l.StartsWith("error: ", StringComparison.Ordinal)));
        // raylib keeps a single window per process, so one left open here would also be met by the
        // next window test.
        Assert.False(Raylib_cs.Raylib.IsWindowReady(), "the window opened for the start was left open");
    }
}
