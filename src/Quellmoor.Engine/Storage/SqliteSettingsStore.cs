using Microsoft.Data.Sqlite;

namespace Quellmoor.Engine.Storage;

/// <summary>Why a settings store could not be used.</summary>
public enum SettingsStoreFault
{
    /// <summary>The folder or the file cannot be written (permissions, a read-only or full disk).</summary>
    NotWritable,
    /// <summary>Another program holds the file's lock past the wait (the game running twice, a backup tool).</summary>
    Locked,
    /// <summary>The file is not a settings store any more, and could not be moved aside.</summary>
    Damaged,
    /// <summary>The disk has no room for the write.</summary>
    Full,
}

/// <summary>The settings store could not be opened or written; the message says where and why.</summary>
public sealed class SettingsStoreException : Exception
{
    public SettingsStoreException(string message, Exception? inner = null, SettingsStoreFault fault = SettingsStoreFault.NotWritable)
        : base(message, inner) => Fault = fault;

    public SettingsStoreFault Fault { get; }
}

/// <summary>
/// Settings in <c>settings.db</c> in the data folder: one table (key, kind, value), write-ahead log, and
/// <c>synchronous=FULL</c>, so every Set/Delete is its own transaction that is on disk — WAL synced — when the call
/// returns. A killed process or a power cut keeps every write that returned; a write cut short is rolled back on
/// the next open, never half applied. A file found damaged at open is moved aside and what can be read of it is
/// carried over (<see cref="Salvage"/>). Thread-safe: one connection behind a lock.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore
{
    public const string FileName = "settings.db";

    private const string KindString = "string", KindInt = "int", KindFloat = "float";

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand select, upsert, delete, deleteAll;
    private bool disposed;

    private SqliteSettingsStore(string path, SqliteConnection connection)
    {
        FilePath = path;
        this.connection = connection;
        select = Prepare("SELECT kind, value FROM settings WHERE key = $key", "$key");
        upsert = Prepare(
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        delete = Prepare("DELETE FROM settings WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM settings");
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (creating when needed) the store in <paramref name="dataFolder"/>. Throws
    /// <see cref="SettingsStoreException"/> when the folder cannot be created or the file cannot be written, or is
    /// locked by another program past <paramref name="busyTimeoutMs"/>: a store that would silently lose every change
    /// is worse than a clear failure at start. A file that is damaged (garbage pages, cut short, not a database, a
    /// folder in its place) is moved aside under a time-stamped name, every key that can still be read is carried
    /// into a new store (the record first), and <see cref="Salvage"/> says what happened.
    /// </summary>
    public static SqliteSettingsStore Open(string dataFolder, int busyTimeoutMs = 10_000, IReadOnlyList<string>? salvageFirst = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        string folder, path;
        try
        {
            folder = Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new SettingsStoreException($"cannot create the data folder \"{dataFolder}\" for the settings store: {ex.Message}", ex);
        }

        string damage;
        if (Directory.Exists(path)) damage = "a folder stands where the file should be";
        else
        {
            try { return OpenFile(path, busyTimeoutMs); }
            catch (DamagedStoreException ex) { damage = ex.Message; }
        }
        var salvage = SettingsSalvage.MoveAsideAndRead(path, damage, salvageFirst ?? []);
        var store = OpenFile(path, busyTimeoutMs);
        salvage.WriteInto(store);
        store.Salvage = salvage;
        return store;
    }

    /// <summary>When the file was found damaged at open: where it went and what was carried over; otherwise none.</summary>
    public SettingsSalvage? Salvage { get; private set; }

    /// <summary>The file is there but is not a sound settings store.</summary>
    private sealed class DamagedStoreException(string message) : Exception(message);

    private static SqliteSettingsStore OpenFile(string path, int busyTimeoutMs)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // Dispose must really close the file
            DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
        }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = $"PRAGMA busy_timeout = {busyTimeoutMs}";
                cmd.ExecuteNonQuery();
                cmd.CommandText = "PRAGMA journal_mode = WAL";
                var mode = cmd.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new SettingsStoreException($"the settings store \"{path}\" cannot use a write-ahead log (journal mode {mode ?? "unknown"}); is the folder writable?");
            }
            using (var cmd = connection.CreateCommand())
            {
                // the table creation (or, when it exists, the user_version stamp) is a real write: an unwritable
                // file or folder fails here, at start, instead of at the player's first change
                cmd.CommandText =
                    "PRAGMA synchronous = FULL;" +
                    "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;" +
                    "PRAGMA user_version = 1;";
                cmd.ExecuteNonQuery();
                // a page of garbage shows now, not as a failed read in the middle of play (a small file: milliseconds)
                cmd.CommandText = "PRAGMA quick_check(4)";
                var findings = new List<string>();
                using (var r = cmd.ExecuteReader())
                    while (r.Read()) findings.Add((r.IsDBNull(0) ? "" : r.GetString(0)).ReplaceLineEndings(" ").Trim());
                if (findings is not ["ok"])
                    throw new DamagedStoreException("its integrity check says: " + string.Join("; ", findings.Where(f => f.Length > 0 && !f.StartsWith("***"))));
            }
            return new SqliteSettingsStore(path, connection);
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw ex.SqliteErrorCode switch
            {
                // SQLITE_CORRUPT, SQLITE_NOTADB: the file is not (or no longer) a database
                11 or 26 => new DamagedStoreException(ex.Message),
                // SQLITE_BUSY, SQLITE_LOCKED
                5 or 6 => new SettingsStoreException($"the settings store \"{path}\" is locked by another program (is the game already running?): {ex.Message}", ex, SettingsStoreFault.Locked),
                _ => new SettingsStoreException($"cannot open the settings store \"{path}\": {ex.Message}", ex),
            };
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return Read(key, out _, out _);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Read(key, out var kind, out var v) && kind == KindString ? v as string ?? defaultValue : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Read(key, out var kind, out var v) && kind == KindInt && v is long l ? (int)l : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!Read(key, out var kind, out var v) || kind != KindFloat) return defaultValue;
            // SQLite keeps NaN as NULL
            return v is double d ? (float)d : v is null ? float.NaN : defaultValue;
        }
    }

    public bool TryGetRaw(string key, out string? text)
    {
        lock (gate)
        {
            if (!Read(key, out _, out var v)) { text = null; return false; }
            text = v switch
            {
                null => null,
                byte[] blob => Convert.ToBase64String(blob),
                _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
            };
            return true;
        }
    }

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");
    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? null : (double)value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            delete.Parameters[0].Value = key;
            Execute(delete, key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            Execute(deleteAll, "*");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            select.Dispose(); upsert.Dispose(); delete.Dispose(); deleteAll.Dispose();
            connection.Dispose(); // the last connection checkpoints the log into the file
        }
    }

    public override string ToString() => "settings in " + FilePath;

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    private bool Read(string key, out string kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        select.Parameters[0].Value = key;
        try
        {
            using var r = select.ExecuteReader();
            if (!r.Read()) { kind = ""; value = null; return false; }
            kind = r.GetString(0);
            value = r.IsDBNull(1) ? null : r.GetValue(1);
            return true;
        }
        catch (SqliteException ex)
        {
            throw new SettingsStoreException($"cannot read \"{key}\" from {FilePath}: {ex.Message}", ex);
        }
    }

    /// <summary>Writes a salvaged value with the kind it was stored under.</summary>
    internal void WriteRaw(string key, string kind, object? value) => Write(key, kind, value);

    private void Write(string key, string kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            upsert.Parameters[0].Value = key;
            upsert.Parameters[1].Value = kind;
            upsert.Parameters[2].Value = value ?? DBNull.Value;
            Execute(upsert, key);
        }
    }

    private void Execute(SqliteCommand cmd, string key)
    {
        // one statement outside an explicit transaction is one transaction, synced before it returns
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException ex)
        {
            var fault = ex.SqliteErrorCode switch
            {
                13 => SettingsStoreFault.Full,            // SQLITE_FULL
                5 or 6 => SettingsStoreFault.Locked,      // SQLITE_BUSY, SQLITE_LOCKED
                11 or 26 => SettingsStoreFault.Damaged,   // SQLITE_CORRUPT, SQLITE_NOTADB
                _ => SettingsStoreFault.NotWritable,
            };
            throw new SettingsStoreException($"cannot write \"{key}\" to {FilePath}: {ex.Message}", ex, fault);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private int batchDepth;

    /// <summary>
    /// One transaction for the writes until the scope is disposed (on any thread: the store has one connection);
    /// the commit is the one durable write. A commit that fails rolls the whole batch back and throws.
    /// </summary>
    public IDisposable BeginBatch()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (batchDepth == 0) Run("BEGIN IMMEDIATE", "a batch");
            batchDepth++;
        }
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        lock (gate)
        {
            if (disposed || --batchDepth > 0) return;
            try { Run("COMMIT", "a batch"); }
            catch (SettingsStoreException)
            {
                try { Run("ROLLBACK", "a batch"); } catch (SettingsStoreException) { } // SQLite may have rolled back already
                throw;
            }
        }
    }

    private void Run(string sql, string what)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        Execute(cmd, what);
    }

    private sealed class BatchScope(SqliteSettingsStore store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            store.EndBatch();
        }
    }
}
