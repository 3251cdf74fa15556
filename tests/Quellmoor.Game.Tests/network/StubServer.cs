using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Quellmoor.Game.Tests.Network;

/// <summary>One request as the stub received it.</summary>
public sealed record Received(string Path, string Query, string ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
    /// <summary>The JSON after the 32-digit signature.</summary>
    public JObject Json => JObject.Parse(Text[32..]);
    public string Signature => Text[..32];
    public string Unzipped
    {
        get
        {
            using var gz = new GZipStream(new MemoryStream(Body), CompressionMode.Decompress);
            using var r = new StreamReader(gz, Encoding.UTF8);
            return r.ReadToEnd();
        }
    }
}

/// <summary>What the stub does with a request: an answer, or a cut connection.</summary>
public sealed record Reply(int Status, string Body, bool Abort = false, TimeSpan Delay = default)
{
    public static Reply Json(string body) => new(200, body);
    public static readonly Reply Cut = new(0, "", Abort: true);
}

/// <summary>
/// A small HTTP server on a free loopback port (Kestrel) for the queue's rules: it records every request and answers
/// as <see cref="Handler"/> says. The protocol's server is tested against the real thing elsewhere.
/// </summary>
public sealed class StubServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    public readonly ConcurrentQueue<Received> Requests = new();
    public Func<Received, Reply> Handler { get; set; } = _ => Reply.Json("{}");
    /// <summary>When set, every answer waits until it is signalled.</summary>
    public ManualResetEventSlim? Gate { get; set; }

    /// <param name="port">0 for a free one.</param>
    public StubServer(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        app = builder.Build();
        app.Run(Handle);
        app.StartAsync().GetAwaiter().GetResult();
        Url = app.Urls.First().TrimEnd('/') + "/";
    }

    /// <summary>The base address, ending in "/".</summary>
    public string Url { get; }

    public List<Received> Of(string path) => Requests.Where(r => r.Path == path).ToList();

    private async Task Handle(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(ms);
        var got = new Received(ctx.Request.Path.Value!.TrimStart('/'), ctx.Request.QueryString.Value ?? "", ctx.Request.ContentType ?? "", ms.ToArray());
        Requests.Enqueue(got);
        var reply = Handler(got);
        Gate?.Wait(TimeSpan.FromSeconds(20));
        if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, ctx.RequestAborted).ContinueWith(_ => { });
        if (reply.Abort)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(reply.Body);
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>A free loopback port where nothing listens (yet).</summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
