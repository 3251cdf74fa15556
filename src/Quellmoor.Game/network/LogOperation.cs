using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quellmoor.Network;

/// <summary>One logged logic operation: its request and its response as they were serialised.</summary>
public sealed class OneServerLog
{
    [JsonProperty("p")] public JToken? Request { get; set; }
    [JsonProperty("r")] public JToken? Response { get; set; }
}

/// <summary>A list of logged operations, serialised as a JSON array.</summary>
public sealed class ServerLogs : List<OneServerLog>
{
    public ServerLogs() { }
    public ServerLogs(IEnumerable<OneServerLog> entries) : base(entries) { }
}

/// <summary>Uploads one batch of the action log.</summary>
public sealed class LogOperation : BaseApiOperation<LogOperation.Request, BaseApiResponse>
{
    public const string ACTION = "log";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }

        [JsonProperty("data")] public ServerLogs Data { get; set; } = new();
    }

    public LogOperation(ServerLogs data) => SetRequestObject(new Request { Data = data });
}
