/*
 * Tests the request queue end to end over loopback HTTP: order, signing, retries, refusals,
 * limits, logging and crash logs. Each test queues operations through Send and waits with Pump,
 * which brings finished transfers to the main thread; a result shows up in Sent only after that.
 * The stub server records each request, its Handler picks the answer and its Gate can hold answers
 * back. Transfers and their time-outs run in real time, while the pause between retries follows
 * the engine's clock and passes only through Advance.
 */
using Assets.Scripts.Utils;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Network;

namespace Quellmoor.Game.Tests.Network;

/// <summary>The request queue's rules, against a loopback stub that records and answers.</summary>
public sealed class QueryManagerTests : IDisposable
{
    /// <summary>
    /// Must exist before the world, which is given its address in the constructor.
    /// </summary>
    private readonly StubServer stub = new();
    private readonly NetWorld net;

    public QueryManagerTests() => net = new NetWorld(stub.Url);

    public void Dispose()
    {
        // The gate is opened first, so that an answer still held back by a failed test can finish
        // before the world and the stub are disposed.
        stub.Gate?.Set();
        net.Dispose();
        stub.Dispose();
    }

    private static LogOperation Log() => new(new ServerLogs());
    private static RegisterOperation Register() => new("and", null);

    /// <summary>
    /// Queues the operation and records its outcome; nothing arrives in the result until the test
    /// pumps.
    /// </summary>
    private Sent<T> Send<TReq, T>(Operation<TReq, T> op) where TReq : class, IRequest where T : BaseResponse =>
        new(net.Queue.RequestPromise(op));

    [Fact]
    public void Requests_go_one_at_a_time_in_the_order_asked()
    {
        stub.Gate = new ManualResetEventSlim(false);
        var first = Send(Log());
        var second = Send(Register());
        var third = Send(Log());
        net.Pump(() => stub.Requests.Count >= 1, "the first request");
        // Real time, not engine time: it gives a second request, if one were wrongly sent, the
        // chance to reach the stub.
        Thread.Sleep(200);
        Assert.Single(stub.Requests); // the others wait for the first to complete

        stub.Gate.Set();
        net.Pump(() => first.Done && second.Done && third.Done, "all three answers");
        Assert.Equal(["api.php", "reg_guest.php", "api.php"], stub.Requests.Select(r => r.Path));
        Assert.Null(first.Failure);
    }

    [Fact]
    public void The_body_is_the_signature_then_the_json_and_action_messages_are_numbered()
    {
        PlayerPrefs.SetString("uid", "u-17");
        PlayerPrefs.SetString("auth_key", "secret-auth-key-value");
        // Registration and profile go between the two log messages, so numbers 1 and 2 on those
        // show that the others use up none.
        var ops = new List<Sent<BaseApiResponse>> { Send(Log()) };
        var reg = Send(Register());
        var profile = Send(new GetProfileOperation("and", null, null, null));
        ops.Add(Send(Log()));
        net.Pump(() => ops.All(o => o.Done) && reg.Done && profile.Done, "the answers");

        var got = stub.Requests.ToList();
        foreach (var r in got)
        {
            Assert.Equal("text/plain", r.ContentType);
            Assert.Matches("^[0-9a-f]{32}$", r.Signature);
            // The first 32 characters of the body are the signature, in lowercase hex; it is the
            // hash of the JSON text after them with the salt appended. Changing the JSON after
            // signing would break the match.
            Assert.Equal(Utils.Hash(r.Text[32..] + NetWorld.SALT), r.Signature);
        }
        Assert.Equal([1u, 2u], got.Where(r => r.Path == "api.php").Select(r => (uint)r.Json["seq"]!));
        // Registration carries only these two fields, so no sequence and no player keys.
        Assert.Equal(["sn", "ver"], got.Single(r => r.Path == "reg_guest.php").Json.Properties().Select(p => p.Name).Order());
        var profileJson = got.Single(r => r.Path == "get_profile.php").Json;
        Assert.Equal(JTokenType.Null, profileJson["muid"]!.Type);
        Assert.Equal(JTokenType.Null, profileJson["mauth_key"]!.Type);
        // The key must be in the body as it is, while the log shows only its mask.
        Assert.Equal("secret-auth-key-value", (string?)got.First(r => r.Path == "api.php").Json["auth_key"]);
        Assert.False(net.Logged("secret-auth-key-value"), "a key value reached the log");
        Assert.True(net.Logged("\"auth_key\":\"***\""));
    }

