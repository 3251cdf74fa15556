using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;

namespace Quellmoor.Server.Documents;

/// <summary>
/// The pages the game's consent window links to: "docs/terms" and "docs/privacy", static HTML that travels inside
/// the server (the same pages the game ships for offline use). Anyone may read them; they carry no secret and no
/// script, may be cached for a day, and an unchanged page answers a revalidation with 304.
/// </summary>
public static class DocumentEndpoints
{
    public const string TERMS = "/docs/terms", PRIVACY = "/docs/privacy";

    /// <summary>Nothing but the page's own inline style may load or run.</summary>
    private const string CSP = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
    private const string CACHE = "public, max-age=86400";

    private sealed record Page(byte[] body, EntityTagHeaderValue tag);

    private static readonly Lazy<Page> Terms = new(() => Load("docs/terms.html"));
    private static readonly Lazy<Page> Privacy = new(() => Load("docs/privacy.html"));

    public static IEndpointRouteBuilder MapDocuments(this IEndpointRouteBuilder app)
    {
        app.MapMethods(TERMS, [HttpMethods.Get, HttpMethods.Head], (HttpContext http) => Serve(http, Terms.Value));
        app.MapMethods(PRIVACY, [HttpMethods.Get, HttpMethods.Head], (HttpContext http) => Serve(http, Privacy.Value));
        return app;
    }

    private static IResult Serve(HttpContext http, Page page)
    {
        var headers = http.Response.Headers;
        headers.CacheControl = CACHE;
        headers.ETag = page.tag.ToString();
        headers.ContentSecurityPolicy = CSP;
        headers.XContentTypeOptions = "nosniff";
        var asked = http.Request.GetTypedHeaders().IfNoneMatch;
        if (asked.Any(t => t.Compare(page.tag, useStrongComparison: false) || t.Equals(EntityTagHeaderValue.Any)))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(page.body, "text/html; charset=utf-8");
    }

    private static Page Load(string name)
    {
        using var s = typeof(DocumentEndpoints).Assembly.GetManifestResourceStream(name)
                      ?? throw new InvalidOperationException($"the page {name} is missing from the server");
        using var m = new MemoryStream();
        s.CopyTo(m);
        var body = m.ToArray();
        return new Page(body, new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..16] + "\""));
    }
}
