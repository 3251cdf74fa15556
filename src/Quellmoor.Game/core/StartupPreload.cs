using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Core;

/// <summary>
/// Work of start-up that needs neither the window nor the scene, begun on another thread as soon as the content
/// folder is known (the desktop host does so before it opens the window), so that the step that needs it finds
/// it done. The step takes the result once; what reading it had to say is logged then, on the main thread, where
/// the step would have logged it. Without a begun read, or after the content folder changed, the step reads for
/// itself.
/// </summary>
public static class StartupPreload
{
    private sealed record Read(string root, Task<(Dictionary<int, LevelData> table, List<(LogType type, string message)> log)> levels);

    private static Read? begun;

    /// <summary>
    /// The game server's address while the host is still finding it out (the server it runs inside the game, which
    /// names its address once it is up; empty when it could not start). The step that connects waits for it, with
    /// the loading screen showing, and takes it in place of the configured one.
    /// </summary>
    public static Task<string>? ServerAddress { get; set; }

    /// <summary>Starts reading the level pack of the current content folder (again only if the folder changed).</summary>
    public static void Begin()
    {
        var root = Resources.Root;
        if (Volatile.Read(ref begun)?.root == root) return;
        var levels = Task.Run(() =>
        {
            var log = new List<(LogType, string)>();
            var table = LevelPack.Load(Resources.LoadAllText(root, LevelPack.FOLDER), (type, message) => log.Add((type, message)));
            return (table, log);
        });
        Volatile.Write(ref begun, new Read(root, levels));
    }

    /// <summary>The level table: the one begun for this content folder, else read now.</summary>
    public static Dictionary<int, LevelData> TakeLevels()
    {
        var read = Interlocked.Exchange(ref begun, null);
        if (read is null || read.root != Resources.Root) return LevelPack.Load();
        var (table, log) = read.levels.GetAwaiter().GetResult();
        foreach (var (type, message) in log)
            if (type == LogType.Warning) Debug.LogWarning(message);
            else Debug.LogError(message);
        return table;
    }
}
