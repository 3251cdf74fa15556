using Assets.Scripts.Utils;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Network;

/// <summary>
/// The untyped face of an operation, for code that handles operations of every kind alike (the request queue,
/// the action log, the logic engine).
/// </summary>
public interface IOperation
{
    IRequest RequestObject { get; }
    BaseResponse? ResponseObject { get; }
    Type ResponseType { get; }
    string GetRequestFile();
    /// <summary>Hands a parsed response (of <see cref="ResponseType"/>, or none) to the operation.</summary>
    void HandleResponse(BaseResponse? response);
}

/// <summary>
/// A typed pair of a request and a response plus the rules that turn a received response into success or error.
/// Success and error are exclusive and happen at most once per response.
/// </summary>
public abstract class Operation<TRequest, TResponse> : IOperation
    where TRequest : class, IRequest
    where TResponse : BaseResponse
{
    protected TRequest mRequest = null!;
    protected TResponse? mResponse;

    /// <summary>Raised with the response when it succeeded.</summary>
    public event Action<TResponse?>? Success;
    /// <summary>Raised when the response was refused.</summary>
    public event Action<OperationException>? Exception;

    public TRequest RequestObject => mRequest;
    public TResponse? ResponseObject => mResponse;

    IRequest IOperation.RequestObject => mRequest;
    BaseResponse? IOperation.ResponseObject => mResponse;
    public Type ResponseType => typeof(TResponse);

    protected void SetRequestObject(TRequest request) => mRequest = request;

    /// <summary>The server-relative path of the endpoint that serves this operation.</summary>
    public abstract string GetRequestFile();

    void IOperation.HandleResponse(BaseResponse? response)
    {
        if (response is not null and not TResponse)
            throw new ArgumentException($"{this} expects a {typeof(TResponse).Name}, got {response.GetType().Name}", nameof(response));
        OnResopnse((TResponse?)response);
    }

    public virtual void OnResopnse(TResponse? response)
    {
        mResponse = response;
        if (response is not null)
        {
            if (!string.IsNullOrEmpty(response.Error))
            {
                OnError(new OperationException(QueryErrorType.GameLogic, response.Error));
                return;
            }
            if (!string.IsNullOrEmpty(response.Version) && !Utils.CheckValidVersion(response.Version))
            {
                OnError(new OperationException(QueryErrorType.Version, "Error Min Version"));
                return;
            }
        }
        OnData(response);
        OnSuccess();
    }

    /// <summary>Hook before success.</summary>
    protected virtual void OnData(TResponse? response) { }

    protected virtual void OnSuccess() => Success?.Invoke(mResponse);

    protected virtual void OnError(OperationException exception)
    {
        Debug.LogError(exception.ToString());
        Exception?.Invoke(exception);
    }

    /// <summary>The class name without generic arity.</summary>
    protected string ClassName
    {
        get
        {
            var n = GetType().Name;
            var tick = n.IndexOf('`');
            return tick < 0 ? n : n[..tick];
        }
    }

    public string LogTag => "Operation " + ClassName;

    public override string ToString() => "[" + ClassName + "]";
}

/// <summary>
/// An action message: served by one endpoint, told apart by the request's action. Analytics events in a response
/// are handed on before, and independent of, the error checks.
/// </summary>
public abstract class BaseApiOperation<TRequest, TResponse> : Operation<TRequest, TResponse>
    where TRequest : BaseApiRequest
    where TResponse : BaseApiResponse
{
    public const string API_FILE = "api.php";

    public override string GetRequestFile() => API_FILE;

    public override void OnResopnse(TResponse? response)
    {
        if (response?.Events is { Count: > 0 } events) Game.Mobile.Analytics.HandleServerEvents(events);
        base.OnResopnse(response);
    }

    public override string ToString() =>
        string.Format("{0} [{1}] [{2}]", base.ToString(), mRequest?.Sequence, mRequest?.Action);
}

/// <summary>A request for one named data document.</summary>
public class BaseDataOperation<T> : BaseApiOperation<BaseDataOperation<T>.DataRequest, T>
    where T : BaseApiResponse
{
    public const string ACTION = "getdata";

    public class DataRequest : BaseApiRequest
    {
        [Newtonsoft.Json.JsonProperty("data")] public string? File { get; set; }

        public DataRequest() : base(ACTION) { }
    }

    public BaseDataOperation(string fileName) => SetRequestObject(new DataRequest { File = fileName });
}
