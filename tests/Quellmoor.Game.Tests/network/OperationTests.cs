/*
 * Tests operations, requests and their JSON by hand, without a queue or a server. Handle makes a
 * LogOperation, listens to both of its events, hands it a response parsed from JSON and returns
 * all that was raised. The constructor fixes the application version at 1.4.2 and swaps
 * process-wide state (log sink, settings store, mobile services) for versions a test can inspect,
 * so that logged errors gather in one list and analytics calls in a recorder. Version, sink and
 * log handler are put back in Dispose, and the settings store is replaced by an empty one.
 */
using Assets.Scripts.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Network;

namespace Quellmoor.Game.Tests.Network;

/// <summary>How an operation turns a response into success or error, and the envelopes' JSON.</summary>
public class OperationTests : IDisposable
{
    /// <summary>
    /// Taken before the constructor replaces it, so that Dispose can give the real version function
    /// back.
    /// </summary>
    private readonly Func<string> version = Utils.ApplicationVersion;
    private readonly TextWriter? sink = Debug.Sink;
    private readonly List<string> errors = new();
    private readonly AnalyticsRecorder analytics = new();
    private readonly HeadlessHost host = new();

    private sealed class LogRequest : BaseApiRequest
    {
        public LogRequest() : base("log") { }
    }

    /// <summary>
    /// The sequence is set by hand here, as no queue is there to number the message.
    /// </summary>
    private sealed class LogOperation : BaseApiOperation<LogRequest, BaseApiResponse>
    {
        public LogOperation(uint seq) => SetRequestObject(new LogRequest { Sequence = seq });
    }

    /// <summary>
    /// Derives from Operation directly, so it has no action or sequence and must name its request
    /// file itself.
    /// </summary>
    private sealed class PlainOperation : Operation<BaseRequest, BaseResponse>
    {
        public PlainOperation() => SetRequestObject(new BaseRequest());
        public override string GetRequestFile() => "reg_guest.php";
    }

    /// <summary>Every outcome of one response handed to an operation.</summary>
    private sealed record Outcome(List<BaseApiResponse?> Successes, List<OperationException> Exceptions, BaseApiResponse? Stored);

    public OperationTests()
    {
        Utils.ApplicationVersion = () => "1.4.2";
        // Cleared here and again in Dispose, so that no value carries over between the fixed
        // version and the real one.
        Utils.validedVersion = null;
        Debug.Sink = null;
        Debug.MessageReceived += OnLog;
        PlayerPrefs.Store = new MemorySettingsStore();
        Quellmoor.Core.Game.Instance.Services.Mobile.Use(new FakeMobile(NoPlatformMobile.Instance.Advertising, analytics));
    }

    public void Dispose()
    {
        Utils.ApplicationVersion = version;
        Utils.validedVersion = null;
        // The event is static: without this the handler would outlive the test and go on
        // collecting messages.
        Debug.MessageReceived -= OnLog;
        Debug.Sink = sink;
        host.Dispose();
        // A fresh store keeps the uid and auth_key set by one test from reaching the next.
        PlayerPrefs.Store = new MemorySettingsStore();
    }