    [Fact]
    public void An_unreachable_server_gets_bursts_of_four_sends_five_seconds_apart()
    {
        // Nothing listens on this port yet, so each send fails; the server that "comes back" later
        // is started on the same one.
        var port = StubServer.FreePort();
        net.Queue.Server = $"http://127.0.0.1:{port}/";
        // A failed send is logged under one of these two messages, so their sum is the number of
        // sends so far.
        int Sends() => net.CountLogged("request.attempWarning") + net.CountLogged("request.isNetworkError");

        var first = Send(Log());
        var behind = Send(Register());
        net.Pump(() => net.Queue.Error == QueryErrorType.Network, "the network error state");
        Assert.Equal(4, Sends());
        // In the error state a new request is turned down at once, while the two already queued
        // stay and are answered later.
        Assert.Contains("QueryManager in Error Network", Send(Log()).Failure!.Message);

        // 4.9 s is just short of the five-second pause, so the count stays at 4; the next 0.2 s
        // make 5.1 and start the second burst, which brings it to 8.
        net.Advance(4.9f);
        net.Settle();
        Assert.Equal(4, Sends());
        net.Advance(0.2f);
        net.Pump(() => Sends() == 8 && net.Queue.Error == QueryErrorType.Network, "the second burst");

        using var back = new StubServer(port);
        net.Advance(5.1f);
        net.Pump(() => first.Done && behind.Done, "both answers after the server came back");
        Assert.Null(first.Failure);
        Assert.Null(behind.Failure);
        // Only the two waiting requests arrive, in their first order; the one turned down in
        // between was not kept.
        Assert.Equal(["api.php", "reg_guest.php"], back.Requests.Select(r => r.Path));
        Assert.Equal(8, Sends());
        Assert.Null(net.Queue.Error);
    }

    [Fact]
    public void A_transfer_that_never_completes_is_cut_and_counts_as_a_network_failure()
    {
        // The time-out is real time: four cuts of 200 ms take a little under a second, well within
        // the 10 s Pump allows, while the answer would need 30 s.
        net.Queue.TransferTimeout = TimeSpan.FromMilliseconds(200);
        stub.Handler = _ => new Reply(200, "{}", Delay: TimeSpan.FromSeconds(30));
        var sent = Send(Log());
        net.Pump(() => net.Queue.Error == QueryErrorType.Network, "the time-outs");
        // A network failure does not settle the operation, which stays queued for the next burst.
        Assert.False(sent.Done);
        Assert.Equal(4, stub.Requests.Count);
        Assert.True(net.Logged("request.isNetworkError Request timeout"));
    }

    [Theory]
    [InlineData(500, "oops", QueryErrorType.Server)]
    [InlineData(404, "", QueryErrorType.Server)]
    [InlineData(200, "{\"error\":\"unknown player\"}", QueryErrorType.GameLogic)]
    [InlineData(200, "{\"ver\":\"99.0.0\"}", QueryErrorType.Version)]
    public void A_refusal_stops_the_queue_for_the_run(int status, string body, QueryErrorType expected)
    {
        // A status other than 200 gives Server, whatever its body. With status 200 the body
        // decides: an error text gives GameLogic and a version above the running one gives
        // Version.
        stub.Handler = _ => new Reply(status, body);
        var sent = Send(Log());
        net.Pump(() => sent.Done, "the refusal");
        var ex = Assert.IsType<OperationException>(sent.Failure);
        Assert.Equal(expected, ex.ErrorType);
        Assert.Equal(expected, net.Queue.Error);

        // Thirty seconds would cover several of the five-second pauses after a network error, yet
        // no second request goes out.
        net.Advance(30);
        Assert.Single(stub.Requests);
        Assert.Contains("QueryManager in Error " + expected, Send(Log()).Failure!.Message);

        net.Queue.ResetManager();
        stub.Handler = _ => Reply.Json("{}");
        var after = Send(Log());
        net.Pump(() => after.Done, "a send after the reset");
        Assert.Null(after.Failure);
        // The reset also restarts the numbering, so the next message is 1 again.
        Assert.Equal(1u, (uint)stub.Requests.Last().Json["seq"]!);
    }

