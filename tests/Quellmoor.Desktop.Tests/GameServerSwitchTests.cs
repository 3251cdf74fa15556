/*
 * Runs the desktop launcher inside the test process and works out where server requests went from
 * the exit code, the log and the data folder. The two online tests collect messages through
 * Debug.MessageReceived and check their text or their order; the offline one inspects the folder
 * and the settings store once the run is over. xunit constructs the class anew for each test, so
 * each has its own data path, and Dispose puts back the console, configuration and reachability,
 * which are shared by the whole process.
 */
using Quellmoor.Core;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Desktop.Tests;

/// <summary>Where a desktop start sends its server traffic: the server inside the game by default, or none.</summary>
[Collection(InProcessGame.Name)]
public class GameServerSwitchTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "quellmoor-srv-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter originalOut = Console.Out;

    public GameServerSwitchTests() => Console.SetOut(new StringWriter());

    public void Dispose()
    {
        Console.SetOut(originalOut);
        GameConsts.ResetConfiguration();
        Engine.Core.Application.reachabilityOverride = null;
        // DirectoryNotFoundException is an IOException, so a run that never created the folder
        // also passes through here quietly.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void A_plain_start_plays_against_a_server_started_inside_the_game()
    {
        var lines = new List<string>();
        // The lock keeps the list intact should messages be raised from more than one thread.
        void Capture(string message, string stack, Engine.Core.LogType type) { lock (lines) lines.Add(message); }
        Engine.Core.Debug.MessageReceived += Capture;
        int code;
        try { code = Launcher.Run(new DesktopOptions { AssetsDir = ShippedAssets, DataDir = data, Headless = true, Frames = 300 }); }
        finally { Engine.Core.Debug.MessageReceived -= Capture; }
        Assert.Equal(ExitCodes.Ok, code);
        Assert.True(File.Exists(Path.Combine(data, EmbeddedServer.FOLDER, "quellmoor-server.db")), "the embedded server kept no database");
        var started = lines.Single(l => l.StartsWith("[EmbeddedServer] game server on "));
        // Splitting at spaces gives "[EmbeddedServer]", "game", "server", "on" and then the
        // address, hence index 4; rewording that log line breaks this.
        var url = started.Split(' ')[4];
        Assert.StartsWith("http://127.0.0.1:", url);
        // The script name follows the address directly, so the logged address has to end with its
        // slash.
        Assert.Contains(lines, l => l.StartsWith("[QueryManager] --> Request " + url + "reg_guest.php"));
    }

    [SkippableFact]
    public void In_a_window_the_server_starts_once_the_game_has_loaded_and_answers_what_was_asked_before()
    {
        Quellmoor.Tests.Display.Require();
        var lines = new List<string>();
        void Capture(string message, string stack, Engine.Core.LogType type) { lock (lines) lines.Add(message); }
        Engine.Core.Debug.MessageReceived += Capture;
        int code;
        // six seconds at 60 Hz: loading, the server's start after it and its first answer, with room for a busy machine
        try { code = Launcher.Run(new DesktopOptions { AssetsDir = ShippedAssets, DataDir = data, Frames = 360 }); }
        finally { Engine.Core.Debug.MessageReceived -= Capture; }
        Assert.Equal(ExitCodes.Ok, code);
        // Gives the position of the first matching line, or -1 when there is none.
        int Where(string start) => lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));
        var asked = Where("[QueryManager] --> Request http://127.0.0.1:");
        var loaded = Where("OnLoadComplete");
        var started = Where("[EmbeddedServer] game server on ");
        var answered = Where("[QueryManager] <-- Response [RegisterOperation]");
        // Only asked needs a test against -1: each later position must exceed the one before it,
        // so a missing line (-1) fails its comparison as well.
        Assert.True(asked >= 0 && loaded > asked && started > loaded && answered > started,
            $"asked {asked}, loaded {loaded}, server started {started}, answered {answered}");
        Assert.DoesNotContain(lines, l => l.StartsWith("request.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_offline_start_plays_on_and_keeps_its_operations_for_later()
    {
        var code = Launcher.Run(new DesktopOptions { AssetsDir = ShippedAssets, DataDir = data, Headless = true, Frames = 600, Offline = true });
        Assert.Equal(ExitCodes.Ok, code);
        Assert.False(Directory.Exists(Path.Combine(data, EmbeddedServer.FOLDER)));
        // Opened after the run has returned, and closed by the using before Dispose deletes the
        // folder.
        using var store = SqliteSettingsStore.Open(data);
        Assert.False(store.HasKey("uid"));
        Assert.True(store.HasKey("logs") || store.HasKey("logs_tmp"), "the operations of the run were not kept");
    }
}
