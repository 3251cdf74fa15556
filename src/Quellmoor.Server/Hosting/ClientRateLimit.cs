using System.Threading.RateLimiting;

namespace Quellmoor.Server.Hosting;

/// <summary>Every request counts against a token bucket of its client address; an empty bucket answers 429.</summary>
internal static class ClientRateLimit
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    public static IServiceCollection AddClientRateLimit(this IServiceCollection services, RateLimitOptions limits)
    {
        var perTick = Math.Max(1, limits.PermitsPerSecond / 10);
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.Burst,
                    TokensPerPeriod = perTick,
                    ReplenishmentPeriod = Tick,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        return services;
    }
}
