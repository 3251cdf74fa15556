using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Core;

/// <summary>
/// Work of start-up that needs neither the window nor the scene — reading the level pack and the static data —
/// begun on other threads as soon as the content folder is known (the desktop host does so before it opens the
/// window), so that the step that needs it finds it done. The step takes the result once; what reading it had to
/// say is logged then, on the main thread, where the step would have logged it. Without a begun read, after the
/// content folder changed, or when the step reads another text (a downloaded update), the step reads for itself.
/// </summary>
public static class StartupPreload
{
    private sealed record Levels(string root, Task<(Dictionary<int, LevelData> table, List<(LogType type, string message)> log)> read);
    private sealed record StaticTables(string root, Task<(string text, Data.StaticData.Tables tables)?> read);

    private static Levels? levels;
    private static StaticTables? staticData;

    /// <summary>
    /// The game server's address while the host is still finding it out (the server it runs inside the game, which
    /// names its address once it is up; empty when it could not start). The step that connects waits for it, with
    /// the loading screen showing, and takes it in place of the configured one.
    /// </summary>
    public static Task<string>? ServerAddress { get; set; }

    /// <summary>Starts reading the level pack and the static data of the current content folder (again only if the folder changed).</summary>
    public static void Begin()
    {
        var root = Resources.Root;
        if (Volatile.Read(ref levels)?.root != root)
            Volatile.Write(ref levels, new Levels(root, Task.Run(() =>
            {
                var log = new List<(LogType, string)>();
                var table = LevelPack.Load(Resources.LoadAllText(root, LevelPack.FOLDER), (type, message) => log.Add((type, message)));
                return (table, log);
            })));
        if (Volatile.Read(ref staticData)?.root != root)
            // the shipped document: what the step reads unless a downloaded update replaced it
            Volatile.Write(ref staticData, new StaticTables(root, Task.Run<(string, Data.StaticData.Tables)?>(() =>
            {
                try
                {
                    var text = File.ReadAllText(Path.Combine(root, Data.DataBootstrap.DATA_FOLDER + Data.DataBootstrap.STATIC_DATA_FILE + ".json"));
                    return (text, Data.StaticData.Parse(text));
                }
                catch (Exception) { return null; } // the step reads it again and says what is wrong
            })));
    }

    /// <summary>The static data's tables read ahead from exactly <paramref name="text"/>, once; none otherwise (the step parses the text).</summary>
    public static Data.StaticData.Tables? TakeStaticData(string? text)
    {
        var read = Interlocked.Exchange(ref staticData, null);
        if (text is null || read is null || read.root != Resources.Root) return null;
        return read.read.GetAwaiter().GetResult() is { } ahead && ahead.text == text ? ahead.tables : null;
    }

    /// <summary>The level table: the one begun for this content folder, else read now.</summary>
    public static Dictionary<int, LevelData> TakeLevels()
    {
        var begun = Interlocked.Exchange(ref levels, null);
        if (begun is null || begun.root != Resources.Root) return LevelPack.Load();
        var (table, log) = begun.read.GetAwaiter().GetResult();
        foreach (var (type, message) in log)
            if (type == LogType.Warning) Debug.LogWarning(message);
            else Debug.LogError(message);
        return table;
    }
}
