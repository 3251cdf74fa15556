using Newtonsoft.Json;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Network;

/// <summary>
/// The data files (<c>Game.FileLoader</c>): the static data and the language tables ship with the game and can be
/// replaced by newer versions the server sends. For each file it reads the package copy or the data folder's copy,
/// whichever the two versions files call newer (equal versions read the data folder). A copy in the data folder
/// that is missing or empty is replaced by the package copy without a word. Updates are asked for once the
/// server connection is made and take effect at the next start. Main thread only.
/// </summary>
public sealed partial class FileLoader : IDataFileLoader
{
    public const string TAG = "[FileLoader] ";
    public const string VERSIONS_FILE = "files_version";
    public const string GRP_FILE = "grp";
    public const string EXTENSION = ".json";

    public enum Source { SOURCE_ANY = 1, SOURCE_STORAGE = 2, SOURCE_APP = 3 }

    private readonly string serverUrl;
    private readonly string localPath;
    private Dictionary<string, long> versionsInApk = new();
    private Dictionary<string, long>? versionsInStorage;

    /// <param name="serverUrl">The server's base address followed by "data/" (kept; updates arrive inside answers).</param>
    /// <param name="localPath">The folder of the data files among the package's text resources ("data/").</param>
    public FileLoader(string serverUrl, string localPath)
    {
        this.serverUrl = serverUrl;
        this.localPath = localPath;
        LoadVersionsFiles();
    }

    public string ServerUrl => serverUrl;

    /// <summary>The writable data folder.</summary>
    public static string StorageFolder => Application.persistentDataPath;

    public IReadOnlyDictionary<string, long> VersionsInApk => versionsInApk;
    public IReadOnlyDictionary<string, long>? VersionsInStorage => versionsInStorage;

    /// <summary>Reads both versions files again; the data folder's copy falls back to the package's.</summary>
    public void LoadVersionsFiles()
    {
        versionsInApk = ParseVersions(Resources.LoadText(localPath + VERSIONS_FILE), "package") ?? new();
        versionsInStorage = ParseVersions(LoadText(VERSIONS_FILE, Source.SOURCE_ANY), "data folder") ?? new(versionsInApk);
    }

    private static Dictionary<string, long>? ParseVersions(string? text, string where)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonConvert.DeserializeObject<Dictionary<string, long>>(text); }
        catch (JsonException ex)
        {
            Debug.LogError(TAG + "the " + where + " versions file cannot be read: " + ex.Message);
            return null;
        }
    }

    public string GetPath(Source source, string fileName) =>
        source == Source.SOURCE_APP ? localPath + fileName : Path.Combine(StorageFolder, fileName + EXTENSION);

    public Source GetSourceForFile(string fileName)
    {
        if (versionsInStorage is null) return Source.SOURCE_APP;
        var name = fileName + EXTENSION;
        var storage = versionsInStorage.GetValueOrDefault(name);
        var app = versionsInApk.GetValueOrDefault(name);
        return app > storage ? Source.SOURCE_APP : Source.SOURCE_STORAGE;
    }

    /// <summary>The larger of the package's and the data folder's version of a file name with extension.</summary>
    public long GetBestVersion(string fileName) =>
        Math.Max(versionsInApk.GetValueOrDefault(fileName), versionsInStorage?.GetValueOrDefault(fileName) ?? 0);

    /// <summary>A data file by name without extension, as text.</summary>
    public string? LoadFile(string fileName) => LoadText(fileName, GetSourceForFile(fileName));

    /// <summary>A data file by name without extension, parsed; none when its text is empty.</summary>
    public T? LoadFile<T>(string fileName) where T : class
    {
        var text = LoadFile(fileName);
        if (typeof(T) == typeof(string)) return text as T;
        return string.IsNullOrEmpty(text) ? null : JsonConvert.DeserializeObject<T>(text, DataJson.Settings);
    }

    private string? LoadText(string fileName, Source source)
    {
        string? text = null;
        if (source is Source.SOURCE_ANY or Source.SOURCE_STORAGE)
        {
            var path = GetPath(Source.SOURCE_STORAGE, fileName);
            try
            {
                if (File.Exists(path)) text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(TAG + "cannot read " + path + ": " + ex.Message + "; the package copy is used");
            }
        }
        if (string.IsNullOrEmpty(text)) text = Resources.LoadText(GetPath(Source.SOURCE_APP, fileName));
        return text;
    }

    /// <summary>"data.json", then "lang_" + code + ".json" for every language the game ships.</summary>
    public static List<string> GetAllNeedFiles()
    {
        var files = new List<string> { StaticDataFileName };
        var languages = Game.HasInstance && Game.Instance.GameConsts is { } consts ? consts.LANG_AVAILABLE : new GameConsts().LANG_AVAILABLE;
        foreach (var code in languages) files.Add("lang_" + code + EXTENSION);
        return files;
    }

    private static string StaticDataFileName => DataBootstrap.STATIC_DATA_FILE + EXTENSION;
}
