/*
 * Sends a batch of malformed requests to a server and sums up its answers. RunAsync draws the
 * cases from MalformedBodies first, then lets several workers share them through one index, and
 * they add to common counters and a queue of samples. When the last worker has ended, the totals
 * become a FuzzReport, whose ToString gives the one-line summary.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Quellmoor.Server.Fuzzing;

/// <summary>What the server answered to a run of malformed requests.</summary>
public sealed record FuzzReport(int Sent, int Ok, int ErrorAnswers, int ClientErrors, int ServerErrors, int AcceptedForgeries, int TransportFailures, TimeSpan Elapsed)
{
    public IReadOnlyList<string> Samples { get; init; } = [];

    public override string ToString() =>
        $"fuzz: {Sent} malformed bodies in {Elapsed.TotalSeconds:F1} s: {ClientErrors} refused with 4xx, {ErrorAnswers} answered with \"error\", " +
        $"{Ok} accepted, {ServerErrors} 5xx, {AcceptedForgeries} accepted forgeries, {TransportFailures} transport failures";
}

public static class FuzzRunner
{
    /// <summary>Sends <paramref name="count"/> cases, <paramref name="concurrency"/> at a time.</summary>
    public static async Task<FuzzReport> RunAsync(HttpClient http, MalformedBodies bodies, int count, int concurrency = 16)
    {
        // Cases are drawn before any worker starts, because the generator holds a single Random:
        // its draws stay on one thread, and the cases do not depend on the concurrency.
        var cases = new FuzzCase[count];
        for (var i = 0; i < count; i++) cases[i] = bodies.Next();
        // The index starts at -1 because Interlocked.Increment returns the new value, so the first
        // worker to ask gets case 0.
        int ok = 0, errors = 0, clientErrors = 0, serverErrors = 0, forgeries = 0, transport = 0, next = -1;
        var samples = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();

        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                var c = cases[i];
                try
                {
                    using var content = new ByteArrayContent(c.Body);
                    // A crash log path carries its query, hence the comparison by prefix.
                    content.Headers.ContentType = new MediaTypeHeaderValue(c.Path.StartsWith("crash_log.php") ? "application/octet-stream" : "text/plain");
                    using var response = await http.PostAsync(c.Path, content);
                    var text = await response.Content.ReadAsStringAsync();
                    var status = (int)response.StatusCode;
                    if (status >= 500) { Interlocked.Increment(ref serverErrors); samples.Enqueue($"{status} {c.Kind} {c.Path}"); }
                    else if (status >= 400) Interlocked.Increment(ref clientErrors);
                    else if (text.Contains("\"error\"")) Interlocked.Increment(ref errors);
                    else Interlocked.Increment(ref ok);
                    // Stands apart from the chain above, so a forgery answered with 200 is counted
                    // twice: here and as accepted or as an "error" answer.
                    if (c.Forged && response.StatusCode == HttpStatusCode.OK) { Interlocked.Increment(ref forgeries); samples.Enqueue($"accepted forgery: {c.Kind} {c.Path}"); }
                }
                catch (HttpRequestException ex)
                {
                    // Only HttpRequestException is counted; another exception ends its worker and
                    // comes out of Task.WhenAll in place of a report.
                    Interlocked.Increment(ref transport);
                    samples.Enqueue($"transport failure: {c.Kind} {c.Path}: {ex.Message}");
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(Worker)));
        // Keeps the 20 samples queued first, which follows the order of answers, not of cases.
        return new FuzzReport(count, ok, errors, clientErrors, serverErrors, forgeries, transport, clock.Elapsed) { Samples = samples.Take(20).ToArray() };
    }
}
