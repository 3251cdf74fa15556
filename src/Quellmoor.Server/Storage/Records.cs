namespace Quellmoor.Server.Storage;

// Database records: what the store keeps. Wire records (what clients send and get) live with their endpoints.

/// <summary>One registered installation; only the SHA-256 of its key is kept.</summary>
public sealed record InstallationRecord(string Muid, byte[] KeyHash, string? SocialNetwork, string? Version, string? Test, long CreatedAt);

/// <summary>A player: one per installation. Only the SHA-256 of the current key is kept.</summary>
public sealed record PlayerRecord(long Uid, string Muid, byte[] KeyHash, bool Tester);

/// <summary>
/// One logged operation. A resent entry has the same player, "seq", "tm" and "action", and is stored once;
/// <see cref="Entry"/> is the entry's JSON with the player's keys taken out. An entry read off a request keeps that
/// JSON as the UTF-8 bytes it arrived in, which SQLite stores as they are; its text is made only when asked for.
/// </summary>
public sealed class LogEntryRecord
{
    private string? entry;
    private byte[]? entryUtf8;

    public LogEntryRecord(long seq, long tm, string action, string entry)
    {
        (Seq, Tm, Action) = (seq, tm, action);
        this.entry = entry;
    }

    /// <param name="entryUtf8">valid UTF-8</param>
    public LogEntryRecord(long seq, long tm, string action, byte[] entryUtf8)
    {
        (Seq, Tm, Action) = (seq, tm, action);
        this.entryUtf8 = entryUtf8;
    }

    public long Seq { get; }
    public long Tm { get; }
    public string Action { get; }
    public string Entry => entry ??= System.Text.Encoding.UTF8.GetString(entryUtf8!);
    public byte[] EntryUtf8 => entryUtf8 ??= System.Text.Encoding.UTF8.GetBytes(entry!);
}

/// <summary>One published version of a data file of a group.</summary>
public sealed record DataFileRecord(int Group, string Name, long Version, string Content, long PublishedAt);

/// <summary>A crash log as received: query parameters as sent, text decompressed.</summary>
public sealed record CrashLogRecord(long Id, string? Uid, string? SocialNetwork, string? Version, string? Name, string Text, long ReceivedAt);

/// <summary>A crash log without its text, for listings.</summary>
public sealed record CrashLogSummary(long Id, string? Uid, string? SocialNetwork, string? Version, string? Name, long Length, long ReceivedAt);

/// <summary>How many log entries one player has stored.</summary>
public sealed record LogCount(long Uid, long Entries);

/// <summary>How much the store holds.</summary>
public sealed record StoreTotals(long Installations, long Players, long LogEntries, long DataFiles, long CrashLogs);
