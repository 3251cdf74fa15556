using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quellmoor.Server.Storage;

/// <summary>
/// The store in one SQLite file in WAL mode. Reads run on pooled connections beside the writes; every write goes
/// through one <see cref="SqliteWriter"/>, which commits the writes that are waiting together and answers each
/// only after its commit is on disk.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;
    private readonly SqliteWriter writer;

    /// <param name="maxMegabytes">a cap on the database's size; writes past it fail as on a full disk</param>
    public SqliteGameStore(string path, long? maxMegabytes = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteWriter(connectionString, maxMegabytes);
    }

    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS installations (
            muid TEXT PRIMARY KEY, key_hash BLOB NOT NULL, sn TEXT, ver TEXT, test TEXT, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS players (
            uid INTEGER PRIMARY KEY AUTOINCREMENT, muid TEXT NOT NULL UNIQUE REFERENCES installations (muid),
            key_hash BLOB NOT NULL, tester INTEGER NOT NULL DEFAULT 0, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS log_entries (
            id INTEGER PRIMARY KEY, uid INTEGER NOT NULL, seq INTEGER NOT NULL, tm INTEGER NOT NULL, action TEXT NOT NULL,
            entry TEXT NOT NULL, received_at INTEGER NOT NULL, UNIQUE (uid, seq, tm, action));
        CREATE TABLE IF NOT EXISTS data_files (
            grp INTEGER NOT NULL, name TEXT NOT NULL, version INTEGER NOT NULL, content TEXT NOT NULL,
            published_at INTEGER NOT NULL, PRIMARY KEY (grp, name, version));
        CREATE TABLE IF NOT EXISTS crash_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT, sn TEXT, ver TEXT, name TEXT, text TEXT NOT NULL,
            length INTEGER NOT NULL, received_at INTEGER NOT NULL);
        """;

    public override Task InitializeAsync(CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t, SchemaSql);
            return await cmd.ExecuteNonQueryAsync(token);
        }, ct);

    protected override async ValueTask<DbConnection> OpenReadAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        writer.WriteAsync(work, ct);

    public override async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }
}
