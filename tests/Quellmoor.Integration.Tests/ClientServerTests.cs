/*
 * Plays whole client runs against a server and compares what the server stored with what the
 * client did. Each test has its own temporary folder for the server and the client's data; two
 * ClientStart objects on that folder, one after the other, are two starts of the same
 * installation. Changing a setting through Game.User records a "flash" entry, which the client
 * uploads in a batch after five quiet seconds. Step and Advance move the client's clocks, while
 * Pump only lets transfers finish, so the tests can check pauses to a fraction of a second.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Network;
using Quellmoor.Server.Storage;

namespace Quellmoor.Integration.Tests;

/// <summary>The real client against the real server on loopback: what a player's installation and the server exchange.</summary>
public sealed class ClientServerTests : IDisposable
{
    /// <summary>
    /// The random name keeps the folders of separate tests and runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-int-" + Guid.NewGuid().ToString("N"));
    private readonly ServerProcess server;

    public ClientServerTests()
    {
        Directory.CreateDirectory(folder);
        // The server gets the salt from the client's shipped configuration, so both sides work
        // with the same value.
        server = new ServerProcess(folder, ShippedSalt());
    }

    public void Dispose()
    {
        // The server goes first, because files it still holds open could block the deletion. A
        // folder that cannot be removed is left behind without failing the test.
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(folder, "client");

    /// <summary>
    /// The configuration is static state, so it is reset after the salt has been read and does not
    /// leak into the client start that follows.
    /// </summary>
    internal static string ShippedSalt()
    {
        GameConsts.LoadConfiguration(Path.Combine(AppContext.BaseDirectory, "assets", GameConsts.CONFIG_RESOURCE));
        var salt = new GameConsts().Salt;
        GameConsts.ResetConfiguration();
        return salt;
    }

    private ClientStart Start(string? url = null)
    {
        // Does nothing when the folder exists, which is how a second start finds the data of the
        // first.
        Directory.CreateDirectory(DataDir);
        return new ClientStart(DataDir, url ?? server.Url);
    }

    /// <summary>
    /// Reads the settings store of the running client. Once a ClientStart is disposed PlayerPrefs
    /// points to an empty memory store, so between two starts ReadUid has to be used instead.
    /// </summary>
    private long Uid => long.Parse(PlayerPrefs.GetString(GameLogic.UID_KEY));

    /// <summary>Loads, then lets every upload of start-up reach the server.</summary>
    private static void LoadedAndDelivered(ClientStart c)
    {
        c.Loaded();
        // Delivered can also hold before the first batch has been recorded, so at least one
        // answered log upload is required as well.
        c.Step(() => c.Delivered && c.Count("<-- Response [LogOperation]") >= 1, "start-up's uploads");
    }

    /// <summary>Every entry the server holds for the player, as its identity (seq, tm, action).</summary>
    private List<(long seq, long tm, string action)> Stored(long uid) => server.EntriesOf(uid)
        .Select(JObject.Parse).Select(e => ((long)e["p"]!["seq"]!, (long)e["p"]!["tm"]!, (string)e["p"]!["action"]!)).ToList();

    [Fact]
    public void A_fresh_installation_registers_gets_its_profile_asks_for_updates_and_uploads_and_a_second_start_skips_registration()
    {
        using (var first = Start())
        {
            LoadedAndDelivered(first);
            Assert.Equal(["reg_guest.php [RegisterOperation]", "get_profile.php [GetProfileOperation]", "api.php [GetUpdateOperation]", "api.php [LogOperation]"],
                first.Requests.Take(4));
            Assert.NotNull(server.Installation(PlayerPrefs.GetString(GameLogic.MUID_KEY)));
            Assert.Contains(Stored(Uid), e => e.action == "info");
        }
        // Read from the settings file after the first client has closed it and before the second
        // opens it, to prove that the id survives the restart.
        var uid = ReadUid();
        using (var second = Start())
        {
            LoadedAndDelivered(second);
            Assert.Equal(["get_profile.php [GetProfileOperation]", "api.php [GetUpdateOperation]", "api.php [LogOperation]"], second.Requests.Take(3));
            Assert.DoesNotContain(second.Requests, r => r.StartsWith("reg_guest.php"));
            Assert.Equal(uid, Uid);
            // Each start records one "info" entry, so the second start brings the total to two
            // under the same player.
            Assert.Equal(2, Stored(uid).Count(e => e.action == "info"));
        }
    }

    private long ReadUid()
    {
        using var store = SqliteSettingsStore.Open(DataDir);
        return long.Parse(store.GetString(GameLogic.UID_KEY));
    }

    [Fact]
    public void A_published_data_file_of_a_higher_version_is_stored_and_read_at_the_next_start()
    {
        var shipped = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "data", "data.json")));
        // One value in a copy of the shipped data is changed, so the published file stays complete
        // and can be recognised by 4321.
        shipped["sett"]!["energy_refil_time"] = 4321;
        var content = shipped.ToString();
        Assert.True(server.Publish("data.json", 50, content));

        using (var first = Start())
        {
            LoadedAndDelivered(first);
            Assert.NotEqual(4321, Game.Static.Settings.EnergyRefillTime); // this start keeps what it loaded
            // The download ends in its own time after start-up, so the test waits for the file to
            // appear in the client's folder.
            first.Step(() => File.Exists(Path.Combine(DataDir, "data.json")), "the stored update");
            Assert.Equal(50, (long)JObject.Parse(File.ReadAllText(Path.Combine(DataDir, "files_version.json")))["data.json"]!);
        }
        using (var second = Start())
        {
            second.Loaded();
            // The whole text is compared, which proves that the second start reads the stored file
            // and not the shipped one.
            Assert.Equal(content, Game.FileLoader.LoadFile("data"));
            Assert.Equal(4321, Game.Static.Settings.EnergyRefillTime);
        }
    }

    private static List<string> LogUploads(ClientStart c) => c.Lines("[QueryManager] --> Request").Where(l => l.Contains("[LogOperation]")).ToList();

    [Fact]
    public void Three_operations_within_two_seconds_arrive_as_one_batch()
    {
        using var c = Start();
        LoadedAndDelivered(c);
        // Uploads made by start-up are counted first, so the later checks can leave them out.
        var uploads = LogUploads(c).Count;

        // other parts of the game (adverts, windows) log operations of their own at their own times; any of them
        // only pushes the upload later, so nothing may go between the first of these three and 5 s after the last
        Game.User.Settings.SetMusic(false);
        c.Advance(0.9f);
        Game.User.Settings.SetSound(false);
        c.Advance(0.9f);
        Game.User.Settings.SetMusic(true);
        // By now 6.7 s have passed since the first change but only 4.9 s since the last. No upload
        // may have begun, because each operation starts the five seconds anew.
        c.Advance(4.9f);
        c.Pump(() => !c.Queue.InProcess, "an idle queue");
        Assert.Equal(uploads, LogUploads(c).Count);

        c.Step(() => c.Delivered && Stored(Uid).Count(e => e.action == "flash") == 3, "the batch");
        // A logged request has its description before the first line break and the JSON body after
        // it. Limiting the split to two parts keeps the body whole even if it contains line
        // breaks.
        var withFlash = LogUploads(c).Skip(uploads)
            .Select(l => (JArray)JObject.Parse(l.Split("\r\n", 2)[1])["data"]!)
            .Where(b => b.Any(e => (string?)e["p"]!["action"] == "flash")).ToList();
        // Single demands that one upload carried all the changes, and the count that it held all
        // three.
        Assert.Equal(3, Assert.Single(withFlash).Count(e => (string?)e["p"]!["action"] == "flash"));
    }

    /// <summary>Every logic operation this client executed, as its identity, from its own log.</summary>
    private static List<(long seq, long tm, string action)> Executed(ClientStart c) => c.Lines("[GameLogic] request : ")
        .Select(l => JObject.Parse(l["[GameLogic] request : ".Length..]))
        .Select(j => ((long)j["seq"]!, (long)j["tm"]!, (string)j["action"]!)).ToList();

    [Fact]
    public void A_server_stopped_midway_gets_bursts_of_four_sends_five_seconds_apart_and_after_its_restart_holds_every_entry_once()
    {
        using var c = Start();
        LoadedAndDelivered(c);
        // Counts failed sends by the lines they leave in the log: warnings for attempts plus final
        // network errors.
        int Sends() => c.Count("request.attempWarning") + c.Count("request.isNetworkError");

        server.Stop();
        Game.User.Settings.SetMusic(false);
        Game.User.Settings.SetSound(false);
        c.Step(() => Sends() > 0, "the upload to begin"); // 5 s after the last operation, whoever made it
        // Pump does not move the clocks, so the four sends of a burst follow one another without
        // waiting for game time.
        c.Pump(() => c.Queue.Error == QueryErrorType.Network, "the first burst");
        Assert.Equal(4, Sends());
        // At 4.8 s after the burst the count must still be 4. The further 0.3 s make 5.1 s, which
        // passes the five-second pause and brings the second burst, 8 sends in total.
        c.Advance(4.8f);
        c.Pump(() => !c.Queue.InProcess, "an idle queue");
        Assert.Equal(4, Sends());
        c.Advance(0.3f);
        c.Pump(() => Sends() == 8 && c.Queue.Error == QueryErrorType.Network, "the second burst");
        Game.User.Settings.SetMusic(true); // recorded while the server is away

        server.Start();
        c.Advance(5.1f);
        // Equal counts alone could hide one lost and one doubled entry, so the assertions below
        // also check for duplicates and compare the sorted identities.
        c.Step(() => c.Delivered && Stored(Uid).Count == Executed(c).Count, "everything to arrive");
        var stored = Stored(Uid);
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.Equal(Executed(c).Order(), stored.Order());
    }

    [Fact]
    public void An_answer_lost_after_the_server_stored_the_batch_leaves_one_copy()
    {
        using var proxy = new CutProxy(server.Port);
        using var c = Start(proxy.Url);
        LoadedAndDelivered(c);
        // Set only after start-up's uploads are delivered, so the cut falls on a later log upload.
        proxy.CutNextAnswerTo("\"action\":\"log\"");
        Game.User.Settings.SetMusic(false);
        Game.User.Settings.SetSound(false);
        c.Advance(5.1f);
        // One cut proves that an answer was really lost, and Delivered that a repeated send was
        // accepted afterwards. The server has then received the same batch twice.
        c.Step(() => c.Delivered && proxy.Cuts == 1, "the batch to be sent again and accepted");
        var stored = Stored(Uid);
        Assert.Equal(2, stored.Count(e => e.action == "flash"));
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.Equal(Executed(c).Order(), stored.Order());
    }

    [Fact]
    public void An_error_status_from_the_server_stops_the_queue_for_the_run_and_the_entries_wait()
    {
        using var c = Start();
        LoadedAndDelivered(c);
        server.BreakStore(); // the server can no longer reach its store
        Game.User.Settings.SetMusic(false);
        c.Step(() => c.Queue.Error == QueryErrorType.Server, "the lasting error");
        Assert.Contains(c.Lines("request.isHttpError"), l => l.Contains(" 50"));

        // This change comes after the queue has stopped. Its upload is refused, so the entry stays
        // in LOGS, while the batch that failed earlier is still kept in LOGS_TMP.
        Game.User.Settings.SetSound(false);
        c.Step(() => c.Count("QueryManager in Error Server") > 0, "the refusal of the next upload");
        // Writes the data of each stored entry as compact JSON, so it can be compared as plain
        // text; entries without data are skipped.
        static List<string?> Flashes(string key) =>
            JArray.Parse(PlayerPrefs.GetString(key)).Select(e => e["p"]!["data"]?.ToString(Newtonsoft.Json.Formatting.None)).Where(d => d is not null).ToList();
        Assert.Contains("{\"music\":false}", Flashes(Network.Server.LOGS_TMP));
        Assert.Contains("{\"sound\":false}", Flashes(Network.Server.LOGS));
    }

    [Fact]
    public void A_crash_report_arrives_decompressed_with_its_name_and_the_players_uid()
    {
        using var c = Start();
        LoadedAndDelivered(c);
        Game.Logger.SendLogsWithName(false, "stuck on level 3");
        // The report arrives although the clocks stand still, so it does not depend on the
        // five-second upload delay.
        c.Pump(() => server.CrashLogs().Count == 1, "the report");
        var report = server.CrashLogs().Single();
        Assert.Equal("stuck on level 3", report.Name);
        Assert.Equal(Uid.ToString(), report.Uid);
        Assert.Equal("and", report.SocialNetwork);
        Assert.StartsWith("========================================= Current Log: ", report.Text);
        Assert.Contains("[PreloaderScreen] GameConsts", report.Text);
        // The report carries the player's log, and the authentication key must not appear in it.
        Assert.DoesNotContain(PlayerPrefs.GetString(GameLogic.AUTH_KEY), report.Text);
    }
}
