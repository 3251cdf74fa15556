using System.Text;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Signing;
using Quellmoor.Server.Storage;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.CrashLogs;

/// <summary>
/// "crash_log.php": a gzip-compressed log text with "uid", "sn", "ver" and an optional "name" in the query. The
/// compressed body and the text it inflates to are each size-limited; the client does not read the answer.
/// </summary>
public static class CrashLogEndpoints
{
    public const string CRASH_LOG = "/crash_log.php";

    public static RouteGroupBuilder MapCrashLogs(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("");
        group.MapPost(CRASH_LOG, Receive);
        return group;
    }

    private static async Task<IResult> Receive(HttpContext http, IGameStore store, GameServerOptions options, TimeProvider clock)
    {
        if (!TryQuery(http, "uid", out var uid) || !TryQuery(http, "sn", out var sn) ||
            !TryQuery(http, "ver", out var ver) || !TryQuery(http, "name", out var name))
            return TypedResults.BadRequest();

        var body = await RequestBody.ReadAsync(http, options.Limits.MaxCrashLogBytes);
        if (body is null) return TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge);
        switch (BoundedGzip.TryInflate(body, options.Limits.MaxCrashLogInflatedBytes, out var inflated))
        {
            case BoundedGzip.Outcome.NotGzip: return TypedResults.BadRequest();
            case BoundedGzip.Outcome.TooLarge: return TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        // A database text column holds no NUL characters; the log keeps its length and everything else.
        var text = Encoding.UTF8.GetString(inflated).Replace('\0', '\uFFFD');
        await store.AddCrashLogAsync(new CrashLogRecord(0, uid, sn, ver, string.IsNullOrEmpty(name) ? null : name, text,
            clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return TypedResults.Json<object>(new Answer(), WireJson.Options);
    }

    /// <summary>One optional query value; false when it is given twice, is too long or holds a NUL character.</summary>
    private static bool TryQuery(HttpContext http, string key, out string? value)
    {
        value = null;
        if (!http.Request.Query.TryGetValue(key, out var values)) return true;
        if (values.Count != 1) return false;
        value = values[0];
        return value is null || (value.Length <= JsonFields.MAX_TEXT && !value.Contains('\0'));
    }
}
