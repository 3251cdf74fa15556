using System.Data.Common;

namespace Quellmoor.Server.Storage;

/// <summary>
/// The queries both databases share (plain SQL with named parameters, upserts with ON CONFLICT). A subclass says how
/// connections are opened, how a write transaction runs and which tables to create.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    protected abstract string SchemaSql { get; }

    /// <summary>A connection for one read.</summary>
    protected abstract ValueTask<DbConnection> OpenReadAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one transaction and commits; may run it again after a failed attempt.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

    public abstract Task InitializeAsync(CancellationToken ct = default);

    public abstract ValueTask DisposeAsync();

    public Task AddInstallationAsync(InstallationRecord i, CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t,
                "INSERT INTO installations (muid, key_hash, sn, ver, test, created_at) VALUES (@muid, @hash, @sn, @ver, @test, @now)",
                ("muid", i.Muid), ("hash", i.KeyHash), ("sn", i.SocialNetwork), ("ver", i.Version), ("test", i.Test), ("now", i.CreatedAt));
            return await cmd.ExecuteNonQueryAsync(token);
        }, ct);

    public async Task<InstallationRecord?> FindInstallationAsync(string muid, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, "SELECT muid, key_hash, sn, ver, test, created_at FROM installations WHERE muid = @muid", ("muid", muid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new InstallationRecord(r.GetString(0), (byte[])r[1], NullableString(r, 2), NullableString(r, 3), NullableString(r, 4), r.GetInt64(5));
    }

    public Task<PlayerRecord> IssuePlayerKeyAsync(string muid, byte[] keyHash, long now, CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t,
                "INSERT INTO players (muid, key_hash, tester, created_at) VALUES (@muid, @hash, 0, @now) " +
                "ON CONFLICT (muid) DO UPDATE SET key_hash = excluded.key_hash RETURNING uid, muid, key_hash, tester",
                ("muid", muid), ("hash", keyHash), ("now", now));
            await using var r = await cmd.ExecuteReaderAsync(token);
            if (!await r.ReadAsync(token)) throw new InvalidOperationException("the player upsert returned no row");
            return ReadPlayer(r);
        }, ct);

    public async Task<PlayerRecord?> FindPlayerAsync(long uid, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, "SELECT uid, muid, key_hash, tester FROM players WHERE uid = @uid", ("uid", uid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    public Task<bool> SetTesterAsync(long uid, bool tester, CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t, "UPDATE players SET tester = @tester WHERE uid = @uid", ("tester", tester ? 1 : 0), ("uid", uid));
            return await cmd.ExecuteNonQueryAsync(token) > 0;
        }, ct);

    public Task<int> AddLogEntriesAsync(long uid, IReadOnlyList<LogEntryRecord> entries, long now, CancellationToken ct = default)
    {
        // One order for every writer, so two processes storing the same resent batch never wait on each other in a circle.
        var ordered = entries.OrderBy(e => e.Seq).ThenBy(e => e.Tm).ThenBy(e => e.Action, StringComparer.Ordinal).ToArray();
        return WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t,
                "INSERT INTO log_entries (uid, seq, tm, action, entry, received_at) VALUES (@uid, @seq, @tm, @action, @entry, @now) ON CONFLICT DO NOTHING",
                ("uid", uid), ("seq", 0L), ("tm", 0L), ("action", ""), ("entry", ""), ("now", now));
            var added = 0;
            foreach (var e in ordered)
            {
                cmd.Parameters["seq"].Value = e.Seq;
                cmd.Parameters["tm"].Value = e.Tm;
                cmd.Parameters["action"].Value = e.Action;
                cmd.Parameters["entry"].Value = e.Entry;
                added += await cmd.ExecuteNonQueryAsync(token);
            }
            return added;
        }, ct);
    }

    public async Task<IReadOnlyList<LogCount>> CountLogEntriesAsync(long? uid = null, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = uid is { } one
            ? Command(c, null, "SELECT uid, COUNT(*) FROM log_entries WHERE uid = @uid GROUP BY uid", ("uid", one))
            : Command(c, null, "SELECT uid, COUNT(*) FROM log_entries GROUP BY uid ORDER BY uid");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new List<LogCount>();
        while (await r.ReadAsync(ct)) counts.Add(new LogCount(r.GetInt64(0), r.GetInt64(1)));
        return counts;
    }

    public async Task<IReadOnlyList<string>> GetLogEntriesAsync(long uid, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, "SELECT entry FROM log_entries WHERE uid = @uid ORDER BY id", ("uid", uid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var entries = new List<string>();
        while (await r.ReadAsync(ct)) entries.Add(r.GetString(0));
        return entries;
    }

    public Task<bool> PublishDataFileAsync(DataFileRecord f, CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t,
                "INSERT INTO data_files (grp, name, version, content, published_at) VALUES (@grp, @name, @version, @content, @now) ON CONFLICT DO NOTHING",
                ("grp", f.Group), ("name", f.Name), ("version", f.Version), ("content", f.Content), ("now", f.PublishedAt));
            return await cmd.ExecuteNonQueryAsync(token) > 0;
        }, ct);

    public async Task<IReadOnlyList<DataFileRecord>> GetNewestDataFilesAsync(int group, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT f.grp, f.name, f.version, f.content, f.published_at FROM data_files f " +
            "WHERE f.grp = @grp AND f.version = (SELECT MAX(n.version) FROM data_files n WHERE n.grp = f.grp AND n.name = f.name) ORDER BY f.name",
            ("grp", group));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var files = new List<DataFileRecord>();
        while (await r.ReadAsync(ct)) files.Add(new DataFileRecord(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4)));
        return files;
    }

    public Task<long> AddCrashLogAsync(CrashLogRecord log, CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t,
                "INSERT INTO crash_logs (uid, sn, ver, name, text, length, received_at) VALUES (@uid, @sn, @ver, @name, @text, @length, @now) RETURNING id",
                ("uid", log.Uid), ("sn", log.SocialNetwork), ("ver", log.Version), ("name", log.Name), ("text", log.Text),
                ("length", (long)log.Text.Length), ("now", log.ReceivedAt));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(token));
        }, ct);

    public async Task<IReadOnlyList<CrashLogSummary>> ListCrashLogsAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT id, uid, sn, ver, name, length, received_at FROM crash_logs ORDER BY id DESC LIMIT @limit", ("limit", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var logs = new List<CrashLogSummary>();
        while (await r.ReadAsync(ct))
            logs.Add(new CrashLogSummary(r.GetInt64(0), NullableString(r, 1), NullableString(r, 2), NullableString(r, 3), NullableString(r, 4), r.GetInt64(5), r.GetInt64(6)));
        return logs;
    }

    public async Task<CrashLogRecord?> GetCrashLogAsync(long id, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, uid, sn, ver, name, text, received_at FROM crash_logs WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new CrashLogRecord(r.GetInt64(0), NullableString(r, 1), NullableString(r, 2), NullableString(r, 3), NullableString(r, 4), r.GetString(5), r.GetInt64(6));
    }

    public async Task<StoreTotals> CountAllAsync(CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT (SELECT COUNT(*) FROM installations), (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM log_entries), " +
            "(SELECT COUNT(*) FROM data_files), (SELECT COUNT(*) FROM crash_logs)");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return new StoreTotals(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
    }

    private static PlayerRecord ReadPlayer(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), (byte[])r[2], Convert.ToInt64(r[3]) != 0);

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
