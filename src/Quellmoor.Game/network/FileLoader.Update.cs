using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Network;

public sealed partial class FileLoader
{
    /// <summary>
    /// Once the server connection is made, asks for newer versions of the needed files and stores what comes. The
    /// promise settles when the answer has been handled (or refused); nothing waits for it.
    /// </summary>
    public IPromise LoadDataUpdate(Server server, Func<QueryManager?>? queue = null)
    {
        queue ??= () => Game.Network.QueryManager;
        return LoadUpdateAfter(server.OnConnect(), queue);
    }

    /// <summary>The update, once <paramref name="connected"/> resolves.</summary>
    internal IPromise LoadUpdateAfter(IPromise<bool> connected, Func<QueryManager?> queue) =>
        connected.Then(_ => LoadUpdateFromServer(GetAllNeedFiles(), queue()));

    private IPromise LoadUpdateFromServer(List<string> files, QueryManager? queue)
    {
        var versions = files.ToDictionary(f => f, GetBestVersion);
        if (PlayerPrefs.HasKey(GRP_FILE)) StaticData.GROUP = PlayerPrefs.GetInt(GRP_FILE, StaticData.GROUP);
        else PlayerPrefs.SetInt(GRP_FILE, StaticData.GROUP);

        IPromise<GetUpdateOperation.Response> answer;
        try
        {
            if (queue is null) throw new InvalidOperationException("there is no request queue");
            answer = queue.RequestPromise(new GetUpdateOperation(StaticData.GROUP, versions));
        }
        catch (Exception ex)
        {
            Debug.LogError(TAG + "Error Get Update " + ex.Message);
            return Promise.Resolved();
        }
        return answer.Then(Store, ex => Debug.LogError(TAG + "Error Get Update " + ex.Message));
    }

    private void Store(GetUpdateOperation.Response response)
    {
        if (Game.HasInstance && Game.Instance.StaticData?.Settings is { } settings) settings.NeedGDPRFromServer = response.gdpr > 0;
        versionsInStorage ??= new Dictionary<string, long>(versionsInApk);
        foreach (var (name, content) in response.files ?? new())
        {
            if (!IsUpdatableName(name))
            {
                Debug.LogError(TAG + "Error Get Update: the file name \"" + name + "\" is not a plain data file name; skipped");
                continue;
            }
            if (response.fver is null || !response.fver.TryGetValue(name, out var version))
            {
                // the answer is inconsistent: stop here, and leave the versions file as it was
                Debug.LogError(TAG + "Error Get Update: no version for \"" + name + "\"");
                return;
            }
            if (!IsJson(content))
            {
                Debug.LogError(TAG + "Error Get Update: the new \"" + name + "\" is not JSON; skipped");
                continue;
            }
            try
            {
                WriteWhole(Path.Combine(StorageFolder, name), content!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError(TAG + "Error Get Update: cannot write \"" + name + "\": " + ex.Message);
                return;
            }
            versionsInStorage[name] = version;
            Debug.Log(TAG + "Saved update file " + name + " ver=" + version);
        }
        try
        {
            WriteWhole(Path.Combine(StorageFolder, VERSIONS_FILE + EXTENSION), JsonConvert.SerializeObject(versionsInStorage));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(TAG + "Error Get Update: cannot write the versions file: " + ex.Message);
        }
    }

    /// <summary>
    /// Only a plain name of a data file is written: no folder part, no "..", no hidden or device name, ending in
    /// ".json", and not the versions file this class keeps itself. Anything else could land outside the data
    /// folder or over the settings.
    /// </summary>
    public static bool IsUpdatableName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 128) return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.StartsWith('.')) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(':')) return false;
        if (!name.EndsWith(EXTENSION, StringComparison.Ordinal) || name.Length == EXTENSION.Length) return false;
        if (name == VERSIONS_FILE + EXTENSION) return false;
        return Path.GetFileName(name) == name && !Path.IsPathRooted(name);
    }

    private static bool IsJson(string? content)
    {
        if (string.IsNullOrWhiteSpace(content)) return false;
        try
        {
            JToken.Parse(content);
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Writes beside the file, then moves over it, so a stop midway never leaves half a file.</summary>
    private static void WriteWhole(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".part";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
