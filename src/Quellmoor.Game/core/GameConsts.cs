using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quellmoor.Core;

/// <summary>A configuration file that is missing or cannot be read; the message names the file.</summary>
public sealed class ConfigurationException : Exception
{
    public ConfigurationException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The attribution-analytics keys.</summary>
public sealed class AppsFlyerSettings
{
    public string DevKey = "";
    public string AppId = "";
}

/// <summary>
/// The application's fixed settings. Deployment values (server address, store page, package id, advert and
/// analytics ids) come from the configuration file "config/game.json" under the assets folder; a member the file
/// leaves out keeps its default.
/// </summary>
public sealed class GameConsts
{
    public const string CONFIG_RESOURCE = "config/game.json";

    public string ServerEntryPoint = "http://127.0.0.1:5080/";
    /// <summary>
    /// The text appended to every signed body before hashing; the game server holds the same value in its own
    /// configuration. 23 characters.
    /// </summary>
    public string Salt = "";
    public string SocialNetwork = "and";
    public string UpdateLink = "https://quellmoor.example/store";
    public string[] LANG_AVAILABLE = ["ru"];
    public string GCMProjectNumber = "";
    public string AppId = "com.quellmoor.game";
    public string AndroidAdMobAppId = "";
    public string AndroidAdMobRewardId = "";
    public string AndroidAdMobInterstitialId = "";
    public string AndroidAdMobBannerId = "";
    public string AndroidAdMobTestBannerId = "";
    public string AndroidAdMobTestInterstitialId = "";
    public string AndroidAdMobTestRewardId = "";
    /// <summary>The developer's device (32 hexadecimal digits) that every advert request marks as a test device.</summary>
    public string AdTestDeviceId = "";
    /// <summary>The desktop's own advert network: load time, failure rate, video and card lengths.</summary>
    public Platform.HouseAdSettings HouseAds = new();
    public AppsFlyerSettings AppsFlyerSettings;

    /// <summary>The values read by the last <see cref="LoadConfiguration"/>; a new instance copies them.</summary>
    private static JObject? configuration;

    public GameConsts()
    {
        if (configuration is not null)
            JsonConvert.PopulateObject(configuration.ToString(), this, new JsonSerializerSettings { ObjectCreationHandling = ObjectCreationHandling.Replace });
        AppsFlyerSettings ??= new AppsFlyerSettings();
        if (configuration?["AppsFlyerDevKey"] is { } key) AppsFlyerSettings.DevKey = (string?)key ?? "";
        AppsFlyerSettings.AppId = AppId;
        if (ServerEntryPoint.Length > 0 && !ServerEntryPoint.EndsWith('/')) ServerEntryPoint += "/";
    }

    /// <summary>
    /// Reads the configuration file. Throws <see cref="ConfigurationException"/> naming the file when it is missing,
    /// is not a JSON object, or holds a value of the wrong kind.
    /// </summary>
    public static void LoadConfiguration(string path)
    {
        if (!File.Exists(path)) throw new ConfigurationException($"configuration file {path} is missing");
        JObject obj;
        try { obj = JObject.Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            throw new ConfigurationException($"configuration file {path} is malformed: {ex.Message}", ex);
        }
        try
        {
            configuration = obj;
            _ = new GameConsts();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or ArgumentException)
        {
            configuration = null;
            throw new ConfigurationException($"configuration file {path} is malformed: {ex.Message}", ex);
        }
    }

    /// <summary>Overrides one value for this run (the desktop host's --server).</summary>
    public static void Override(string member, string value)
    {
        configuration ??= new JObject();
        configuration[member] = value;
    }

    /// <summary>Forgets the loaded configuration (tests).</summary>
    public static void ResetConfiguration() => configuration = null;
}
