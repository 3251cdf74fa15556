/*
 * Serves the operators' HTML pages and the one form that changes data. MapDashboard puts the
 * routes in one group whose filter runs ahead of the handlers; a handler then reads from the
 * store, passes the rows to DashboardPages for a body, and Page wraps that into a whole document.
 * Crash reports and tester marks go through IGameStore itself, while player, action and data file
 * lists need a store that is also an IDashboardQueries, and without one the answer is 503.
 * SetTester accepts only a post carrying the form token that the Testers page handed out.
 */
using System.Globalization;
using System.Text;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Dashboard;

/// <summary>
/// The operators' dashboard under "/admin": the overview of players, the level road, deaths and coins; crash
/// reports (list, one report, its download); testers (mark and unmark); published data files. Every request,
/// known path or not, first passes <see cref="OperatorKey"/>; a refused one is 401 with an empty body. Pages are
/// whole HTML documents with their own charting library, so they work without a network.
/// </summary>
public static class DashboardEndpoints
{
    public const string PREFIX = "/admin";
    public const int MAX_CRASHES = 500;
    /// <summary>
    /// Scripts load only from this server and inline ones do not run, which is why the charting
    /// library and dashboard.js have routes of their own. A new kind of resource, such as a font,
    /// needs its own directive, because the default is 'none'.
    /// </summary>
    private const string CSP = "default-src 'none'; script-src 'self'; style-src 'self' 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";

    public static void MapDashboard(this WebApplication app)
    {
        var group = app.MapGroup(PREFIX);
        // A refusal returns without calling next, so no handler runs and no store is read; the
        // WWW-Authenticate header makes a browser ask for credentials.
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            if (!OperatorKey.Allows(http.Request, http.RequestServices.GetRequiredService<GameServerOptions>()))
            {
                http.Response.Headers.WWWAuthenticate = $"Basic realm=\"{OperatorKey.REALM}\", charset=\"UTF-8\"";
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }
            http.Response.Headers.ContentSecurityPolicy = CSP;
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "no-store";
            return await next(context);
        });
        group.MapGet("", Overview);
        group.MapGet("/crashes", Crashes);
        group.MapGet("/crashes/{id:long}", Crash);
        group.MapGet("/crashes/{id:long}/download", Download);
        group.MapGet("/testers", Testers);
        // The framework's antiforgery check is off because SetTester compares its own form token.
        group.MapPost("/testers", SetTester).DisableAntiforgery();
        group.MapGet("/files", Files);
        group.MapGet("/chart.umd.min.js", () => Results.Bytes(ChartLibrary.Value, "text/javascript"));
        group.MapGet("/dashboard.js", () => Results.Text(Html.Script, "text/javascript", Encoding.UTF8));
        // Endpoint filters run only for a matched route, so this catch-all is what puts unknown
        // paths behind the key as well. For example "/admin/crashes/abc" fails the long
        // constraint, lands here, and gives 404 only after the key is accepted.
        group.Map("/{**rest}", () => Results.NotFound());
    }

    /// <summary>
    /// Read on first use and then shared by all requests. Lazy also keeps a thrown exception, so a
    /// missing resource fails each later request until a restart.
    /// </summary>
    private static readonly Lazy<byte[]> ChartLibrary = new(() =>
    {
        using var s = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream("dashboard/chart.umd.min.js")
                      ?? throw new InvalidOperationException("the charting library is missing from the server");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    });

    private static IResult Page(string title, string active, Html body) => Results.Content(Html.Page(title, active, body), "text/html; charset=utf-8");

    private static IDashboardQueries? Queries(IGameStore store) => store as IDashboardQueries;

    private static async Task<IResult> Overview(IGameStore store, TimeProvider clock, CancellationToken ct)
    {
        if (Queries(store) is not { } q) return Results.StatusCode(503);
        // Nothing is cached: each visit reads the players and logged actions again and recounts
        // them, so the cost grows with the log.
        var f = DashboardFigures.Compute(await q.ListPlayersAsync(ct), await q.ReadActionsAsync(DashboardFigures.Actions, ct),
            await q.LastActivityAsync(ct), clock.GetUtcNow().ToUnixTimeMilliseconds(), await q.NewestDataFileContentAsync("data.json", ct));
        return Page("Overview", "Overview", DashboardPages.Overview(f));
    }

    private static async Task<IResult> Crashes(IGameStore store, HttpRequest request, CancellationToken ct)
    {
        // Only plain digits parse: "-5", an overflowing number or no value falls back to 100,
        // while 0 becomes 1 and 9999 becomes 500.
        var limit = int.TryParse(request.Query["limit"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, 1, MAX_CRASHES) : 100;
        return Page("Crash reports", "Crash reports", DashboardPages.Crashes(await store.ListCrashLogsAsync(limit, ct)));
    }

    private static async Task<IResult> Crash(long id, IGameStore store, CancellationToken ct) =>
        await store.GetCrashLogAsync(id, ct) is { } log ? Page("Crash report " + id, "Crash reports", DashboardPages.Crash(log)) : Results.NotFound();

    private static async Task<IResult> Download(long id, IGameStore store, CancellationToken ct)
    {
        if (await store.GetCrashLogAsync(id, ct) is not { } log) return Results.NotFound();
        // the file name is made here, never taken from the report
        return Results.File(Encoding.UTF8.GetBytes(log.Text), "text/plain; charset=utf-8", $"crash-{id.ToString(CultureInfo.InvariantCulture)}.txt");
    }

    private static async Task<IResult> Testers(IGameStore store, GameServerOptions options, HttpRequest request, CancellationToken ct)
    {
        if (Queries(store) is not { } q) return Results.StatusCode(503);
        // The purpose "testers" must be the same word here and in SetTester, or no posted token
        // would match.
        return Page("Testers", "Testers", DashboardPages.Testers(await q.ListPlayersAsync(ct), OperatorKey.FormToken(options, "testers"), request.Query["done"].ToString()));
    }

    private static async Task<IResult> SetTester(HttpRequest request, IGameStore store, GameServerOptions options, CancellationToken ct)
    {
        // ReadFormAsync throws on a body that is not a form, so that case is answered with 400
        // first.
        if (!request.HasFormContentType) return Results.BadRequest();
        var form = await request.ReadFormAsync(ct);
        if (!OperatorKey.Same(form["token"].ToString(), OperatorKey.FormToken(options, "testers"))) return Results.StatusCode(403);
        if (!long.TryParse(form["uid"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var uid)) return Results.BadRequest();
        // Anything but "1", a missing field included, removes the mark.
        var mark = form["mark"].ToString() == "1";
        var found = await store.SetTesterAsync(uid, mark, ct);
        // Redirecting after the post keeps a page reload from sending the form again. The word in
        // "done" must be one that DashboardPages.Testers knows.
        return Results.Redirect($"{PREFIX}/testers?done={(found ? (mark ? "marked" : "unmarked") : "unknown")}", permanent: false);
    }

    private static async Task<IResult> Files(IGameStore store, CancellationToken ct) =>
        Queries(store) is { } q ? Page("Data files", "Data files", DashboardPages.Files(await q.ListDataFilesAsync(ct))) : Results.StatusCode(503);
}