    private void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }

    private static Outcome Handle(string json)
    {
        var op = new LogOperation(1);
        var ok = new List<BaseApiResponse?>();
        var failed = new List<OperationException>();
        op.Success += ok.Add;
        op.Exception += failed.Add;
        var response = JsonConvert.DeserializeObject<BaseApiResponse>(json);
        ((IOperation)op).HandleResponse(response);
        // The operation keeps the very object it was given, on failure as well as on success.
        Assert.Same(response, op.ResponseObject);
        return new Outcome(ok, failed, op.ResponseObject);
    }

    /// <summary>
    /// The running version is 1.4.2, so "ver" fails when it is higher (1.4.3, or the two-part 2.0)
    /// and passes when equal or lower. An error text wins over a version that is too high, an empty
    /// error text counts as none, and a warning alone does not fail the operation.
    /// </summary>
    [Theory]
    // response, error class expected (none: success), message
    [InlineData("{\"error\": \"bad seq\"}", QueryErrorType.GameLogic, "bad seq")]
    [InlineData("{\"ver\": \"1.4.3\"}", QueryErrorType.Version, "Error Min Version")]
    [InlineData("{\"ver\": \"2.0\"}", QueryErrorType.Version, "Error Min Version")]
    [InlineData("{\"error\": \"bad seq\", \"ver\": \"9.0.0\"}", QueryErrorType.GameLogic, "bad seq")]
    [InlineData("{\"ver\": \"1.4.2\"}", null, null)]
    [InlineData("{\"ver\": \"1.3.9\", \"warn\": \"old data\"}", null, null)]
    [InlineData("{\"error\": \"\"}", null, null)]
    [InlineData("{}", null, null)]
    public void A_response_succeeds_or_fails_once_by_its_error_text_then_its_lowest_version(string json, QueryErrorType? type, string? message)
    {
        var o = Handle(json);
        if (type is null)
        {
            Assert.Single(o.Successes);
            Assert.Empty(o.Exceptions);
            return;
        }
        Assert.Empty(o.Successes);
        // Exactly one exception is raised, even for the row that has both an error text and a
        // version that is too high.
        var ex = Assert.Single(o.Exceptions);
        Assert.Equal((type, message), (ex.ErrorType, ex.Message));
        Assert.Contains($"OperationException {type}: {message}", errors);
    }

    [Fact]
    public void A_response_handed_in_as_none_succeeds_with_none()
    {
        var op = new PlainOperation();
        var got = new List<BaseResponse?>();
        op.Success += got.Add;
        // Success must still be raised, once and with null, or whoever waits for this operation
        // would hear nothing.
        op.OnResopnse(null);
        Assert.Equal(new BaseResponse?[] { null }, got);
    }

    /// <summary>
    /// All events of a response go out in a single call, and an empty or null set makes no call.
    /// The first row also carries an error, yet its events are counted.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": {\"first_win\": 1}, \"error\": \"refused\"}", 1)]
    [InlineData("{\"events\": {\"a\": 1, \"b\": {\"x\": 2}}}", 1)]
    [InlineData("{\"events\": {}}", 0)]
    [InlineData("{\"events\": null}", 0)]
    public void Analytics_events_of_a_response_go_to_analytics_before_and_regardless_of_the_error(string json, int calls)
    {
        Handle(json);
        Assert.Equal(calls, analytics.ServerEvents.Count);
        // Only the top level is counted: "a" and "b" make 2, and the object inside "b" goes along
        // as one value.
        if (calls == 1) Assert.Equal(JObject.Parse(json)["events"]!.Children<JProperty>().Count(), analytics.ServerEvents[0].Count);
    }

    [Fact]
    public void Operations_name_themselves_for_the_log()
    {
        // The text is the class name, then sequence and action where the operation has them.
        Assert.Equal("[LogOperation] [12] [log]", new LogOperation(12).ToString());
        Assert.Equal("[PlainOperation]", new PlainOperation().ToString());
        Assert.Equal("Operation PlainOperation", new PlainOperation().LogTag);
        Assert.Equal("api.php", new LogOperation(1).GetRequestFile());
        var data = new BaseDataOperation<BaseDataResponse>("data");
        Assert.Equal(("getdata", "data"), (data.RequestObject.Action, data.RequestObject.File));
        // The name comes without the generic argument, and the sequence is 0 because none was set.
        Assert.Equal("[BaseDataOperation] [0] [getdata]", data.ToString());
    }

    [Fact]
    public void An_exception_of_a_class_alone_has_the_default_message()
    {
        var ex = new OperationException(QueryErrorType.Server);
        Assert.Equal("No Discription", ex.Message);
        Assert.Equal("OperationException Server: No Discription", ex.ToString());
        Assert.Equal("OperationException Network: timeout", new OperationException(QueryErrorType.Network, "timeout").ToString());
        // GetValues returns the values ordered by number, so this pins the set to exactly 0 to 3;
        // adding or renumbering a class fails here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<QueryErrorType>().Select(v => (int)v));
    }

    [Fact]
    public void A_request_prepared_before_registration_writes_its_keys_as_null_and_after_it_the_stored_keys()
    {
        var before = new LogRequest { Sequence = 4 };
        before.PrepareToSend();
        var json = JObject.Parse(JsonConvert.SerializeObject(before));
        // Both sides are sorted, so the order of the properties is free. The two keys must be
        // present with a null value, not left out.
        Assert.Equal(new[] { "seq", "uid", "auth_key", "action", "sn", "tm", "ver" }.Order(), json.Properties().Select(p => p.Name).Order());
        Assert.Equal(JTokenType.Null, json["uid"]!.Type);
        Assert.Equal(JTokenType.Null, json["auth_key"]!.Type);
        Assert.Equal(("1.4.2", "and", "log", 4), ((string?)json["ver"], (string?)json["sn"], (string?)json["action"], (int)json["seq"]!));
        // "tm" is Unix time in seconds, with five seconds of slack on either side for a slow run.
        Assert.InRange((long)json["tm"]!, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);

        PlayerPrefs.SetString("uid", "u1");
        PlayerPrefs.SetString("auth_key", "k1");
        // A new request is prepared after the keys are stored, and PrepareToSend fills them in
        // from the settings.
        var after = new LogRequest();
        after.PrepareToSend();
        Assert.Equal(("u1", "k1"), (after.Uid, after.AuthKey));
    }

    [Fact]
    public void Response_texts_are_left_out_when_none()
    {
        var json = JObject.Parse(JsonConvert.SerializeObject(new BaseApiResponse { Tester = 1 }));
        // "events" is written though it was not set here, while the unset texts disappear from the
        // JSON.
        Assert.Equal(new[] { "events", "tester" }, json.Properties().Select(p => p.Name).Order());
        Assert.Contains("\"warn\":\"w\"", JsonConvert.SerializeObject(new BaseResponse { Warning = "w" }));
    }

    /// <summary>
    /// Only the value between the quotes changes, so the spacing stays as it was. An escaped quote
    /// does not end the value early, prefixed names such as mauth_key count too, nested objects are
    /// reached, and a null is left alone, as are uid and af_id.
    /// </summary>
    [Theory]
    [InlineData("{\"auth_key\":\"abc\",\"uid\":\"7\"}", "{\"auth_key\":\"***\",\"uid\":\"7\"}")]
    [InlineData("{\"mauth_key\": \"q\\\"uoted\", \"x\": 1}", "{\"mauth_key\": \"***\", \"x\": 1}")]
    [InlineData("{\"mobile_auth_key\":\"m\",\"auth_key\":null}", "{\"mobile_auth_key\":\"***\",\"auth_key\":null}")]
    [InlineData("{\"data\":{\"fcm_token\":\"f00d\",\"af_id\":\"a1\"}}", "{\"data\":{\"fcm_token\":\"***\",\"af_id\":\"a1\"}}")]
    public void The_players_keys_are_masked_in_logged_json(string json, string masked) =>
        Assert.Equal(masked, KeyMask.Mask(json));

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void The_network_counts_as_reachable_over_any_kind_of_connection(NetworkReachability reach, bool reachable)
    {
        // The override is static, so the finally block restores it even when the assertion fails.
        var saved = Application.reachabilityOverride;
        Application.reachabilityOverride = reach;
        try { Assert.Equal(reachable, new GameNetwork().NetworkReachable); }
        finally { Application.reachabilityOverride = saved; }
    }
}
