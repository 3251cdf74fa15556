using Microsoft.Extensions.Configuration;

namespace Quellmoor.Server.Hosting;

public static class ServerConfiguration
{
    /// <summary>appsettings.json beside the executable, then environment variables (GameServer__Salt and so on).</summary>
    public static IConfiguration Load() => new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables()
        .Build();
}
