using Assets.Scripts.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Data;

namespace Quellmoor.Network;

/// <summary>One request record: fills its automatic members just before it is serialised.</summary>
public interface IRequest
{
    void PrepareToSend();
}

/// <summary>A record that can carry a refusal text.</summary>
public interface IError
{
    string? Error { get; }
}

/// <summary>The members every request carries. A missing text is written as null, never left out.</summary>
public class BaseRequest : IRequest
{
    [JsonProperty("ver")] public string? Version { get; set; }

    public virtual void PrepareToSend() => Version = Utils.ApplicationVersion();
}

/// <summary>
/// An action message: all of them go to one endpoint and are told apart by <see cref="Action"/>. The sender
/// numbers it (<see cref="Sequence"/>); <see cref="PrepareToSend"/> stamps the player's keys and the time.
/// </summary>
public class BaseApiRequest : BaseRequest
{
    [JsonProperty("seq")] public uint Sequence { get; set; }
    [JsonProperty("uid")] public string? Uid { get; set; }
    [JsonProperty("auth_key")] public string? AuthKey { get; set; }
    [JsonProperty("action")] public string? Action { get; set; }
    [JsonProperty("sn")] public string? SocialNetwork { get; set; }
    [JsonProperty("tm")] public long Time { get; set; }

    public BaseApiRequest() { }
    public BaseApiRequest(string action) { Action = action; }

    public override void PrepareToSend()
    {
        base.PrepareToSend();
        var reg = new UserRegisterData();
        Uid = reg.Uid;
        AuthKey = reg.AuthKey;
        SocialNetwork = reg.SocialNetwork;
        Time = GameLogic.Now;
    }
}

/// <summary>The members every response may carry; the three texts are left out of the JSON when none.</summary>
public class BaseResponse : IError
{
    [JsonProperty("error", NullValueHandling = NullValueHandling.Ignore)] public string? Error { get; set; }
    [JsonProperty("warn", NullValueHandling = NullValueHandling.Ignore)] public string? Warning { get; set; }
    /// <summary>The lowest application version the server accepts.</summary>
    [JsonProperty("ver", NullValueHandling = NullValueHandling.Ignore)] public string? Version { get; set; }

    /// <summary>Called with the exact received text right after parsing.</summary>
    public virtual void OnParsed(string originalJson) { }
}

/// <summary>An answer to an action message.</summary>
public class BaseApiResponse : BaseResponse
{
    /// <summary>Analytics events the server asks the client to report.</summary>
    [JsonProperty("events")] public Dictionary<string, JToken?>? Events { get; set; }
    /// <summary>Above 0 marks the player as a tester.</summary>
    [JsonProperty("tester")] public long Tester { get; set; }
}

/// <summary>Base of data documents such as the static data.</summary>
public class BaseDataResponse : BaseApiResponse { }
