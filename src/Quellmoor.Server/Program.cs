using Quellmoor.Server.Accounts;
using Quellmoor.Server.Api;
using Quellmoor.Server.CrashLogs;
using Quellmoor.Server.Dashboard;
using Quellmoor.Server.Documents;
using Quellmoor.Server.Health;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Operators;
using Quellmoor.Server.Signing;
using Quellmoor.Server.Storage;

// The game server and its operator command line; with no command it serves.
return await OperatorCommands.Root().Parse(args).InvokeAsync();

public partial class Program
{
    /// <summary>What the endpoints need: the options, the store, the clock and the per-address rate limit.</summary>
    internal static void AddGameServer(IServiceCollection services, GameServerOptions options, IGameStore store)
    {
        services.AddSingleton(options);
        services.AddSingleton<SignedJsonPolicy>();
        services.AddSingleton<IGameStore>(_ => store);
        services.AddSingleton(TimeProvider.System);
        services.AddClientRateLimit(options.RateLimit);
    }

    /// <summary>The request pipeline, outermost first, and the endpoint groups.</summary>
    internal static void UseGameServer(WebApplication app)
    {
        app.UseStoreFailures();   // a store that cannot write answers 503
        app.UseForwardedClientAddress(app.Services.GetRequiredService<GameServerOptions>().TrustedProxies);
        app.UseRateLimiter();     // per client address, before any body is read
        app.MapHealth();          // "health"
        app.MapAccounts();        // "reg_guest.php", "get_profile.php"
        app.MapApi();             // "api.php": "get_update", "log"
        app.MapCrashLogs();       // "crash_log.php"
        app.MapDocuments();       // "docs/terms", "docs/privacy": the consent window's pages
        app.MapDashboard();       // "admin/…", behind the operator key
    }
}
