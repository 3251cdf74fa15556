using Quellmoor.Engine.Async;

namespace Quellmoor.Network;

/// <summary>One queued request. The creator builds a fresh message for every send, with the identical body.</summary>
public sealed class RequestBundle
{
    public RequestBundle(Func<HttpRequestMessage> creator, Promise<TransferResult> callback)
    {
        RequestCreator = creator;
        Callback = callback;
    }

    public Func<HttpRequestMessage> RequestCreator { get; }
    /// <summary>Sends started since it was queued or last reset.</summary>
    public int Attemp { get; set; }
    /// <summary>Resolved when a send succeeds; rejected when the server answered with an error status.</summary>
    public Promise<TransferResult> Callback { get; }
    /// <summary>Set when the server refused it: it stays at the head but is never sent again.</summary>
    public bool Stopped { get; set; }

    public void Reset() => Attemp = 0;
}

/// <summary>How one send ended.</summary>
public sealed record TransferResult
{
    /// <summary>No connection, a time-out, a refused or cut connection.</summary>
    public bool NetworkError { get; init; }
    /// <summary>The HTTP status, 0 when none arrived.</summary>
    public int Status { get; init; }
    /// <summary>The transfer's error text, empty when none.</summary>
    public string Error { get; init; } = "";
    /// <summary>The whole answer body; none when it was not read.</summary>
    public string? Body { get; init; }
    /// <summary>The answer was larger than the queue accepts; <see cref="Body"/> is then none.</summary>
    public bool TooLarge { get; init; }

    public bool IsHttpError => !NetworkError && Status >= 400;
}
