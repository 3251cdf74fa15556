using Quellmoor.Engine;

namespace Quellmoor.Level;

/// <summary>
/// The level table: every text resource under "Levels/" parsed into a level and filed under its index.
/// A document that does not parse, that cannot be played, or that is past one of <see cref="LevelLimits"/> is skipped with an error naming it; of two
/// documents with one index the first (in resource order) is kept and the error names both.
/// </summary>
public static class LevelPack
{
    public const string FOLDER = "Levels";
    private const string TAG = "[LevelPack] ";

    public static Dictionary<int, LevelData> Load() => Load(Resources.LoadAllText(FOLDER));

    /// <param name="log">Where the warnings and errors go, in document order (the log when none is given); it is
    /// called on the calling thread only.</param>
    public static Dictionary<int, LevelData> Load(IEnumerable<(string name, string text)> documents, Action<LogType, string>? log = null)
    {
        log ??= (type, message) => { if (type == LogType.Warning) Debug.LogWarning(message); else Debug.LogError(message); };
        // the documents parse independently, on every core; the table is filed in resource order all the same
        var read = documents.AsParallel().AsOrdered().Select(d => Read(d.name, d.text)).ToArray();
        var table = new Dictionary<int, LevelData>();
        var sourceOf = new Dictionary<int, string>();
        foreach (var (source, level, problem, warnings) in read)
        {
            foreach (var w in warnings) log(LogType.Warning, w);
            if (problem is not null)
            {
                log(LogType.Error, TAG + problem);
                continue;
            }
            if (sourceOf.TryGetValue(level!.index, out var first))
            {
                log(LogType.Error, TAG + $"level index {level.index} is in both \"{first}\" and \"{source}\": kept \"{first}\"");
                continue;
            }
            table.Add(level.index, level);
            sourceOf.Add(level.index, source);
        }
        return table;
    }

    /// <summary>One document as a level, or why it is skipped, with the faults its reading repaired.</summary>
    private static (string source, LevelData? level, string? problem, List<string> warnings) Read(string name, string text)
    {
        var source = FOLDER + "/" + name;
        var warnings = new List<string>();
        if (text.Length > LevelLimits.MAX_DOCUMENT_CHARS)
            return (source, null, $"skipped: level document \"{source}\" is {text.Length} characters long, more than {LevelLimits.MAX_DOCUMENT_CHARS}", warnings);
        LevelData level;
        try { level = LevelDocument.Parse(text, source, warnings.Add); }
        catch (LevelFormatException ex) { return (source, null, "skipped: " + ex.Message, warnings); }
        if (level.index < 1) return (source, null, $"skipped: level document \"{source}\" has index {level.index}; levels count from 1", warnings);
        if (level.layers.Count == 0) return (source, null, $"skipped: level document \"{source}\" has no layers", warnings);
        if (LevelLimits.FirstBreach(level) is { } breach) return (source, null, $"skipped: level {level.index} (\"{source}\") is past a limit: {breach}", warnings);
        return (source, level, null, warnings);
    }
}
