using Newtonsoft.Json.Linq;

namespace Quellmoor.Platform;

public enum AnalyticsPartnerType
{
    AppsFlayer = 0,
    /// <summary>No partner is registered for it.</summary>
    Facebook = 1,
    Firebase = 2,
}

/// <summary>The member names of a server answer's "events" object, by partner.</summary>
public static class ServerPartnerCodes
{
    public static readonly IReadOnlyDictionary<string, AnalyticsPartnerType> Codes = new Dictionary<string, AnalyticsPartnerType>
    {
        ["appsflyer"] = AnalyticsPartnerType.AppsFlayer,
        ["firebase"] = AnalyticsPartnerType.Firebase,
    };
}

/// <summary>An analytics partner, called in this order over a run.</summary>
public interface IAnalyticsPartner
{
    void Init();
    void StarApp();
    /// <summary>The JSON value the server gave for this partner: an array of event records.</summary>
    void HandleServerEvent(JToken token);
    void EndApp();
}

public interface ISetUserId
{
    void SetUserId(string uid);
}

/// <summary>A partner that is switched off: every call does nothing.</summary>
public sealed class DisabledPartner : IAnalyticsPartner
{
    public void Init() { }
    public void StarApp() { }
    public void HandleServerEvent(JToken token) { }
    public void EndApp() { }
}

/// <summary>An event the server asks a partner to report.</summary>
public class ServerEvent
{
    [Newtonsoft.Json.JsonProperty("ev_name")] public string EventName { get; set; } = "";
    [Newtonsoft.Json.JsonProperty("ev_data")] public Dictionary<string, string>? EventData { get; set; }

    /// <summary>The parameters without the one under "1", which is the server's own.</summary>
    public Dictionary<string, string> ParametersToSend() =>
        EventData is null ? new() : EventData.Where(p => p.Key != "1").ToDictionary(p => p.Key, p => p.Value ?? "");
}
