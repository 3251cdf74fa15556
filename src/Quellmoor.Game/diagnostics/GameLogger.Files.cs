using System.Text;
using Newtonsoft.Json;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Diagnostics;

public sealed partial class GameLogger
{
    public const int MaxLogs = 20;
    public const string EXTENSION = ".logzc";
    public const string FOLDER = "Logs";
    private const string FILE_PATTERN = "{0:yyyy-MM-dd_HH-mm-ss}" + EXTENSION;
    private const string RULE = "=========================================";

    public static string GetLogsPath() => Path.Combine(Application.persistentDataPath, FOLDER);

    /// <summary>
    /// Builds the report (the current messages; with <paramref name="all"/> also every saved file, newest first) and
    /// sends it through the request queue's crash-log send.
    /// </summary>
    public void SendLogsWithName(bool all, string? name)
    {
        if (!Game.Alive) return;
        var queue = Game.Instance.GameNetwork?.QueryManager;
        if (queue is null) return;
        queue.SendCrashLog(BuildReport(all), name);
    }

    internal string BuildReport(bool all)
    {
        var sb = new StringBuilder();
        Section(sb, "Current Log: " + string.Format(FILE_PATTERN, DateTime.Now), JsonConvert.SerializeObject(_messages, Formatting.Indented));
        if (all)
        {
            var files = GetFileNamesSavedLogs();
            files.Reverse();
            foreach (var file in files) Section(sb, "Saved Log: " + file, LoadLog(file));
        }
        return sb.ToString();
    }

    private static void Section(StringBuilder sb, string title, string content) =>
        sb.Append(RULE).Append(' ').Append(title).Append(' ').Append(RULE).Append('\n')
          .Append('\n').Append(content).Append('\n').Append('\n');

    /// <summary>Writes the messages to a new file named by the local time, keeping at most 20 files. Never throws.</summary>
    public void Save()
    {
        try
        {
            var folder = GetLogsPath();
            Directory.CreateDirectory(folder);
            var files = Directory.GetFiles(folder, "*" + EXTENSION).OrderBy(f => f, StringComparer.Ordinal).ToList();
            while (files.Count > MaxLogs - 1)
            {
                File.Delete(files[0]);
                files.RemoveAt(0);
            }
            var path = Path.Combine(folder, string.Format(FILE_PATTERN, DateTime.Now));
            File.WriteAllText(path, JsonConvert.SerializeObject(_messages, Formatting.Indented), new UTF8Encoding(false));
        }
        catch (Exception)
        {
            // saving must never disturb the application's end
        }
    }

    /// <summary>The full paths of the saved files, in name (so time) order.</summary>
    public List<string> GetFileNamesSavedLogs()
    {
        try
        {
            var folder = GetLogsPath();
            Directory.CreateDirectory(folder);
            return Directory.GetFiles(folder, "*" + EXTENSION).OrderBy(f => f, StringComparer.Ordinal).ToList();
        }
        catch (Exception ex)
        {
            Debug.LogError(TAG + "Error GetFileNamesSavedLogs\r\n" + ex);
            return new List<string>();
        }
    }

    /// <summary>A saved file's text (a name in the log folder or a full path); on failure a line saying why.</summary>
    public string LoadLog(string filename)
    {
        try
        {
            return File.ReadAllText(Path.IsPathRooted(filename) ? filename : Path.Combine(GetLogsPath(), filename));
        }
        catch (Exception ex)
        {
            Debug.LogError(TAG + "Error LoadLog" + filename + "\r\n" + ex);
            return "Error LoadLog " + filename + "\r\n" + ex.Message;
        }
    }
}
