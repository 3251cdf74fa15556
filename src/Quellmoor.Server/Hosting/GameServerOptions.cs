using Microsoft.Extensions.Configuration;

namespace Quellmoor.Server.Hosting;

/// <summary>
/// Everything an operator sets for one server process. Read from the "GameServer" section of the configuration
/// (appsettings.json, then environment variables such as GameServer__ConnectionString), then from the command line.
/// </summary>
public sealed class GameServerOptions
{
    public const string SECTION = "GameServer";
    public const int SALT_LENGTH = 23;
    public const string SQLITE_FILE = "quellmoor-server.db";

    /// <summary>The text shared with every client and appended to a JSON body before it is hashed into its signature.</summary>
    public string Salt { get; set; } = "";

    /// <summary>Where Kestrel listens; port 0 picks a free one.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder of the SQLite database, used when no <see cref="ConnectionString"/> is set.</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PostgreSQL connection string; when set, every process given the same one shares one database.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Above 0: clients must ask the player for consent.</summary>
    public int Gdpr { get; set; } = 1;

    /// <summary>The lowest application version the server accepts, sent in every JSON answer; none when empty.</summary>
    public string? MinVersion { get; set; }

    /// <summary>Analytics events every answer of "api.php" asks the client to report (name → value).</summary>
    public Dictionary<string, object?> Events { get; set; } = new();

    public RateLimitOptions RateLimit { get; set; } = new();

    /// <summary>
    /// The key that opens the operators' dashboard under "/admin" (the password of its sign-in, or the
    /// "X-Operator-Key" header). None: the dashboard answers every request with 401.
    /// </summary>
    public string? OperatorKey { get; set; }

    /// <summary>
    /// Addresses of the load balancers in front of this process. A request from one of them is counted against the
    /// client address its X-Forwarded-For names; from anywhere else that header is ignored.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    public BodyLimits Limits { get; set; } = new();

    /// <summary>A cap on the size of each SQLite file; writes past it fail as on a full disk. None: only the disk limits it.</summary>
    public long? MaxDatabaseMegabytes { get; set; }

    /// <summary>
    /// SQLite only. False: a stored batch survives a crash of the server process, but a power loss may take back the
    /// last commits before it. True: every commit is flushed to the disk before it is answered (one flush per group of
    /// commits; slower answers). PostgreSQL always flushes.
    /// </summary>
    public bool SqliteFlushEveryCommit { get; set; }

    /// <summary>The SQLite file this process uses when it is not on PostgreSQL.</summary>
    public string SqlitePath => Path.Combine(DataFolder ?? DefaultDataFolder, SQLITE_FILE);

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quellmoor", "server");

    /// <summary>Throws <see cref="InvalidOperationException"/> naming the first setting that cannot work.</summary>
    public void Validate()
    {
        if (Salt.Length != SALT_LENGTH)
            throw new InvalidOperationException($"{SECTION}:Salt must be {SALT_LENGTH} characters long (it has {Salt.Length})");
        if (RateLimit.PermitsPerSecond <= 0 || RateLimit.Burst <= 0)
            throw new InvalidOperationException($"{SECTION}:RateLimit needs PermitsPerSecond and Burst above 0");
        foreach (var proxy in TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _))
                throw new InvalidOperationException($"{SECTION}:TrustedProxies holds \"{proxy}\", which is not an IP address");
        if (Limits.MaxJsonBodyBytes <= 32 || Limits.MaxLogEntries <= 0 || Limits.MaxCrashLogBytes <= 0 || Limits.MaxCrashLogInflatedBytes <= 0)
            throw new InvalidOperationException($"{SECTION}:Limits must all be above 0");
    }

    /// <summary>Reads the "GameServer" section; the analytics events keep their nesting.</summary>
    public static GameServerOptions From(IConfiguration configuration)
    {
        var options = new GameServerOptions();
        var section = configuration.GetSection(SECTION);
        section.Bind(options, o => o.ErrorOnUnknownConfiguration = false);
        options.Events = ReadEvents(section.GetSection(nameof(Events)));
        return options;
    }

    private static Dictionary<string, object?> ReadEvents(IConfigurationSection section)
    {
        var events = new Dictionary<string, object?>();
        foreach (var child in section.GetChildren())
            events[child.Key] = child.Value ?? (object)ReadEvents(child);
        return events;
    }
}

/// <summary>Per client address: a bucket of <see cref="Burst"/> requests refilled at <see cref="PermitsPerSecond"/>.</summary>
public sealed class RateLimitOptions
{
    public int PermitsPerSecond { get; set; } = 50;
    public int Burst { get; set; } = 100;
}

/// <summary>
/// Size limits of request bodies. Clients form their log batches within <see cref="MaxJsonBodyBytes"/> and
/// <see cref="MaxLogEntries"/>; a larger batch is refused.
/// </summary>
public sealed class BodyLimits
{
    public const int MIB = 1024 * 1024;

    public int MaxJsonBodyBytes { get; set; } = MIB;
    public int MaxLogEntries { get; set; } = 1000;
    public int MaxCrashLogBytes { get; set; } = MIB;
    public int MaxCrashLogInflatedBytes { get; set; } = 16 * MIB;
}
