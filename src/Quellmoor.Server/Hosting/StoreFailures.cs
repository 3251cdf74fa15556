using System.Data.Common;
using Microsoft.AspNetCore.Http;

namespace Quellmoor.Server.Hosting;

/// <summary>
/// A store that cannot read or write (full or read-only disk, database unreachable) answers 503, so clients try again
/// later; the failed transaction has been rolled back. A request whose body broke off or overran Kestrel's limit
/// gets the status Kestrel chose.
/// </summary>
internal static class StoreFailures
{
    public static IApplicationBuilder UseStoreFailures(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        try
        {
            await next(http);
        }
        catch (Exception ex) when (ex is DbException or IOException && !http.Response.HasStarted && ex is not BadHttpRequestException)
        {
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quellmoor.Server.Store")
                .LogWarning("{Path}: the store failed: {Message}", http.Request.Path, ex.Message);
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        }
        catch (BadHttpRequestException ex) when (!http.Response.HasStarted)
        {
            http.Response.Clear();
            http.Response.StatusCode = ex.StatusCode;
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
    });
}
