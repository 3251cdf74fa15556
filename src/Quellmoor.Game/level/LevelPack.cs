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

    public static Dictionary<int, LevelData> Load(IEnumerable<(string name, string text)> documents)
    {
        var table = new Dictionary<int, LevelData>();
        var sourceOf = new Dictionary<int, string>();
        foreach (var (name, text) in documents)
        {
            var source = FOLDER + "/" + name;
            if (text.Length > LevelLimits.MAX_DOCUMENT_CHARS)
            {
                Debug.LogError(TAG + $"skipped: level document \"{source}\" is {text.Length} characters long, more than {LevelLimits.MAX_DOCUMENT_CHARS}");
                continue;
            }
            LevelData level;
            try { level = LevelDocument.Parse(text, source); }
            catch (LevelFormatException ex)
            {
                Debug.LogError(TAG + "skipped: " + ex.Message);
                continue;
            }
            if (level.index < 1)
            {
                Debug.LogError(TAG + $"skipped: level document \"{source}\" has index {level.index}; levels count from 1");
                continue;
            }
            if (level.layers.Count == 0)
            {
                Debug.LogError(TAG + $"skipped: level document \"{source}\" has no layers");
                continue;
            }
            if (LevelLimits.FirstBreach(level) is { } breach)
            {
                Debug.LogError(TAG + $"skipped: level {level.index} (\"{source}\") is past a limit: {breach}");
                continue;
            }
            if (sourceOf.TryGetValue(level.index, out var first))
            {
                Debug.LogError(TAG + $"level index {level.index} is in both \"{first}\" and \"{source}\": kept \"{first}\"");
                continue;
            }
            table.Add(level.index, level);
            sourceOf.Add(level.index, source);
        }
        return table;
    }
}
