namespace Quellmoor.Server.Dashboard;

/// <summary>A player as the dashboard lists it.</summary>
public sealed record PlayerRow(long Uid, bool Tester, long CreatedAt);

/// <summary>One stored log entry of the actions the dashboard reads: its player, action, JSON and arrival time.</summary>
public sealed record ActionRow(long Uid, string Action, string Entry, long ReceivedAt);

/// <summary>One published version of a data file, without its content.</summary>
public sealed record DataFileRow(int Group, string Name, long Version, long PublishedAt, long Length);

/// <summary>The reads the operators' dashboard makes of the store; every one is a parameterised query.</summary>
public interface IDashboardQueries
{
    Task<IReadOnlyList<PlayerRow>> ListPlayersAsync(CancellationToken ct = default);

    /// <summary>Every stored entry of the given actions, in the order they arrived (per part of the log).</summary>
    Task<IReadOnlyList<ActionRow>> ReadActionsAsync(IReadOnlyList<string> actions, CancellationToken ct = default);

    /// <summary>When each player's newest entry arrived.</summary>
    Task<IReadOnlyDictionary<long, long>> LastActivityAsync(CancellationToken ct = default);

    Task<IReadOnlyList<DataFileRow>> ListDataFilesAsync(CancellationToken ct = default);

    /// <summary>The content of the newest published version of a data file of any group, if any.</summary>
    Task<string?> NewestDataFileContentAsync(string name, CancellationToken ct = default);
}
