/*
 * Answers the dashboard's queries over players, log entries and data files without writing
 * anything. Players and data files are read through OpenReadAsync, while log queries visit the
 * shards in turn through OpenLogReadAsync and gather rows in memory. Shards are read one after
 * another, so the combined result is not a snapshot of a single moment.
 */
using Quellmoor.Server.Dashboard;

namespace Quellmoor.Server.Storage;

public abstract partial class SqlGameStore : IDashboardQueries
{
    public async Task<IReadOnlyList<PlayerRow>> ListPlayersAsync(CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, "SELECT uid, tester, created_at FROM players ORDER BY uid");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var players = new List<PlayerRow>();
        while (await r.ReadAsync(ct)) players.Add(new PlayerRow(r.GetInt64(0), Convert.ToInt64(r[1]) != 0, r.GetInt64(2)));
        return players;
    }

    public async Task<IReadOnlyList<ActionRow>> ReadActionsAsync(IReadOnlyList<string> actions, CancellationToken ct = default)
    {
        var rows = new List<ActionRow>();
        // An empty list would leave nothing between the brackets of IN (), so it is answered
        // without a query.
        if (actions.Count == 0) return rows;
        var names = actions.Select((_, i) => "@a" + i).ToArray();
        var sql = "SELECT uid, action, entry, received_at FROM log_entries WHERE action IN (" + string.Join(", ", names) + ") ORDER BY id";
        var parameters = actions.Select((a, i) => ("a" + i, (object?)a)).ToArray();
        // Rows are in id order within a shard and appended shard after shard, so they are not in
        // time order across shards.
        for (var shard = 0; shard < LogShards; shard++)
        {
            await using var c = await OpenLogReadAsync(shard, ct);
            await using var cmd = Command(c, null, sql, parameters);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) rows.Add(new ActionRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        }
        return rows;
    }

    public async Task<IReadOnlyDictionary<long, long>> LastActivityAsync(CancellationToken ct = default)
    {
        var last = new Dictionary<long, long>();
        // A player's entries lie in one shard, so no uid comes up twice and overwrites a later
        // time.
        for (var shard = 0; shard < LogShards; shard++)
        {
            await using var c = await OpenLogReadAsync(shard, ct);
            await using var cmd = Command(c, null, "SELECT uid, MAX(received_at) FROM log_entries GROUP BY uid");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) last[r.GetInt64(0)] = r.GetInt64(1);
        }
        return last;
    }

    public async Task<IReadOnlyList<DataFileRow>> ListDataFilesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        // The database computes LENGTH, so the contents themselves are not fetched.
        await using var cmd = Command(c, null, "SELECT grp, name, version, published_at, LENGTH(content) FROM data_files ORDER BY grp, name, version DESC");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var files = new List<DataFileRow>();
        while (await r.ReadAsync(ct)) files.Add(new DataFileRow(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), Convert.ToInt64(r[4])));
        return files;
    }

    public async Task<string?> NewestDataFileContentAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        // The highest version in any group wins; when groups 1 and 2 both hold version 7, group
        // 1's content is returned.
        await using var cmd = Command(c, null, "SELECT content FROM data_files WHERE name = @name ORDER BY version DESC, grp LIMIT 1", ("name", name));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }
}
