/*
 * Drives the game's Server through its connect sequence and its action-log uploads, with a
 * StubServer answering over loopback HTTP. A test usually calls StartServer, records entries with
 * Operate, lets UploadAll move time past the quiet period, and then compares Batches with what it
 * expects. Server keeps its waiting entries in PlayerPrefs under LOGS and the batch being sent
 * under LOGS_TMP, so tests also plant or inspect stored text there. The logReply and tester fields
 * change the stub's log answers in the middle of a test.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;
using Quellmoor.Network;

namespace Quellmoor.Game.Tests.Network;

using Game = Quellmoor.Core.Game;

/// <summary>The connect sequence and the action log's batches, against a stub that speaks the protocol's answers.</summary>
public sealed class ServerTests : IDisposable
{
    private readonly StubServer stub = new();
    private readonly NetWorld net;
    /// <summary>
    /// Null until StartServer or the test itself creates one, so UploadAll must come after that. A
    /// second StartServer replaces it, which is how a later start of the game is played.
    /// </summary>
    private Server server = null!;
    /// <summary>Answers "log" uploads with; null answers normally.</summary>
    private Func<Received, Reply>? logReply;
    /// <summary>
    /// Read when a log upload is answered, so a change applies from the next upload on. It has no
    /// effect while logReply supplies the answer.
    /// </summary>
    private int tester;

    public ServerTests()
    {
        // Set before NetWorld gets the address, so no request can meet the stub's default "{}"
        // answer.
        stub.Handler = Answer;
        net = new NetWorld(stub.Url);
    }

    public void Dispose()
    {
        // The client side goes first, so it is gone before the server it talks to stops.
        net.Dispose();
        stub.Dispose();
    }

    /// <summary>
    /// The arm order matters: log uploads share the path "api.php" with other calls, so the arm
    /// that checks the action must stand before the general one. The body is parsed as JSON just
    /// for that path.
    /// </summary>
    private Reply Answer(Received r) => r.Path switch
    {
        "reg_guest.php" => Reply.Json("{\"muid\":\"m-1\",\"mauth_key\":\"installation-key-1\"}"),
        "get_profile.php" => Reply.Json("{\"uid\":\"7\",\"auth_key\":\"player-key-0001\"}"),
        "api.php" when (string?)r.Json["action"] == "log" => logReply?.Invoke(r) ?? Reply.Json("{\"tester\":" + tester + "}"),
        "api.php" => Reply.Json("{\"files\":{},\"fver\":{},\"gdpr\":0}"),
        _ => new Reply(404, ""),
    };

    private void StartServer()
    {
        server = new Server();
        Game.Instance.GameServer = server;
        // Waits for the promise to resolve; a refused connect would leave this condition unmet.
        net.Pump(() => server.OnConnect().CurState == PromiseState.Resolved, "the connect sequence");
    }

    private void Operate(int count)
    {
        // Each started level records one log entry, which is what lets the tests compare count
        // with batch sizes.
        for (var i = 0; i < count; i++) net.World.StartLevel(1);
    }

    /// <summary>
    /// Rebuilt from the stub's recorded requests at each read, in order of arrival. Refused uploads
    /// are included, so a batch that is sent again appears twice.
    /// </summary>
    private List<JArray> Batches => stub.Requests.Where(r => r.Path == "api.php" && (string?)r.Json["action"] == "log")
        .Select(r => (JArray)r.Json["data"]!).ToList();

    /// <summary>Lets the 5-second quiet time pass and every upload step finish.</summary>
    private void UploadAll()
    {
        // The extra tenth of a second carries the clock past the delay instead of landing exactly
        // on it.
        net.Advance(Server.SEND_DELAY_SECONDS + 0.1f);
        // Accepts a rejected promise as well as a resolved one, so the helper also serves tests in
        // which the server refuses the batch.
        net.Pump(() => server.LogPromise.CurState != PromiseState.Pending && !net.Queue.InProcess, "the upload steps");
    }

    [Fact]
    public void A_fresh_installation_registers_then_gets_its_profile_and_a_later_start_only_gets_the_profile()
    {
        StartServer();
        Assert.Equal(["reg_guest.php", "get_profile.php"], stub.Requests.Select(r => r.Path));
        Assert.Equal(("m-1", "installation-key-1", "7", "player-key-0001"),
            (PlayerPrefs.GetString("muid"), PlayerPrefs.GetString("mobile_auth_key"), PlayerPrefs.GetString("uid"), PlayerPrefs.GetString("auth_key")));
        Operate(1);
        UploadAll();
        Assert.Equal("api.php", stub.Requests.Last().Path);
        Assert.Equal("7", (string?)stub.Requests.Last().Json["uid"]);

        // Drops the first start's requests but leaves PlayerPrefs alone, so the second start finds
        // the stored installation key and has no need to register.
        stub.Requests.Clear();
        StartServer();
        Assert.Equal(["get_profile.php"], stub.Requests.Select(r => r.Path));
        Assert.Equal("installation-key-1", (string?)stub.Requests.Single().Json["mauth_key"]);
    }

    [Theory]
    [InlineData(true, new[] { "7" })]
    [InlineData(false, new string[0])]
    public void The_profile_gives_analytics_the_players_id_once_the_game_has_loaded(bool loaded, string[] expected)
    {
        Game.Instance.IsLoaded = loaded;
        StartServer();
        Assert.Equal(expected, net.World.Analytics.UserIds);
    }

    [Fact]
    public void Operations_close_together_go_as_one_batch_five_seconds_after_the_last()
    {
        // The entries fall at 0, 1 and 1.9 seconds. After 4.8 more the clock is at 6.7, past five
        // seconds from the first entry but not from the last, so an upload here would mean the
        // delay was not restarted by each entry.
        StartServer();
        Operate(1);
        net.Advance(1f);
        Operate(1);
        net.Advance(0.9f);
        Operate(1);
        net.Advance(4.8f);
        net.Settle();
        Assert.Empty(Batches);
        UploadAll();
        var batch = Assert.Single(Batches);
        Assert.Equal(3, batch.Count);
        var seq = batch.Select(e => (uint)e["p"]!["seq"]!).ToList();
        // Checks that the numbers run without gaps from whatever the first one is, for example n,
        // n+1, n+2.
        Assert.Equal(Enumerable.Range((int)seq[0], 3).Select(i => (uint)i), seq);
        Assert.All(batch, e => Assert.NotNull(e["r"]!["user"]));
        Assert.False(PlayerPrefs.HasKey(Server.LOGS));
        Assert.False(PlayerPrefs.HasKey(Server.LOGS_TMP));
    }

    [Fact]
    public void A_refused_batch_waits_and_goes_first_then_everything_recorded_meanwhile()
    {
        StartServer();
        // The refusal is an "error" field in an answer with status 200, so it is the body and not
        // the HTTP status that marks the batch as refused.
        logReply = _ => Reply.Json("{\"error\":\"store unavailable\"}");
        Operate(2);
        UploadAll();
        Assert.Single(Batches);
        // The refused pair stays under LOGS_TMP, while the operation recorded next collects under
        // LOGS. Keeping the two apart is what preserves the batch for an identical resend.
        Assert.Equal(2, JArray.Parse(PlayerPrefs.GetString(Server.LOGS_TMP)).Count);
        Operate(1);
        UploadAll(); // refused at once: the queue stays stopped for the run
        Assert.Single(Batches);
        Assert.Single(JArray.Parse(PlayerPrefs.GetString(Server.LOGS)));

        // the next run: the waiting batch first, then the new entries
        logReply = null;
        net.World.Restart();
        net.Connect(stub.Url);
        StartServer();
        Operate(1);
        UploadAll();
        // Skips the refused upload of the first run, which the stub recorded too.
        var batches = Batches.Skip(1).ToList();
        // the waiting batch holds the first run's first two operations; the next, its third and this run's one
        Assert.Equal([2, 2], batches.Select(b => b.Count));
        // The resent batch must match the refused one in its whole text, not just in its number of
        // entries.
        Assert.Equal(Batches[0].ToString(), batches[0].ToString());
        Assert.False(PlayerPrefs.HasKey(Server.LOGS_TMP));
        Assert.False(PlayerPrefs.HasKey(Server.LOGS));
    }

    [Fact]
    public void A_long_backlog_goes_in_batches_the_server_accepts()
    {
        // Two full batches leave 50 stored entries, and the operation recorded below makes the
        // last batch 51. The sequence check takes just the stored entries, because the new one has
        // a number of its own.
        var entries = new JArray(Enumerable.Range(1, Server.MAX_BATCH_ENTRIES * 2 + 50)
            .Select(i => new JObject { ["p"] = new JObject { ["seq"] = i, ["action"] = "x", ["tm"] = 1 }, ["r"] = new JObject() }));
        PlayerPrefs.SetString(Server.LOGS, entries.ToString());
        StartServer();
        Operate(1);
        UploadAll();
        Assert.Equal([Server.MAX_BATCH_ENTRIES, Server.MAX_BATCH_ENTRIES, 51], Batches.Select(b => b.Count));
        Assert.Equal(Enumerable.Range(1, Server.MAX_BATCH_ENTRIES * 2 + 50), Batches.SelectMany(b => b).Take(Server.MAX_BATCH_ENTRIES * 2 + 50).Select(e => (int)e["p"]!["seq"]!));

        // Three blobs of a third of the limit come to about the limit, and the JSON around them
        // pushes three entries over it. Two fit, so four entries split into 2 and 2.
        var big = new JObject { ["p"] = new JObject { ["blob"] = new string('b', Server.MAX_BATCH_BYTES / 3) } };
        var (batch, rest) = Server.Split(new JArray(big, big.DeepClone(), big.DeepClone(), big.DeepClone()));
        Assert.Equal((2, 2), (batch.Count, rest.Count));
    }

    /// <summary>
    /// The cases are text that is no JSON, valid JSON that is not an array, and a cut-off array in
    /// the list being sent.
    /// </summary>
    [Theory]
    [InlineData(Server.LOGS, "{not json")]
    [InlineData(Server.LOGS, "{\"an\":\"object\"}")]
    [InlineData(Server.LOGS_TMP, "[1,")]
    public void A_stored_list_that_does_not_parse_is_kept_aside_and_a_new_list_starts(string key, string text)
    {
        // Must be stored before the server starts, so that the server meets it as text left by an
        // earlier run.
        PlayerPrefs.SetString(key, text);
        StartServer();
        Operate(1);
        UploadAll();
        var aside = key + Server.BROKEN_INFIX + net.World.Now; // the logic clock stands still in these tests
        Assert.Equal(text, PlayerPrefs.GetString(aside));
        Assert.True(net.Logged("cannot be read", LogType.Error));
        Assert.Single(Assert.Single(Batches)); // the new entry went
    }

    [Fact]
    public void Entries_are_appended_to_the_stored_text_only_while_it_is_the_text_last_written()
    {
        StartServer();
        Operate(2);
        Assert.Equal(2, JArray.Parse(PlayerPrefs.GetString(Server.LOGS)).Count);
        PlayerPrefs.SetString(Server.LOGS, "[{\"p\":{\"seq\":77}},"); // changed (and broken) behind the log's back
        Operate(1);
        // The foreign text is moved aside unchanged, and the new list holds just the entry
        // recorded after the change.
        Assert.Equal("[{\"p\":{\"seq\":77}},", PlayerPrefs.GetString(Server.LOGS + Server.BROKEN_INFIX + net.World.Now));
        Assert.Single(JArray.Parse(PlayerPrefs.GetString(Server.LOGS)));
        Operate(1);
        UploadAll();
        Assert.Equal(2, Assert.Single(Batches).Count);
    }

    [Fact]
    public void The_tester_flag_follows_the_last_accepted_upload()
    {
        StartServer();
        tester = 1;
        Operate(1);
        UploadAll();
        Assert.True(Game.Instance.IsTester);
        tester = 0;
        Operate(1);
        UploadAll();
        Assert.False(Game.Instance.IsTester);
    }

    [Fact]
    public void Without_a_server_address_the_connection_is_tried_again_after_a_minute_and_entries_wait()
    {
        // An empty address makes the connect fail while the constructor runs, which is why the
        // error can be checked without advancing time.
        net.Queue.Server = "";
        server = new Server();
        Game.Instance.GameServer = server;
        Assert.True(net.Logged("Error on server connection. Lets try after 60 seconds", LogType.Error));
        Operate(2);
        net.Advance(10);
        Assert.Equal(2, JArray.Parse(PlayerPrefs.GetString(Server.LOGS)).Count);

        net.Queue.Server = stub.Url;
        // Together with the 10 seconds above this makes 60.5, just past the one-minute retry.
        net.Advance(50.5f);
        net.Pump(() => server.OnConnect().CurState == PromiseState.Resolved, "the second connect");
        // The two waiting entries go out once the connection stands, with no further quiet time,
        // so UploadAll is not needed here.
        net.Pump(() => server.LogPromise.CurState != PromiseState.Pending, "the step that waited for the connection");
        Assert.Equal(2, Assert.Single(Batches).Count);
        Operate(1);
        UploadAll();
        Assert.Equal([2, 1], Batches.Select(b => b.Count));
    }
}
