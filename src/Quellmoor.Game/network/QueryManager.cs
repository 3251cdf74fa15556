using Assets.Scripts.Utils;
using Newtonsoft.Json;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Network;

/// <summary>
/// The one channel to the game server (<c>Game.Network.QueryManager</c>). Turns an operation into a signed POST,
/// sends strictly one request at a time in the order asked, retries network failures (a burst of 1 + <see cref="Attemps"/>
/// sends, then again every 5 s of real time), and sorts failures into the classes of <see cref="QueryErrorType"/>.
/// A network failure pauses new requests for 5 s; an error status, an error answer or a too-high version stops
/// them for the rest of the run (until <see cref="ResetManager"/>). Outcomes are delivered on the main thread.
/// Crash logs go beside the queue. Main thread only, except the transfers themselves.
/// </summary>
public sealed partial class QueryManager : IDisposable
{
    public const string TAG = "[QueryManager] ";
    public const float NETWORK_RETRY_SECONDS = 5f;
    /// <summary>Logged answer bodies this long or longer are replaced by a marker.</summary>
    public const int MAX_LOGGED_RESPONSE = 8096;
    public const string TOO_LONG_RESPONSE = "[Too Long Response String]";
    public const string INVALID_PARAMETERS = "Invalid parameters";
    public const string NO_REQUEST_OBJECT = "Hasn't RequestObject";

    private readonly Queue<RequestBundle> requestsQueue = new();
    private bool inProcess;
    private QueryErrorType? error;
    private uint sequence = 1;
    private Tween? retryTween;

    /// <summary>The game server's base address, ending in "/"; every endpoint name is appended to it.</summary>
    public string Server { get; set; } = "";

    /// <summary>Extra sends allowed for a request whose transfer failed for a network reason.</summary>
    public int Attemps { get; set; } = 3;

    /// <summary>The value appended to each body before hashing; the same as the server's.</summary>
    public string Salt { get; }

    /// <summary>The lasting or pausing error, none while healthy.</summary>
    public QueryErrorType? Error => error;

    public bool InProcess => inProcess;
    public int QueuedCount => requestsQueue.Count;

    public QueryManager(string salt, HttpMessageHandler? handler = null)
    {
        Salt = salt ?? "";
        http = CreateClient(handler);
    }

    /// <summary>The next "seq" of an action message.</summary>
    public uint GetSequence() => sequence++;

    /// <summary>Empties the queue, restarts the numbering and clears the error: the way out of a lasting error.</summary>
    public void ResetManager()
    {
        requestsQueue.Clear();
        sequence = 1;
        error = null;
        retryTween?.Kill();
        retryTween = null;
    }

    /// <summary>
    /// Sends an operation. Refused at once (a rejected promise) while an error is set. The promise resolves with the
    /// response, or rejects with an <see cref="OperationException"/> whose message is the failure's text form; the
    /// failure also sets the queue's error. Throws when there is no usable server address or no request object.
    /// </summary>
    public IPromise<TResponse> RequestPromise<TRequest, TResponse>(Operation<TRequest, TResponse> operation)
        where TRequest : class, IRequest
        where TResponse : BaseResponse
    {
        if (error is { } current)
            return Promise<TResponse>.Rejected(new QueryRefusedException("QueryManager in Error " + current));

        var promise = new Promise<TResponse>();
        operation.Success += response =>
        {
            if (promise.CurState == PromiseState.Pending) promise.Resolve(response!);
        };
        operation.Exception += ex =>
        {
            if (promise.CurState == PromiseState.Pending) promise.Reject(new OperationException(ex.ErrorType, ex.ToString()));
            OnError(ex.ErrorType, ex.Message);
        };
        Request(operation).Catch(ex =>
        {
            if (promise.CurState == PromiseState.Pending)
                promise.Reject(ex as OperationException ?? new OperationException(QueryErrorType.Network, ex.Message));
        });
        return promise;
    }

    private IPromise Request(IOperation operation)
    {
        if (string.IsNullOrEmpty(Server)) throw new InvalidOperationException(INVALID_PARAMETERS);
        if (ServerAddress.Problem(Server) is { } problem) throw new InvalidOperationException(INVALID_PARAMETERS + ": " + problem);
        var url = Server + operation.GetRequestFile();
        var request = operation.RequestObject;
        if (request is null)
        {
            Debug.LogError(TAG + NO_REQUEST_OBJECT + " " + operation);
            throw new InvalidOperationException(NO_REQUEST_OBJECT);
        }
        request.PrepareToSend();
        if (request is BaseApiRequest api) api.Sequence = GetSequence();

        var json = JsonConvert.SerializeObject(request);
        var signature = Utils.Hash(json + Salt);
        Debug.Log(TAG + "--> Request " + url + " " + operation + "\r\n" + KeyMask.Mask(json));

        var body = System.Text.Encoding.UTF8.GetBytes(signature + json);
        return SendRequest(() => PostText(url, body)).Then(result => Answer(operation, result));
    }

    private void Answer(IOperation operation, TransferResult result)
    {
        var text = result.Body ?? "";
        BaseResponse response;
        try
        {
            if (result.TooLarge) throw new JsonSerializationException("the answer is larger than " + MAX_ANSWER_BYTES + " bytes");
            if (string.IsNullOrWhiteSpace(text)) throw new JsonSerializationException("the answer is empty");
            response = (BaseResponse?)JsonConvert.DeserializeObject(text, operation.ResponseType)
                       ?? throw new JsonSerializationException("the answer holds no object");
        }
        catch (Exception ex)
        {
            Debug.LogError("response.errorConvert " + ex);
            response = (BaseResponse)Activator.CreateInstance(operation.ResponseType)!;
            response.Error = ex.Message;
        }
        response.OnParsed(text);

        Game.ExecuteOnMainThread(() =>
        {
            var logged = text.Length >= MAX_LOGGED_RESPONSE ? TOO_LONG_RESPONSE : KeyMask.Mask(text);
            Debug.Log(TAG + "<-- Response " + operation + "\r\n" + logged);
            if (!string.IsNullOrEmpty(response.Warning)) Debug.LogWarning(TAG + "<-- Response Warring " + response.Warning + " " + operation);
            if (!string.IsNullOrEmpty(response.Error)) Debug.LogError(TAG + "<-- Response Error " + response.Error + " " + operation);
            operation.HandleResponse(response);
        });
    }

    private void OnError(QueryErrorType errorType, string? message)
    {
        Debug.LogError(string.IsNullOrEmpty(message)
            ? string.Format(TAG + "Query Error [{0}]", errorType)
            : string.Format(TAG + "Query Error [{0}]: {1}", errorType, KeyMask.Mask(message)));
        error = errorType;
        if (errorType != QueryErrorType.Network) return;
        retryTween?.Kill();
        retryTween = RealTime.After(NETWORK_RETRY_SECONDS, () =>
        {
            retryTween = null;
            if (error != QueryErrorType.Network) return;
            error = null;
            Process();
        });
    }

    public void Dispose()
    {
        retryTween?.Kill();
        lifetime.Cancel();
        http.Dispose();
    }
}

/// <summary>A request refused by the queue itself, without being sent, because an error is set.</summary>
public sealed class QueryRefusedException : Exception
{
    public QueryRefusedException(string message) : base(message) { }
}
