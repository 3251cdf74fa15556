using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quellmoor.Server.Storage;

/// <summary>
/// The store in SQLite files in WAL mode: the main file holds installations, players, data files and crash logs; the
/// log entries are split by player over a few files beside it, so their writes run on several threads at once.
/// Reads run on pooled connections beside the writes; every write of a file goes through its one
/// <see cref="SqliteWriter"/>, which commits the writes that are waiting together. The number of log files is fixed
/// when the main file is created (a player's entries must always be looked up in the same one).
/// A store whose files cannot be written (a disk mounted read-only) is opened for reading only: what is stored is
/// read as usual, and every write fails as on a full disk, so clients are answered 503 and try again later.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const int DEFAULT_LOG_SHARDS = 4;

    private readonly string path;
    private readonly long? maxMegabytes;
    private readonly int requestedShards;
    private readonly bool flushEveryCommit;
    private int disposed;
    private readonly string mainConnection;
    private readonly SqliteWriter? writer;
    private SqliteWriter[] logWriters = [];
    private string[] logConnections = [];

    /// <param name="maxMegabytes">a cap on each file's size; writes past it fail as on a full disk</param>
    /// <param name="logShards">how many log files a new store gets; an existing store keeps its number</param>
    /// <param name="flushEveryCommit">every commit on the disk before it is answered (see <see cref="SqliteWriter"/>)</param>
    public SqliteGameStore(string path, long? maxMegabytes = null, int logShards = DEFAULT_LOG_SHARDS, bool flushEveryCommit = false)
    {
        this.flushEveryCommit = flushEveryCommit;
        this.path = Path.GetFullPath(path);
        this.maxMegabytes = maxMegabytes;
        requestedShards = Math.Clamp(logShards, 1, 64);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        IsReadOnly = !Writable(this.path);
        mainConnection = ConnectionString(this.path);
        if (!IsReadOnly) writer = new SqliteWriter(mainConnection, maxMegabytes, flushEveryCommit);
    }

    /// <summary>The files cannot be written: reads are answered, writes fail.</summary>
    public bool IsReadOnly { get; }

    private static bool Writable(string file)
    {
        if (!File.Exists(file)) return true; // created now, or the error of creating it says why not
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private string ConnectionString(string file)
    {
        if (!IsReadOnly)
            return new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        // Without its log and shared index (there are none after a clean stop, and none can be made here) SQLite reads
        // a file only when told that nothing changes it, which on a read-only disk nothing can. A log left with
        // commits in it (the server was killed) would be passed over that way: such a store is not opened.
        var log = file + "-wal";
        if (File.Exists(log) && new FileInfo(log).Length > 0)
            throw new InvalidOperationException($"{file} is on a read-only disk and its write-ahead log {log} holds commits not yet copied into it; " +
                "it can be served once the disk is writable again");
        return new SqliteConnectionStringBuilder { DataSource = new Uri(file).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
    }

    private static SqliteException ReadOnlyStore() => new("the store is on a read-only disk", raw.SQLITE_READONLY);

    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS installations (
            muid TEXT PRIMARY KEY, key_hash BLOB NOT NULL, sn TEXT, ver TEXT, test TEXT, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS players (
            uid INTEGER PRIMARY KEY AUTOINCREMENT, muid TEXT NOT NULL UNIQUE REFERENCES installations (muid),
            key_hash BLOB NOT NULL, tester INTEGER NOT NULL DEFAULT 0, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS data_files (
            grp INTEGER NOT NULL, name TEXT NOT NULL, version INTEGER NOT NULL, content TEXT NOT NULL,
            published_at INTEGER NOT NULL, PRIMARY KEY (grp, name, version));
        CREATE TABLE IF NOT EXISTS crash_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT, sn TEXT, ver TEXT, name TEXT, text TEXT NOT NULL,
            length INTEGER NOT NULL, received_at INTEGER NOT NULL);
        """;

    private const string LOG_SCHEMA_SQL = """
        CREATE TABLE IF NOT EXISTS log_entries (
            id INTEGER PRIMARY KEY, uid INTEGER NOT NULL, seq INTEGER NOT NULL, tm INTEGER NOT NULL, action TEXT NOT NULL,
            entry TEXT NOT NULL, received_at INTEGER NOT NULL, UNIQUE (uid, seq, tm, action));
        """;

    protected override int LogShards => logConnections.Length;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        if (IsReadOnly)
        {
            await using var c = await Open(mainConnection, ct);
            await using var read = Command(c, null, "SELECT value FROM meta WHERE key = 'log_shards'");
            var count = int.Parse((string)(await read.ExecuteScalarAsync(ct))!);
            logConnections = Enumerable.Range(0, count).Select(i => ConnectionString(Path.ChangeExtension(path, $".log{i}.db"))).ToArray();
            return;
        }
        var shards = await WriteAsync(async (c, t, token) =>
        {
            await using (var schema = Command(c, t, SchemaSql)) await schema.ExecuteNonQueryAsync(token);
            await using (var keep = Command(c, t, "INSERT INTO meta (key, value) VALUES ('log_shards', @n) ON CONFLICT DO NOTHING", ("n", requestedShards.ToString())))
                await keep.ExecuteNonQueryAsync(token);
            await using var read = Command(c, t, "SELECT value FROM meta WHERE key = 'log_shards'");
            return int.Parse((string)(await read.ExecuteScalarAsync(token))!);
        }, ct);

        var files = Enumerable.Range(0, shards).Select(i => Path.ChangeExtension(path, $".log{i}.db")).ToArray();
        logConnections = files.Select(ConnectionString).ToArray();
        var writers = logConnections.Select(cs => new SqliteWriter(cs, maxMegabytes, flushEveryCommit)).ToArray();
        foreach (var w in writers)
            await w.WriteAsync(async (c, t, token) =>
            {
                await using var schema = Command(c, t, LOG_SCHEMA_SQL);
                return await schema.ExecuteNonQueryAsync(token);
            }, ct);
        logWriters = writers;
    }

    protected override async ValueTask<DbConnection> OpenReadAsync(CancellationToken ct) => await Open(mainConnection, ct);

    protected override async ValueTask<DbConnection> OpenLogReadAsync(int shard, CancellationToken ct) => await Open(logConnections[shard], ct);

    private static async Task<SqliteConnection> Open(string connectionString, CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    // Every action message looks its player up: those reads keep connections with the statement prepared.
    private readonly System.Collections.Concurrent.ConcurrentBag<PlayerLookup> playerLookups = new();

    public override Task<PlayerRecord?> FindPlayerAsync(long uid, CancellationToken ct = default)
    {
        if (!playerLookups.TryTake(out var lookup)) lookup = new PlayerLookup(mainConnection);
        try
        {
            var player = lookup.Find(uid);
            playerLookups.Add(lookup);
            return Task.FromResult(player);
        }
        catch
        {
            lookup.Dispose();
            throw;
        }
    }

    private const string INSERT_LOG_SQL =
        "INSERT INTO log_entries (uid, seq, tm, action, entry, received_at) VALUES (?1, ?2, ?3, ?4, ?5, ?6) ON CONFLICT DO NOTHING";

    /// <summary>One prepared insert per entry, in the group transaction of the player's log file.</summary>
    public override Task<int> AddLogEntriesAsync(long uid, IReadOnlyList<LogEntryRecord> entries, long now, CancellationToken ct = default) =>
        IsReadOnly ? throw ReadOnlyStore() : logWriters[LogShardOf(uid)].WriteRawAsync(w =>
        {
            var db = w.Connection.Handle!;
            var insert = w.Statement(INSERT_LOG_SQL);
            var added = 0;
            foreach (var e in entries)
            {
                raw.sqlite3_bind_int64(insert, 1, uid);
                raw.sqlite3_bind_int64(insert, 2, e.Seq);
                raw.sqlite3_bind_int64(insert, 3, e.Tm);
                raw.sqlite3_bind_text16(insert, 4, e.Action);
                raw.sqlite3_bind_text(insert, 5, e.EntryUtf8.AsSpan());
                raw.sqlite3_bind_int64(insert, 6, now);
                var rc = raw.sqlite3_step(insert);
                raw.sqlite3_reset(insert);
                if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
                added += raw.sqlite3_changes(db);
            }
            raw.sqlite3_clear_bindings(insert);
            return added;
        }, ct);

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        writer?.WriteAsync(work, ct) ?? throw ReadOnlyStore();

    protected override Task<T> WriteLogAsync<T>(long uid, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        IsReadOnly ? throw ReadOnlyStore() : logWriters[LogShardOf(uid)].WriteAsync(work, ct);

    protected override DbCommand RentCommand(DbConnection c, DbTransaction t, string sql, string[] parameters)
    {
        // Each writer's cache is touched only by whoever holds that writer's turn, one caller at a time.
        var owner = writer!;
        if (c != owner.Connection)
            foreach (var w in logWriters)
                if (w.Connection == c) owner = w;
        if (!owner.Prepared.TryGetValue(sql, out var cmd))
        {
            cmd = base.RentCommand(c, t, sql, parameters);
            owner.Prepared[sql] = cmd;
        }
        cmd.Transaction = t;
        return cmd;
    }

    protected override void ReturnCommand(DbCommand cmd) { }

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        foreach (var w in logWriters) await w.DisposeAsync();
        if (writer is not null) await writer.DisposeAsync();
        while (playerLookups.TryTake(out var lookup)) lookup.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
