using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

/// <summary>The attribution-analytics calls the game makes.</summary>
public interface IAttributionSdk
{
    void SetDevKey(string devKey);
    void SetIsDebug(bool debug);
    /// <summary>This installation's id with the partner; empty while it has none.</summary>
    string GetAttributionId();
    void SetAppId(string appId);
    void Start(string devKey, string callbackObjectName);
    /// <summary>Asks for the install's conversion data, delivered to the named scene object's callbacks.</summary>
    void RequestConversionData(string callbackObjectName);
    void EnableUninstallTracking(string senderNumber);
    void SetCustomerUserId(string uid);
    void TrackEvent(string name, Dictionary<string, string> values);
}

/// <summary>The product-analytics calls the game makes.</summary>
public interface IAnalyticsSdk
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetSessionTimeoutDuration(TimeSpan timeout);
    void SetUserId(string uid);
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
    void ResetAnalyticsData();
}

/// <summary>Where the platform's advertising identifier comes from.</summary>
public interface IDeviceIdentifiers
{
    /// <summary>Answers later, on any thread, with the identifier or an error text.</summary>
    void RequestAdvertisingIdentifier(Action<string, bool, string?> answer);
}

/// <summary>The desktop has no advertising identifier: it says so.</summary>
public sealed class DesktopDeviceIdentifiers : IDeviceIdentifiers
{
    public void RequestAdvertisingIdentifier(Action<string, bool, string?> answer) =>
        ThreadPool.QueueUserWorkItem(_ => answer("", false, "no advertising identifier on the desktop"));
}

/// <summary>The folder under the data folder where the desktop partners keep their files.</summary>
public static class AnalyticsFolder
{
    public const string NAME = "Analytics";
    public static string Path => System.IO.Path.Combine(Application.persistentDataPath, NAME);
}

/// <summary>
/// Attribution on the desktop: events go to "appsflyer.jsonl" in the analytics folder; the installation gets a
/// random id, kept in a file beside it, and its conversion data (an organic install) is delivered once, the first
/// time the id is made.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    private readonly string folder;
    private readonly EventLogFile file;
    private string? uid;
    private string? attributionId;
    private bool firstInstall;

    public DesktopAttributionSdk(string? folder = null, long maxBytes = EventLogFile.DEFAULT_MAX_BYTES)
    {
        this.folder = folder ?? AnalyticsFolder.Path;
        file = new EventLogFile(System.IO.Path.Combine(this.folder, "appsflyer.jsonl"), maxBytes);
    }

    public EventLogFile File => file;
    public string DevKey { get; private set; } = "";
    public string AppId { get; private set; } = "";
    public bool Debug { get; private set; }
    public string UninstallSender { get; private set; } = "";

    public void SetDevKey(string devKey) => DevKey = devKey;
    public void SetIsDebug(bool debug) => Debug = debug;
    public void SetAppId(string appId) => AppId = appId;
    public void EnableUninstallTracking(string senderNumber) => UninstallSender = senderNumber;
    public void SetCustomerUserId(string id) => uid = id;

    public string GetAttributionId() => attributionId ??= InstallId.Read(System.IO.Path.Combine(folder, "attribution_id"), ref firstInstall);

    public void Start(string devKey, string callbackObjectName) => DevKey = devKey;

    public void RequestConversionData(string callbackObjectName)
    {
        if (!firstInstall) return;
        firstInstall = false;
        ThreadPool.QueueUserWorkItem(_ => Game.ExecuteOnMainThread(() =>
            GameObject.Find(callbackObjectName)?.GetComponent<AppsFlyerCustomTrackerCallbacks>()?.didReceiveConversionData("{\"install\":\"organic\"}")));
    }

    public void TrackEvent(string name, Dictionary<string, string> values) =>
        file.Append(new JObject
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["event"] = name,
            ["values"] = JObject.FromObject(values),
            ["uid"] = uid,
            ["app"] = AppId,
        });
}

/// <summary>Product analytics on the desktop: events go to "firebase.jsonl" in the analytics folder.</summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    private readonly EventLogFile file;
    private string? uid;

    public DesktopAnalyticsSdk(string? folder = null, long maxBytes = EventLogFile.DEFAULT_MAX_BYTES) =>
        file = new EventLogFile(System.IO.Path.Combine(folder ?? AnalyticsFolder.Path, "firebase.jsonl"), maxBytes);

    public EventLogFile File => file;
    public bool CollectionEnabled { get; private set; }
    public TimeSpan SessionTimeout { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;
    public void SetUserId(string id) => uid = id;
    public void ResetAnalyticsData() => uid = null;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (!CollectionEnabled) return;
        var p = new JObject();
        foreach (var (k, v) in parameters) p[k] = v;
        file.Append(new JObject { ["time"] = DateTime.UtcNow.ToString("O"), ["event"] = name, ["params"] = p, ["uid"] = uid });
    }
}

/// <summary>A random id made once per installation and kept in a file; a file that cannot be kept gives an id for this run.</summary>
public static class InstallId
{
    public static string Read(string path, ref bool created)
    {
        try
        {
            if (System.IO.File.Exists(path))
            {
                var kept = System.IO.File.ReadAllText(path).Trim();
                if (kept.Length > 0) return kept;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, id);
            created = true;
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Platform] cannot keep the id in " + path + ": " + ex.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
