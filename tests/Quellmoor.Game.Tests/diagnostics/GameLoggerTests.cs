/*
 * Follows log messages from Debug through GameLogger to its three outlets: the bounded Messages
 * list, the saved files and the reports sent over the network. The logger listens from the
 * constructor until Dispose, so everything logged in between, setup included, lands in its list.
 * An error leads to a report to the local stub, and since sending takes time, tests call net.Pump
 * until the expected state is reached before they read Reports. Application.persistentDataPath is
 * static and points at a temporary folder while a test runs.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Diagnostics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Game.Tests.Network;

namespace Quellmoor.Game.Tests.Diagnostics;

using Game = Quellmoor.Core.Game;

/// <summary>The logger's bounded list, its files, and the reports it sends (to a loopback stub).</summary>
public sealed class GameLoggerTests : IDisposable
{
    /// <summary>
    /// Has to exist before the constructor body runs, because NetWorld is given its address.
    /// </summary>
    private readonly StubServer stub = new();
    private readonly NetWorld net;
    private readonly GameLogger logger = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before it is
    /// redirected, and Dispose can restore it.
    /// </summary>
    private readonly string dataPath = Application.persistentDataPath;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-logger-" + Guid.NewGuid().ToString("N"));

    public GameLoggerTests()
    {
        net = new NetWorld(stub.Url);
        Application.persistentDataPath = folder;
        logger.StartLogging();
    }

    public void Dispose()
    {
        // Logging stops first, so messages written while the network and the stub shut down are
        // neither collected nor reported.
        logger.StopLogging();
        net.Dispose();
        stub.Dispose();
        Application.persistentDataPath = dataPath;
        // A test that saves nothing may never create the folder; the DirectoryNotFoundException
        // this raises is an IOException and is ignored too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Asks the stub again on each read, which lets a Pump condition see reports that arrive while
    /// it waits.
    /// </summary>
    private List<Received> Reports => stub.Of("crash_log.php");

    [Fact]
    public void The_4096th_message_cuts_the_list_to_the_first_2048_and_the_newest_1024()
    {
        // Setup may already have logged something, so numbering starts at the current count and
        // message "m" + i sits at index i.
        var before = logger.Messages.Count;
        for (var i = before; i < 4095; i++) Debug.Log("m" + i);
        Assert.Equal(4095, logger.Messages.Count);
        // This is message 4096 and triggers the cut: indexes 0 to 2047 stay, 2048 to 3071 go, and
        // the newest 1024 move up. That leaves 2048 + 1024 = 3072, with m3072 directly after
        // m2047.
        Debug.Log("m4095");
        Assert.Equal(3072, logger.Messages.Count);
        Assert.Equal("m2047", logger.Messages[2047].Message);
        Assert.Equal("m3072", logger.Messages[2048].Message);
        Assert.Equal("m4095", logger.Messages[^1].Message);
    }

    [Fact]
    public void Information_is_stored_without_its_stack_trace_and_warnings_with_it()
    {
        Debug.Log("plain");
        Debug.LogWarning("careful");
        Assert.Null(logger.Messages.Single(m => m.Message == "plain").Stacktrace);
        Assert.False(string.IsNullOrEmpty(logger.Messages.Single(m => m.Message == "careful").Stacktrace));
        var json = JArray.FromObject(logger.Messages);
        Assert.Contains(json, m => (string?)m["e"] == "Warning" && (string?)m["m"] == "careful" && m["s"] is not null);
        // The indexer gives a C# null only for a missing property, so a plain message has to leave
        // "s" out and not write it as null.
        Assert.Contains(json, m => (string?)m["e"] == "Log" && (string?)m["m"] == "plain" && m["s"] is null);
    }

    [Fact]
    public void Two_errors_in_one_run_send_one_report_and_the_next_run_sends_its_own()
    {
        Debug.LogError("first failure");
        net.Advance(10);
        Debug.LogError("second failure");
        // Waits until the first report is complete, so that the later message would be free to
        // send a second one. Only then does a count of one prove the limit per run.
        net.Pump(() => net.Logged("SendLog Completed with"), "the report's completion");
        net.Advance(10);
        Debug.Log("later");
        Assert.Single(Reports);
        Assert.Contains("first failure", Reports[0].Unzipped);
        Assert.StartsWith("========================================= Current Log: ", Reports[0].Unzipped);

        net.World.Restart(); // a new run: a new client view, whose flag allows one report again
        net.Connect(stub.Url);
        net.Advance(10);
        Debug.LogError("a new run's failure");
        net.Pump(() => Reports.Count == 2, "the second run's report");
    }

    [Fact]
    public void An_error_before_the_client_view_exists_is_reported_with_the_first_message_after()
    {
        var user = Game.Instance.UserData;
        Game.Instance.UserData = null!;
        Debug.LogError("too early");
        // With no client view the report cannot go out, so the error stays pending. Any later
        // message releases it, even a plain one, and the flag clears before the report has
        // arrived.
        Assert.True(logger.HasCrashLog);
        Game.Instance.UserData = user;
        Debug.Log("the view exists now");
        Assert.False(logger.HasCrashLog);
        net.Pump(() => Reports.Count == 1, "the report");
        Assert.Contains("too early", Reports[0].Unzipped);
    }

    [Fact]
    public void Saving_keeps_the_newest_19_files_plus_the_new_one()
    {
        var logs = GameLogger.GetLogsPath();
        Directory.CreateDirectory(logs);
        // The numbers 00 to 24 make name order the same as age order, so the expected survivors
        // can be taken by position.
        var old = Enumerable.Range(0, 25).Select(i => Path.Combine(logs, $"2020-01-01_00-00-{i:00}.logzc")).ToList();
        foreach (var f in old) File.WriteAllText(f, "[]");
        File.WriteAllText(Path.Combine(logs, "notes.txt"), "not a log");
        logger.Save();
        var left = Directory.GetFiles(logs, "*.logzc").Order().ToList();
        Assert.Equal(20, left.Count);
        // Of 25 old files the newest 19 stay, 06 to 24, hence Skip(6). The new file carries a
        // later date, sorts last and is the one parsed below.
        Assert.Equal(old.Skip(6), left.Take(19));
        Assert.True(File.Exists(Path.Combine(logs, "notes.txt")));
        Assert.IsType<JArray>(JToken.Parse(File.ReadAllText(left[^1])));
    }

    [Fact]
    public void Sendlogs_all_sends_the_current_log_then_the_saved_ones_newest_first()
    {
        var logs = GameLogger.GetLogsPath();
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "2021-05-05_10-00-00.logzc"), "[\"older\"]");
        File.WriteAllText(Path.Combine(logs, "2022-05-05_10-00-00.logzc"), "[\"newer\"]");
        var console = new GameObject("console").AddComponent<DebugConsole>();
        logger.AttachConsole(console);
        Assert.True(console.Execute("sendlogs true"));
        net.Pump(() => Reports.Count == 1, "the report");
        // All logs arrive in one report, so their order is checked by position in the unpacked
        // text: the current log, then the 2022 file, then the 2021 one.
        var text = Reports[0].Unzipped;
        int At(string s) => text.IndexOf(s, StringComparison.Ordinal);
        Assert.True(At("Current Log: ") < At("Saved Log: ") && At("[\"newer\"]") < At("[\"older\"]"), text[..Math.Min(400, text.Length)]);
        Assert.DoesNotContain("name=", Reports[0].Query);
    }

    [Fact]
    public void No_key_value_reaches_a_message_or_a_saved_file()
    {
        // One key is set by the test and the other comes from this profile answer, so both ways
        // for a key to enter the client are covered.
        stub.Handler = r => r.Path == "get_profile.php"
            ? Reply.Json("{\"uid\":\"7\",\"auth_key\":\"player-key-ABCDEFGH\"}")
            : Reply.Json("{}");
        net.World.Logic.MobileAuthKey = "install-key-12345678";
        var sent = new Sent<Quellmoor.Network.GetProfileResponse>(net.Queue.RequestPromise(
            new Quellmoor.Network.GetProfileOperation("and", "m-1", net.World.Logic.MobileAuthKey, null)));
        net.Pump(() => sent.Done, "the profile");
        // Both keys must be known to the client before the next line quotes them, since free text
        // offers no other sign of what to mask.
        net.World.Logic.AuthKey = sent.Response!.AuthKey;
        Debug.LogError("a failure that quotes install-key-12345678 and player-key-ABCDEFGH in free text");
        logger.Save();

        var saved = File.ReadAllText(Directory.GetFiles(GameLogger.GetLogsPath(), "*.logzc").Single());
        foreach (var secret in new[] { "install-key-12345678", "player-key-ABCDEFGH" })
        {
            // The list in memory is checked as well as the file, so masking has to happen when a
            // message is stored and not only when it is saved.
            Assert.DoesNotContain(logger.Messages, m => m.Message.Contains(secret));
            Assert.DoesNotContain(secret, saved);
        }
        // Only the key values are replaced; the words around them must survive so that the message
        // stays useful.
        Assert.Contains("quotes *** and ***", saved);
    }
}
