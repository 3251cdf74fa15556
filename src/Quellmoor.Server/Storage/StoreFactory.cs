/*
 * Picks the game store from the configuration; OpenAsync hands it out only after its
 * initialisation succeeded, and the caller then owns and disposes it.
 */
using Quellmoor.Server.Hosting;

namespace Quellmoor.Server.Storage;

public static class StoreFactory
{
    /// <summary>PostgreSQL when a connection string is configured, else SQLite in the data folder. Not yet initialised.</summary>
    public static IGameStore Create(GameServerOptions options) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? new SqliteGameStore(options.SqlitePath, options.MaxDatabaseMegabytes, flushEveryCommit: options.SqliteFlushEveryCommit)
            : new PostgresGameStore(options.ConnectionString);

    public static async Task<IGameStore> OpenAsync(GameServerOptions options, CancellationToken ct = default)
    {
        var store = Create(options);
        try
        {
            await store.InitializeAsync(ct);
            return store;
        }
        catch
        {
            // The caller never receives a store whose initialisation failed or was cancelled, so
            // only this call can close the writing connection a writable SqliteGameStore opens in
            // its constructor.
            await store.DisposeAsync();
            throw;
        }
    }
}
