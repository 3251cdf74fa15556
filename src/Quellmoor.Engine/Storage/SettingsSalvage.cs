using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quellmoor.Engine.Storage;

/// <summary>
/// What became of a settings file that was found damaged at open: it was moved aside (never deleted, so nothing is
/// lost that a person could still recover by hand), and every key that could still be read was carried into the
/// new store, the keys named first before any other.
/// </summary>
public sealed class SettingsSalvage
{
    private readonly List<(string key, string kind, object? value)> values = new();

    private SettingsSalvage(string movedTo, string reason)
    {
        MovedTo = movedTo;
        Reason = reason;
    }

    /// <summary>Where the damaged file (or folder) now is.</summary>
    public string MovedTo { get; }

    /// <summary>What was wrong with it.</summary>
    public string Reason { get; }

    /// <summary>The keys carried over, in the order they were read.</summary>
    public IEnumerable<string> Keys => values.Select(v => v.key);

    public bool Has(string key) => values.Any(v => v.key == key);

    public override string ToString() =>
        $"the settings store was damaged ({Reason}); it was moved to \"{MovedTo}\" and {values.Count} key(s) were carried over";

    /// <summary>Moves the file and its log aside and reads what can be read from the moved copy.</summary>
    internal static SettingsSalvage MoveAsideAndRead(string path, string reason, IReadOnlyList<string> firstKeys)
    {
        var target = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var i = 2; File.Exists(target) || Directory.Exists(target); i++)
            target = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + i;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsStoreException($"the settings store \"{path}\" is damaged ({reason}) and cannot be moved aside: {ex.Message}", ex, SettingsStoreFault.Damaged);
        }

        var salvage = new SettingsSalvage(target, reason);
        if (File.Exists(target)) salvage.ReadFrom(target, firstKeys);
        return salvage;
    }

    private void ReadFrom(string file, IReadOnlyList<string> firstKeys)
    {
        var seen = new HashSet<string>();
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            foreach (var key in firstKeys) Read(c, "SELECT key, kind, value FROM settings WHERE key = $key", key, seen);
            // a bad page stops a scan where it lies: coming from both ends reaches the keys on either side of it
            Read(c, "SELECT key, kind, value FROM settings ORDER BY key", null, seen);
            Read(c, "SELECT key, kind, value FROM settings ORDER BY key DESC", null, seen);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            // nothing more can be read
        }
    }

    private void Read(SqliteConnection c, string sql, string? key, HashSet<string> seen)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            if (key is not null) cmd.Parameters.AddWithValue("$key", key);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                var k = r.GetString(0);
                if (!seen.Add(k)) continue;
                values.Add((k, r.GetString(1), r.IsDBNull(2) ? null : r.GetValue(2)));
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidCastException or FormatException)
        {
            // this read stops here; the others still try
        }
    }

    internal void WriteInto(SqliteSettingsStore store)
    {
        foreach (var (key, kind, value) in values) store.WriteRaw(key, kind, value);
    }
}
