/*
 * Starts a real game server on loopback and a client against it, then follows the consent links
 * the way the game does. ConsentDocuments.Open picks the server's page or the shipped copy by
 * reachability, Application.OpenedUrls records the address, and a separate HttpClient fetches what
 * was recorded. The reachability override and the list are static, so the test sets or clears them
 * before relying on them.
 */
using System.Net;
using Quellmoor.Core;
using Quellmoor.Engine.Core;
using Quellmoor.UI;

namespace Quellmoor.Integration.Tests;

/// <summary>The consent window's documents as the game server serves them, opened by a client that plays against it.</summary>
public sealed class ConsentPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-docs-" + Guid.NewGuid().ToString("N"));
    private readonly ServerProcess server;
    private readonly HttpClient http = new();

    public ConsentPageTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "client"));
        server = new ServerProcess(folder, ShippedSalt());
    }

    /// <summary>
    /// Takes the salt out before ResetConfiguration, because the configuration is static and would
    /// otherwise stay loaded after this call.
    /// </summary>
    private static string ShippedSalt()
    {
        GameConsts.LoadConfiguration(Path.Combine(AppContext.BaseDirectory, "assets", GameConsts.CONFIG_RESOURCE));
        var salt = new GameConsts().Salt;
        GameConsts.ResetConfiguration();
        return salt;
    }

    public void Dispose()
    {
        http.Dispose();
        // The server stops before the folder is deleted, since its database lies in there; a
        // delete that still ends in an IOException leaves the folder behind without failing the
        // test.
        server.Dispose();
        Application.reachabilityOverride = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static string Shipped(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "docs", name));

    [Fact]
    public async Task Online_the_links_open_the_servers_pages_which_are_the_shipped_documents_as_cacheable_html()
    {
        using var client = new ClientStart(Path.Combine(folder, "client"), server.Url);
        client.Loaded();
        var settings = client.Game.StaticData!.Settings;
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Clearing the list makes entries 0 and 1 the two addresses opened just below.
        Application.OpenedUrls.Clear();

        ConsentDocuments.Open(settings.gdpr_term1, ConsentDocuments.TERMS_COPY);
        ConsentDocuments.Open(settings.gdpr_term2, ConsentDocuments.PRIVACY_COPY);

        Assert.Equal([server.Url + "docs/terms", server.Url + "docs/privacy"], Application.OpenedUrls);
        foreach (var (url, copy) in new[] { (Application.OpenedUrls[0], "terms.html"), (Application.OpenedUrls[1], "privacy.html") })
        {
            using var page = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            Assert.Equal("utf-8", page.Content.Headers.ContentType?.CharSet);
            Assert.Equal(Shipped(copy), await page.Content.ReadAsStringAsync());
            Assert.True(page.Headers.CacheControl is { Public: true, MaxAge: not null }, "the page may not be cached: " + page.Headers.CacheControl);
            Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());

            // a browser that kept the page asks again with its tag and gets no body back
            using var again = new HttpRequestMessage(HttpMethod.Get, url);
            again.Headers.IfNoneMatch.Add(page.Headers.ETag!);
            using var unchanged = await http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
            Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
        }

        // offline, the same links open the copies shipped with the game
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        ConsentDocuments.Open(settings.gdpr_term1, ConsentDocuments.TERMS_COPY);
        Assert.StartsWith("file://", Application.OpenedUrls[^1]);
        Assert.EndsWith("/docs/terms.html", Application.OpenedUrls[^1]);
    }

    /// <summary>
    /// The served names have no extension, so docs/terms.html is not one of them. Uri folds
    /// docs/../admin into admin before sending, so that case asks for the dashboard, for which this
    /// server has no operator key.
    /// </summary>
    [Theory]
    [InlineData("docs/other")]
    [InlineData("docs/terms.html")]
    [InlineData("docs/../admin")]
    public async Task The_server_serves_no_other_document(string path)
    {
        using var answer = await http.GetAsync(server.Url + path);
        Assert.NotEqual(HttpStatusCode.OK, answer.StatusCode);
    }
}
