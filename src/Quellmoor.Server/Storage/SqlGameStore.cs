/*
 * Turns store operations into parameterised statements and their rows into records. Reads take a
 * connection from OpenReadAsync, or OpenLogReadAsync for log entries, and dispose it when done;
 * writes hand a delegate to WriteAsync or WriteLogAsync, which supply the connection and
 * transaction. Since a delegate may run again, its counters must start inside it and it must
 * change nothing but the database. Log entries may be split over shards: a question about one
 * player goes to the shard LogShardOf names, one about all players loops over the shards and
 * combines the results in memory.
 */
using System.Data.Common;

namespace Quellmoor.Server.Storage;

/// <summary>
/// The queries both databases share (plain SQL with named parameters, upserts with ON CONFLICT). A subclass says how
/// connections are opened, how a write transaction runs and which tables to create.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    protected abstract string SchemaSql { get; }

    /// <summary>A connection for one read.</summary>
    protected abstract ValueTask<DbConnection> OpenReadAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one transaction and commits; may run it again after a failed attempt.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

    public abstract Task InitializeAsync(CancellationToken ct = default);

    /// <summary>How many parts the log entries are split into, each with a writer of its own; a player's are all in one.</summary>
    protected virtual int LogShards => 1;

    /// <summary>
    /// The unsigned casts keep the result within 0 to LogShards - 1 even for a negative uid: with 4
    /// shards, uid 10 gives 2 and uid -1 gives 3. Reads and counts find a player's entries through
    /// this number, so changing LogShards over stored data would send them to a different shard.
    /// </summary>
    protected int LogShardOf(long uid) => (int)((ulong)uid % (ulong)LogShards);

    /// <summary>A connection for one read of the log entries of one part.</summary>
    protected virtual ValueTask<DbConnection> OpenLogReadAsync(int shard, CancellationToken ct) => OpenReadAsync(ct);

    /// <summary>A write of the player's log entries.</summary>
    protected virtual Task<T> WriteLogAsync<T>(long uid, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        WriteAsync(work, ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// There is no ON CONFLICT clause here, so a row that breaks a constraint makes the write throw
    /// instead of being skipped. The row count is returned merely to give the delegate a result
    /// type.
    /// </summary>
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

    /// <summary>
    /// For a known muid the upsert replaces key_hash alone, so uid, tester mark and creation time
    /// survive and the previous key's hash is gone. DO UPDATE also makes RETURNING yield the row on
    /// a conflict, where DO NOTHING would yield none.
    /// </summary>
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

    public virtual async Task<PlayerRecord?> FindPlayerAsync(long uid, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, FIND_PLAYER_SQL, ("uid", uid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    /// <summary>
    /// ReadPlayer reads these columns by position, so their order must stay uid, muid, key_hash,
    /// tester.
    /// </summary>
    protected const string FIND_PLAYER_SQL = "SELECT uid, muid, key_hash, tester FROM players WHERE uid = @uid";

    public Task<bool> SetTesterAsync(long uid, bool tester, CancellationToken ct = default) =>
        WriteAsync(async (c, t, token) =>
        {
            await using var cmd = Command(c, t, "UPDATE players SET tester = @tester WHERE uid = @uid", ("tester", tester ? 1 : 0), ("uid", uid));
            // No matching uid means zero rows changed, which becomes false.
            return await cmd.ExecuteNonQueryAsync(token) > 0;
        }, ct);

    /// <summary>
    /// Sorts the batch once, then inserts it in groups of up to 32 rows within one transaction: 70
    /// entries become inserts of 32, 32 and 6. An empty batch runs no insert and returns 0.
    /// </summary>
    public virtual Task<int> AddLogEntriesAsync(long uid, IReadOnlyList<LogEntryRecord> entries, long now, CancellationToken ct = default)
    {
        // One order for every writer, so two processes storing the same resent batch never wait on each other in a circle.
        var ordered = entries.OrderBy(e => e.Seq).ThenBy(e => e.Tm).ThenBy(e => e.Action, StringComparer.Ordinal).ToArray();
        return WriteLogAsync(uid, async (c, t, token) =>
        {
            // Declared inside the delegate so that a repeated attempt counts from zero again.
            var added = 0;
            for (var start = 0; start < ordered.Length; start += LOG_ROWS_PER_INSERT)
            {
                var rows = Math.Min(LOG_ROWS_PER_INSERT, ordered.Length - start);
                // The row count picks both the SQL text and the matching parameter list; it is at
                // least 1 here because the loop ends once start reaches the length.
                var cmd = RentCommand(c, t, LogInsertSqls[rows], LogInsertParameters[rows]);
                // The command goes back through ReturnCommand even when the insert throws.
                try
                {
                    var p = cmd.Parameters;
                    // Values are set by position: uid and now once for the whole statement, then
                    // four per row, so row 0 fills positions 2 to 5 and row 1 fills 6 to 9. This
                    // must match LogInsertParameters.
                    p[0].Value = uid;
                    p[1].Value = now;
                    for (var i = 0; i < rows; i++)
                    {
                        var e = ordered[start + i];
                        p[2 + 4 * i].Value = e.Seq;
                        p[3 + 4 * i].Value = e.Tm;
                        p[4 + 4 * i].Value = e.Action;
                        p[5 + 4 * i].Value = e.Entry;
                    }
                    // Rows skipped by ON CONFLICT DO NOTHING are not counted, so a batch resent in
                    // full adds 0.
                    added += await cmd.ExecuteNonQueryAsync(token);
                }
                finally { ReturnCommand(cmd); }
            }
            return added;
        }, ct);
    }

    /// <summary>
    /// A full insert carries 2 + 4 * 32 = 130 parameters; raising this raises that number too, and
    /// databases limit it.
    /// </summary>
    private const int LOG_ROWS_PER_INSERT = 32;
    private static readonly string[] LogInsertSqls = Enumerable.Range(0, LOG_ROWS_PER_INSERT + 1).Select(rows =>
        "INSERT INTO log_entries (uid, seq, tm, action, entry, received_at) VALUES " +
        string.Join(", ", Enumerable.Range(0, rows).Select(i => $"(@uid, @s{i}, @t{i}, @a{i}, @e{i}, @now)")) + " ON CONFLICT DO NOTHING").ToArray();

    // uid, now, then seq, tm, action and entry of each row: the order the values are set in.
    private static readonly string[][] LogInsertParameters = Enumerable.Range(0, LOG_ROWS_PER_INSERT + 1).Select(rows =>
        new[] { "uid", "now" }.Concat(Enumerable.Range(0, rows).SelectMany(i => new[] { $"s{i}", $"t{i}", $"a{i}", $"e{i}" })).ToArray()).ToArray();

    /// <summary>
    /// A command for a statement run very often, with its parameters in the order given. The SQLite store keeps such
    /// commands prepared on its writing connections.
    /// </summary>
    protected virtual DbCommand RentCommand(DbConnection c, DbTransaction t, string sql, string[] parameters)
    {
        var cmd = Command(c, t, sql);
        // Parameters are added without values; the caller fills them by position before executing,
        // so an override must keep the given order too.
        foreach (var name in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Ends the use of a command from RentCommand, and the caller must not touch it afterwards. An
    /// override of RentCommand that keeps commands needs a matching override here, since this one
    /// disposes them.
    /// </summary>
    protected virtual void ReturnCommand(DbCommand cmd) => cmd.Dispose();

    public async Task<IReadOnlyList<LogCount>> CountLogEntriesAsync(long? uid = null, CancellationToken ct = default)
    {
        var counts = new List<LogCount>();
        // A given uid needs just its own shard; without one, all shards are read. A player with no
        // entries forms no group, so the result is then an empty list, not a count of 0.
        foreach (var shard in uid is { } one ? [LogShardOf(one)] : Enumerable.Range(0, LogShards))
        {
            await using var c = await OpenLogReadAsync(shard, ct);
            await using var cmd = uid is { } only
                ? Command(c, null, "SELECT uid, COUNT(*) FROM log_entries WHERE uid = @uid GROUP BY uid", ("uid", only))
                : Command(c, null, "SELECT uid, COUNT(*) FROM log_entries GROUP BY uid");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) counts.Add(new LogCount(r.GetInt64(0), r.GetInt64(1)));
        }
        // A player appears in one shard, so the counts need no adding up, just one order across
        // shards.
        return counts.OrderBy(c => c.Uid).ToList();
    }

    public async Task<IReadOnlyList<string>> GetLogEntriesAsync(long uid, CancellationToken ct = default)
    {
        await using var c = await OpenLogReadAsync(LogShardOf(uid), ct);
        // Entries of one batch were inserted sorted by seq, tm and action, so ids follow that
        // order within a batch, not the order of the caller's list.
        await using var cmd = Command(c, null, "SELECT entry FROM log_entries WHERE uid = @uid ORDER BY id", ("uid", uid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var entries = new List<string>();
        while (await r.ReadAsync(ct)) entries.Add(r.GetString(0));
        return entries;
    }

    /// <summary>
    /// A conflicting row is left as it is, including its content, and the zero row count becomes
    /// false.
    /// </summary>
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
        // The subquery finds the highest version per name within the group: with versions 3 and 5
        // of one file and 2 of another, the rows returned are 5 and 2.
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
            // The record's own Id is not used; the database assigns one and RETURNING hands it
            // back. The length, in UTF-16 units, is stored beside the text so that listings need
            // not read the text.
            await using var cmd = Command(c, t,
                "INSERT INTO crash_logs (uid, sn, ver, name, text, length, received_at) VALUES (@uid, @sn, @ver, @name, @text, @length, @now) RETURNING id",
                ("uid", log.Uid), ("sn", log.SocialNetwork), ("ver", log.Version), ("name", log.Name), ("text", log.Text),
                ("length", (long)log.Text.Length), ("now", log.ReceivedAt));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(token));
        }, ct);

    public async Task<IReadOnlyList<CrashLogSummary>> ListCrashLogsAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        // Newest means highest id here, not latest received_at.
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
        long installations, players, files, crashes, entries = 0;
        // This block disposes the main connection before the log shards are opened. Its four
        // counts come from one statement, while each shard is counted by a later read, so the
        // totals may straddle a write.
        await using (var c = await OpenReadAsync(ct))
        {
            await using var cmd = Command(c, null,
                "SELECT (SELECT COUNT(*) FROM installations), (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM data_files), (SELECT COUNT(*) FROM crash_logs)");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // A SELECT of scalar subqueries without FROM yields exactly one row, even over empty
            // tables, so the result needs no check.
            await r.ReadAsync(ct);
            (installations, players, files, crashes) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
        }
        for (var shard = 0; shard < LogShards; shard++)
        {
            await using var c = await OpenLogReadAsync(shard, ct);
            await using var cmd = Command(c, null, "SELECT COUNT(*) FROM log_entries");
            entries += Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        return new StoreTotals(installations, players, entries, files, crashes);
    }

    /// <summary>
    /// Expects the columns of FIND_PLAYER_SQL in that order. Convert takes whichever numeric type
    /// the provider returns for tester, and any value but 0 marks a tester.
    /// </summary>
    protected static PlayerRecord ReadPlayer(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), (byte[])r[2], Convert.ToInt64(r[3]) != 0);

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// Builds a command that the caller must dispose. Reads pass null as the transaction; writes
    /// must pass the one they were given, so that the statement belongs to it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET represents SQL NULL as DBNull, so a null such as a missing social network is
            // translated here.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
