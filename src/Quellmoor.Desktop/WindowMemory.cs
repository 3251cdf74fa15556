/*
 * Stores the window placement as JSON, with Save and Load sharing one file name and record shape.
 * File errors never reach the caller: Load answers null, also for broken JSON, and Save prints a
 * warning.
 */
using System.Text.Json;
using Quellmoor.Engine.RaylibBackend;

namespace Quellmoor.Desktop;

/// <summary>
/// Keeps the window's size and place between runs in "window.json" in the data folder. A missing, unreadable or
/// off-screen record leaves the default window.
/// </summary>
public static class WindowMemory
{
    public const string FILE = "window.json";

    /// <summary>
    /// The parameter names are the JSON keys, so renaming one makes older files read as 0 for that
    /// value.
    /// </summary>
    private sealed record Stored(int x, int y, int width, int height);

    public static WindowPlacement? Load(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FILE);
            if (!File.Exists(path)) return null;
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            return s is null ? null : new WindowPlacement(s.x, s.y, s.width, s.height);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public static void Save(string dataDir, WindowPlacement p)
    {
        try
        {
            var path = Path.Combine(dataDir, FILE);
            // The text goes to a neighbouring file first and then replaces the record, so a write
            // that fails halfway leaves the previous placement intact.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Stored(p.x, p.y, p.width, p.height)));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("warning: the window's place could not be kept: " + ex.Message);
        }
    }
}
