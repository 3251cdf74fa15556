namespace Quellmoor.Server.Health;

/// <summary>"health" answers "ok" and touches nothing: for load balancers, and the bench's bare rate.</summary>
public static class HealthEndpoints
{
    public const string HEALTH = "/health";

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(HEALTH, () => TypedResults.Text("ok"));
        app.MapPost(HEALTH, () => TypedResults.Text("ok"));
        return app;
    }
}
