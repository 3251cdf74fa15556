namespace Quellmoor.Server.Storage;

/// <summary>
/// Everything the server keeps. Every method is one transaction and safe to call from many threads and from many
/// processes on one database; nothing is cached, so a second process sees a write as soon as it returns.
/// A store that cannot write (full or read-only disk, database gone) throws and leaves what it held untouched.
/// Times are Unix milliseconds.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates the tables that are missing. Safe to run from several processes at once.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task AddInstallationAsync(InstallationRecord installation, CancellationToken ct = default);

    Task<InstallationRecord?> FindInstallationAsync(string muid, CancellationToken ct = default);

    /// <summary>
    /// The installation's player, created on first use, now holding <paramref name="keyHash"/> as its only key.
    /// </summary>
    Task<PlayerRecord> IssuePlayerKeyAsync(string muid, byte[] keyHash, long now, CancellationToken ct = default);

    Task<PlayerRecord?> FindPlayerAsync(long uid, CancellationToken ct = default);

    /// <summary>Marks or unmarks a tester; false when there is no such player.</summary>
    Task<bool> SetTesterAsync(long uid, bool tester, CancellationToken ct = default);

    /// <summary>Stores the entries the player has not stored before; returns how many were new.</summary>
    Task<int> AddLogEntriesAsync(long uid, IReadOnlyList<LogEntryRecord> entries, long now, CancellationToken ct = default);

    /// <summary>Stored entries per player, of one player when <paramref name="uid"/> is given.</summary>
    Task<IReadOnlyList<LogCount>> CountLogEntriesAsync(long? uid = null, CancellationToken ct = default);

    /// <summary>The player's stored entries' JSON in the order they arrived.</summary>
    Task<IReadOnlyList<string>> GetLogEntriesAsync(long uid, CancellationToken ct = default);

    /// <summary>Stores a version of a data file; false when that group already has that version of the file.</summary>
    Task<bool> PublishDataFileAsync(DataFileRecord file, CancellationToken ct = default);

    /// <summary>The newest version of every data file of the group.</summary>
    Task<IReadOnlyList<DataFileRecord>> GetNewestDataFilesAsync(int group, CancellationToken ct = default);

    /// <summary>Stores a crash log and returns its id.</summary>
    Task<long> AddCrashLogAsync(CrashLogRecord log, CancellationToken ct = default);

    /// <summary>The newest crash logs first.</summary>
    Task<IReadOnlyList<CrashLogSummary>> ListCrashLogsAsync(int limit, CancellationToken ct = default);

    Task<CrashLogRecord?> GetCrashLogAsync(long id, CancellationToken ct = default);

    /// <summary>How many rows each table holds.</summary>
    Task<StoreTotals> CountAllAsync(CancellationToken ct = default);
}
