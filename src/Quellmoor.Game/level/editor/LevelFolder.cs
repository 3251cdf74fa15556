namespace Quellmoor.Level.Editor;

/// <summary>One document of the working folder: the level it holds, or why it holds none.</summary>
public sealed record LevelFile(string Path, LevelData? Level, string? Error)
{
    public string FileName => System.IO.Path.GetFileName(Path);
    public bool Broken => Level is null;
}

/// <summary>
/// The editor's working folder: every "*.txt" document in it, created when missing. A document holding exactly
/// "{}" is a placeholder and left out; one that does not parse is kept with its error, so the list can show it
/// (and the editor never writes over it).
/// </summary>
public static class LevelFolder
{
    public const string PATTERN = "*.txt";
    public const string EXTENSION = ".txt";

    public static List<LevelFile> Read(string path)
    {
        Directory.CreateDirectory(path);
        var files = new List<LevelFile>();
        foreach (var file in Directory.GetFiles(path, PATTERN).Order(StringComparer.Ordinal))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                files.Add(new LevelFile(file, null, "cannot be read: " + ex.Message));
                continue;
            }
            if (text == "{}") continue;
            if (text.Length > LevelLimits.MAX_DOCUMENT_CHARS)
            {
                files.Add(new LevelFile(file, null, $"is {text.Length} characters long, more than {LevelLimits.MAX_DOCUMENT_CHARS}"));
                continue;
            }
            try { files.Add(new LevelFile(file, LevelDocument.Parse(text, System.IO.Path.GetFileName(file)), null)); }
            catch (LevelFormatException ex) { files.Add(new LevelFile(file, null, ex.Message)); }
        }
        return files;
    }

    /// <summary>The documents in list order: levels by index, highest first (then by file name), broken ones last.</summary>
    public static List<LevelFile> Sorted(IEnumerable<LevelFile> files) =>
        files.OrderBy(f => f.Broken).ThenByDescending(f => f.Level?.index ?? 0).ThenBy(f => f.FileName, StringComparer.Ordinal).ToList();

    /// <summary>Every level of the folder that parses, highest index first.</summary>
    public static List<LevelData> LoadLevels(string path) =>
        Sorted(Read(path)).Where(f => !f.Broken).Select(f => f.Level!).ToList();

    /// <summary>
    /// Writes a document so that a crash at any moment leaves either the old or the new text: the text goes to a
    /// temporary file beside it, is flushed to the disk, and then takes the document's name in one rename.
    /// </summary>
    public static void WriteAtomically(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
