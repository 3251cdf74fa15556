namespace Quellmoor.Engine.Core;

/// <summary>
/// Content under the assets folder, by path without extension ("Levels/1", "data/lang_en"). Text resources are
/// files ending in .json or .txt; audio clips .wav or .ogg. Paths use '/' on every platform.
/// </summary>
public static class Resources
{
    private static readonly string[] textExtensions = [".json", ".txt"];

    /// <summary>The assets folder. The host sets it at start (next to the executable by default).</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The file behind a resource path, or null when there is none.</summary>
    public static string? FindFile(string path, IEnumerable<string> extensions)
    {
        var rel = Safe(path);
        if (rel is null) return null;
        foreach (var ext in extensions)
        {
            var f = Path.Combine(Root, rel + ext);
            if (File.Exists(f)) return f;
        }
        var exact = Path.Combine(Root, rel);
        return File.Exists(exact) ? exact : null;
    }

    /// <summary>A text resource, or null when it does not exist.</summary>
    public static string? LoadText(string path)
    {
        var f = FindFile(path, textExtensions);
        return f is null ? null : File.ReadAllText(f);
    }

    /// <summary>Every text resource directly in a folder, as (name without extension, text), ordered by name.</summary>
    public static List<(string name, string text)> LoadAllText(string folder) => LoadAllText(Root, folder);

    /// <summary>As <see cref="LoadAllText(string)"/>, under the assets folder <paramref name="root"/> (for a reader on another thread).</summary>
    public static List<(string name, string text)> LoadAllText(string root, string folder)
    {
        var list = new List<(string, string)>();
        var rel = Safe(folder);
        if (rel is null) return list;
        var dir = Path.Combine(root, rel);
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
            if (textExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                list.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        return list;
    }

    /// <summary>A resource path turned into a relative file path, or null if it tries to leave the assets folder.</summary>
    private static string? Safe(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(p => p == ".." || p == ".")) return null;
        return Path.Combine(parts);
    }
}
