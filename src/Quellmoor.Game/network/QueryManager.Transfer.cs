/*
 * Carries the queued requests over HTTP, one at a time and in order. SendRequest appends a bundle,
 * Process starts the transfer of the queue's head, and Completion, back on the main thread,
 * retries it, pauses, stops the queue, or removes the head and starts the next. The queue and
 * inProcess are touched without a lock because only Transfer and ReadLimited run elsewhere. Those
 * two report failures as a TransferResult, and Transfer also carries the crash logs that bypass
 * the queue.
 */
using System.Net.Http.Headers;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Network;

public sealed partial class QueryManager
{
    /// <summary>Answers larger than this are not read further and count as unparseable.</summary>
    public const int MAX_ANSWER_BYTES = 16 << 20;

    private readonly HttpClient http;
    /// <summary>
    /// Cancelled by Dispose; it cuts each running transfer and makes Completion drop late results.
    /// </summary>
    private readonly CancellationTokenSource lifetime = new();

    /// <summary>A transfer that has not completed after this long is cut and counts as a network failure.</summary>
    public TimeSpan TransferTimeout { get; set; } = TimeSpan.FromSeconds(15);

    private static HttpClient CreateClient(HttpMessageHandler? handler)
    {
        // no redirects: a redirect could lead a body with keys to an address the client would not speak to
        handler ??= new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(15) };
        // The client's own limit is off, so TransferTimeout governs the whole exchange, body
        // included.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static HttpRequestMessage PostText(string url, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
    }

    /// <summary>
    /// The promise resolves with the received answer and rejects only on an HTTP error status; a
    /// network failure leaves it pending while the bundle waits for another send.
    /// </summary>
    private IPromise<TransferResult> SendRequest(Func<HttpRequestMessage> creator)
    {
        var promise = new Promise<TransferResult>();
        requestsQueue.Enqueue(new RequestBundle(creator, promise));
        Process();
        return promise;
    }

    private void Process()
    {
        if (inProcess || requestsQueue.Count == 0) return;
        // Only peeked: the bundle stays at the head until it is answered, so a retry cannot be
        // overtaken by later requests.
        var bundle = requestsQueue.Peek();
        if (bundle.Stopped) return;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Debug.LogError("InternetReachability NotReachable");
            // Uses up no attempt; OnError schedules the next Process call and the bundle stays
            // queued.
            OnError(QueryErrorType.Network, "InternetReachability NotReachable");
            return;
        }
        // Built anew for each attempt, since an HttpRequestMessage cannot be sent twice; the
        // signed bytes, and so the sequence number, stay the same.
        var request = bundle.RequestCreator();
        var attempt = ++bundle.Attemp;
        inProcess = true;
        // the transfer starts on a pool thread (the caller's frame does not pay for the client's first use) and its
        // completion is handed to the main thread
        Task.Run(() => Transfer(request)).ContinueWith(t => Game.ExecuteOnMainThread(() => Completion(bundle, attempt, t.Result)),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Completion(RequestBundle bundle, int attempt, TransferResult result)
    {
        inProcess = false;
        if (lifetime.IsCancellationRequested) return;
        if (result.NetworkError)
        {
            // With Attemps at 3, failed attempts 1 to 3 are resent at once and the fourth falls
            // through to the pause.
            if (attempt <= Attemps)
            {
                Debug.LogWarning("request.attempWarning");
                Process();
                return;
            }
            Debug.LogError("request.isNetworkError " + result.Error);
            bundle.Reset();
            OnError(QueryErrorType.Network, result.Error);
            return;
        }
        if (result.IsHttpError)
        {
            Debug.LogError("request.isHttpError" + result.Error);
            // The stopped bundle remains at the head, where Process returns on it, so nothing
            // behind it is sent until ResetManager empties the queue.
            bundle.Stopped = true;
            OnError(QueryErrorType.Server, result.Error);
            bundle.Callback.Reject(new OperationException(QueryErrorType.Server, result.Error));
            return;
        }
        // Removed before resolving, so a callback that queues another request finds the next
        // bundle at the head, not this one.
        requestsQueue.Dequeue();
        bundle.Callback.Resolve(result);
        Process();
    }

    /// <summary>One POST with its answer read in full (up to <see cref="MAX_ANSWER_BYTES"/>). Never throws.</summary>
    private async Task<TransferResult> Transfer(HttpRequestMessage request)
    {
        // Either the timeout or Dispose cancels this token; the catch below looks at lifetime to
        // tell which.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        timeout.CancelAfter(TransferTimeout);
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false))
            {
                var status = (int)response.StatusCode;
                if (status >= 400)
                    return new TransferResult { Status = status, Error = "HTTP/1.1 " + status + " " + response.ReasonPhrase };
                var (body, tooLarge) = await ReadLimited(response.Content, timeout.Token).ConfigureAwait(false);
                return new TransferResult { Status = status, Body = body, TooLarge = tooLarge };
            }
        }
        catch (OperationCanceledException)
        {
            return new TransferResult { NetworkError = true, Error = lifetime.IsCancellationRequested ? "Request aborted" : "Request timeout" };
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            return new TransferResult { NetworkError = true, Error = ex.Message };
        }
    }

    private static async Task<(string? body, bool tooLarge)> ReadLimited(HttpContent content, CancellationToken token)
    {
        // A missing length compares as false, so such answers are checked only by the running
        // count below.
        if (content.Headers.ContentLength > MAX_ANSWER_BYTES) return (null, true);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Tested before writing: exactly 16,777,216 bytes pass, one more gives up without a
            // body.
            if (buffer.Length + n > MAX_ANSWER_BYTES) return (null, true);
            buffer.Write(chunk, 0, n);
        }
        // Decoded in one go, so a character split between two chunks survives; the length is
        // passed because the underlying array can be longer than the data.
        return (System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }
}
