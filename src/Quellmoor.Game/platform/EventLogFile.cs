using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

/// <summary>
/// A file of JSON lines, one record a line, that an operator can read or feed to other tools. When a line would
/// take the file past <see cref="MaxBytes"/> it is rotated: "x.jsonl" becomes "x.1.jsonl" (older ones move up,
/// the oldest beyond <see cref="Keep"/> goes). A file that cannot be written (read-only folder, full disk) drops the
/// record; the first failure of the run is logged as a warning, later ones silently. Thread-safe.
/// </summary>
public sealed class EventLogFile
{
    public const long DEFAULT_MAX_BYTES = 1 << 20;
    public const int DEFAULT_KEEP = 3;

    private readonly object gate = new();
    private bool warned;

    public EventLogFile(string path, long maxBytes = DEFAULT_MAX_BYTES, int keep = DEFAULT_KEEP)
    {
        Path = path;
        MaxBytes = Math.Max(1, maxBytes);
        Keep = Math.Max(0, keep);
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }
    /// <summary>Records dropped because the file could not be written.</summary>
    public int Dropped { get; private set; }

    public void Append(JObject record)
    {
        var line = record.ToString(Formatting.None) + "\n";
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                var size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
                if (size > 0 && size + System.Text.Encoding.UTF8.GetByteCount(line) > MaxBytes) Rotate();
                File.AppendAllText(Path, line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Dropped++;
                if (warned) return;
                warned = true;
                Debug.LogWarning($"[Analytics] cannot write {Path}, events are dropped for this run: {ex.Message}");
            }
        }
    }

    /// <summary>The file of the <paramref name="n"/>-th older generation ("x.n.jsonl"); 0 is the current file.</summary>
    public string Generation(int n) =>
        n == 0 ? Path : System.IO.Path.ChangeExtension(Path, null) + "." + n + System.IO.Path.GetExtension(Path);

    private void Rotate()
    {
        if (Keep == 0) { File.Delete(Path); return; }
        if (File.Exists(Generation(Keep))) File.Delete(Generation(Keep));
        for (var n = Keep - 1; n >= 0; n--)
            if (File.Exists(Generation(n))) File.Move(Generation(n), Generation(n + 1));
    }
}