    /// <summary>
    /// The last row is valid JSON, so only its size can fail it: the x's alone fill
    /// MAX_ANSWER_BYTES, and the space and the wrapping add 13 more.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "this is not json", "Error parsing" },
        { "", "the answer is empty" },
        { "   ", "the answer is empty" },
        { "null", "holds no object" },
        { "[1,2]", "Cannot deserialize" },
        { new string(' ', 1) + "{\"files\":\"" + new string('x', QueryManager.MAX_ANSWER_BYTES) + "\"}", "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_does_not_parse_fails_the_operation_as_game_logic(string body, string message)
    {
        stub.Handler = _ => Reply.Json(body);
        var sent = Send(Log());
        net.Pump(() => sent.Done, "the failure");
        var ex = Assert.IsType<OperationException>(sent.Failure);
        Assert.Equal(QueryErrorType.GameLogic, ex.ErrorType);
        Assert.Contains(message, ex.Message);
        // An unreadable answer stops the queue with the same class as a refusal by the game,
        // although the HTTP status was 200.
        Assert.Equal(QueryErrorType.GameLogic, net.Queue.Error);
        Assert.True(net.Logged("response.errorConvert", LogType.Error));
    }

    /// <summary>
    /// The limit itself is already too long: one character less is logged whole, and exactly
    /// MAX_LOGGED_RESPONSE gives the marker.
    /// </summary>
    [Theory]
    [InlineData(QueryManager.MAX_LOGGED_RESPONSE - 1, false)]
    [InlineData(QueryManager.MAX_LOGGED_RESPONSE, true)]
    public void Long_answers_are_logged_as_a_marker(int length, bool cut)
    {
        var head = "{\"warn\":\"";
        // The head has 9 characters and the closing quote and brace 2, so length minus 11 letters
        // give a body of exactly the wanted length.
        var body = head + new string('w', length - head.Length - 2) + "\"}";
        Assert.Equal(length, body.Length);
        stub.Handler = _ => Reply.Json(body);
        var sent = Send(Log());
        net.Pump(() => sent.Done, "the answer");
        Assert.Equal(cut, net.Logged(QueryManager.TOO_LONG_RESPONSE));
        Assert.Equal(!cut, net.Logged(body));
        // The warning has a log line of its own, which appears whether or not the body was cut.
        Assert.True(net.Logged("<-- Response Warring www", LogType.Warning));
    }

    [Fact]
    public void Keys_in_an_answer_are_masked_in_the_log()
    {
        stub.Handler = _ => Reply.Json("{\"muid\":\"m1\",\"mauth_key\":\"issued-installation-key\"}");
        var sent = Send(Register());
        net.Pump(() => sent.Done, "the answer");
        // Masking touches only the log; the caller gets the real key.
        Assert.Equal("issued-installation-key", sent.Response!.MobileAuthKey);
        Assert.False(net.Logged("issued-installation-key"));
        Assert.True(net.Logged("\"mauth_key\":\"***\""));
    }

    [Fact]
    public void A_crash_log_goes_gzipped_beside_the_queue_with_its_parameters_in_order()
    {
        stub.Gate = new ManualResetEventSlim(false);
        var queued = Send(Log());
        net.Pump(() => stub.Requests.Count == 1, "the queued request on the wire");
        net.Queue.SendCrashLog("line one\nстрока два", "my report!");
        net.Queue.SendCrashLog("second", null);
        // All three requests are on the wire while the first is still unanswered, which could not
        // happen if crash logs waited in the queue.
        net.Pump(() => stub.Requests.Count == 3, "both crash logs, while the queued request still waits");
        stub.Gate.Set();
        net.Pump(() => queued.Done && net.CountLogged("SendLog Completed with: OK") == 2, "the completions");

        var logs = stub.Of("crash_log.php");
        // The two crash logs may arrive in either order, so they are told apart by their query and
        // not by position.
        var named = logs.Single(r => r.Query.Contains("name="));
        // An empty uid keeps its place in the query, and the name is escaped (a space as %20, "!"
        // as %21). With a null name the parameter is left out.
        Assert.Equal("?uid=&sn=and&ver=" + Utils.Escape(Application.version) + "&name=my%20report%21", named.Query);
        Assert.Equal("application/octet-stream", named.ContentType);
        Assert.Equal("line one\nстрока два", named.Unzipped);
        Assert.Equal("?uid=&sn=and&ver=" + Utils.Escape(Application.version), logs.Single(r => r != named).Query);
    }

    [Fact]
    public void Without_a_usable_address_a_request_fails_at_once()
    {
        net.Queue.Server = "";
        // The failure is thrown by the call itself rather than delivered through the promise, so
        // no pumping is needed to see it.
        var ex = Assert.Throws<InvalidOperationException>(() => net.Queue.RequestPromise(Log()));
        Assert.Equal(QueryManager.INVALID_PARAMETERS, ex.Message);
        net.Queue.Server = "http://example.com/";
        Assert.Contains("https", Assert.Throws<InvalidOperationException>(() => net.Queue.RequestPromise(Log())).Message);
        Assert.Empty(stub.Requests);
    }

    [Theory]
    [InlineData("https://game.example/", null)]
    [InlineData("http://127.0.0.1:5080/", null)]
    [InlineData("http://localhost:5080/", null)]
    [InlineData("http://[::1]:5080/", null)]
    [InlineData("http://game.example/", "needs https")]
    [InlineData("http://10.0.0.5/", "needs https")]
    [InlineData("ftp://game.example/", "neither https nor http")]
    [InlineData("game.example", "not an absolute address")]
    [InlineData("", "no server address")]
    public void Plain_http_is_spoken_only_to_a_loopback_address(string url, string? problem)
    {
        var got = ServerAddress.Problem(url);
        if (problem is null) Assert.Null(got);
        else Assert.Contains(problem, got);
    }

    [Fact]
    public void Zip_is_one_gzip_stream_of_the_utf8_text()
    {
        var zipped = QueryManager.Zip("héllo");
        // 1f 8b are the two bytes a gzip stream starts with.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, zipped[..2]);
        // The "é" takes two bytes in UTF-8, so a different encoding on the way in would show up
        // after unzipping.
        Assert.Equal("héllo", new Received("", "", "", zipped).Unzipped);
    }
}
