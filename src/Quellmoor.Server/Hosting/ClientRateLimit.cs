using System.Threading.RateLimiting;

namespace Quellmoor.Server.Hosting;

/// <summary>Every request counts against a token bucket of its client address; an empty bucket answers 429.</summary>
internal static class ClientRateLimit
{
    private static readonly TimeSpan ShortestTick = TimeSpan.FromMilliseconds(100);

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
