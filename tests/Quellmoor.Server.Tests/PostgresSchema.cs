using Npgsql;

namespace Quellmoor.Server.Tests;

/// <summary>
/// A throw-away schema in the PostgreSQL database named by QUELLMOOR_TEST_POSTGRES (set by .ci/run); tests that need
/// PostgreSQL are skipped when it is not set.
/// </summary>
public sealed class PostgresSchema : IAsyncDisposable
{
    public const string VARIABLE = "QUELLMOOR_TEST_POSTGRES";

    private readonly string adminConnection;
    private readonly string name;

    private PostgresSchema(string adminConnection, string name)
    {
        this.adminConnection = adminConnection;
        this.name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(adminConnection) { SearchPath = name }.ToString();
    }

    public static string? Configured => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } cs ? cs : null;

    /// <summary>Connects to the schema only, so every table the store makes lands in it.</summary>
    public string ConnectionString { get; }

    public static async Task<PostgresSchema> CreateAsync()
    {
        var admin = Configured ?? throw new InvalidOperationException($"{VARIABLE} is not set");
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return new PostgresSchema(admin, name);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(adminConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {name} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>Adds the PostgreSQL case to a theory over store backends; skipped, and saying why, when none is configured.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (PostgresSchema.Configured is null) Skip = $"no PostgreSQL: set {PostgresSchema.VARIABLE} to a connection string (.ci/run does)";
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A test that needs PostgreSQL; skipped, and saying why, when none is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresSchema.Configured is null) Skip = $"no PostgreSQL: set {PostgresSchema.VARIABLE} to a connection string (.ci/run does)";
    }
}
