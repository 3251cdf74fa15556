using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;

namespace Quellmoor.Server.Hosting;

/// <summary>Every request counts against a token bucket of its client address; an empty bucket answers 429.</summary>
internal static class ClientRateLimit
{
    private static readonly TimeSpan ShortestTick = TimeSpan.FromMilliseconds(100);

    /// <summary>Behind trusted load balancers, the client address is the one they forward.</summary>
    public static IApplicationBuilder UseForwardedClientAddress(this IApplicationBuilder app, string[] trustedProxies)
    {
        if (trustedProxies.Length == 0) return app;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in trustedProxies) options.KnownProxies.Add(IPAddress.Parse(proxy));
        return app.UseForwardedHeaders(options);
    }

    public static IServiceCollection AddClientRateLimit(this IServiceCollection services, RateLimitOptions limits)
    {
        // Refill in small steps (every 100 ms), or one permit at a time when fewer than ten come per second.
        var tick = TimeSpan.FromTicks(Math.Max(ShortestTick.Ticks, TimeSpan.TicksPerSecond / limits.PermitsPerSecond));
        var perTick = Math.Max(1, (int)(limits.PermitsPerSecond * tick.TotalSeconds));
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.Burst,
                    TokensPerPeriod = perTick,
                    ReplenishmentPeriod = tick,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        return services;
    }
}
