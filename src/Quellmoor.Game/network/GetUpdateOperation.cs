using Newtonsoft.Json;

namespace Quellmoor.Network;

/// <summary>Asks for data files newer than the versions the client holds, for its data group.</summary>
public sealed class GetUpdateOperation : BaseApiOperation<GetUpdateOperation.Request, GetUpdateOperation.Response>
{
    public const string ACTION = "get_update";

    public sealed class Request : BaseApiRequest
    {
        public Request() : base(ACTION) { }

        [JsonProperty("grp")] public int grp { get; set; }
        [JsonProperty("fver")] public Dictionary<string, long> fver { get; set; } = new();
    }

    public sealed class Response : BaseApiResponse
    {
        /// <summary>File name → the whole new content.</summary>
        [JsonProperty("files")] public Dictionary<string, string?>? files { get; set; }
        [JsonProperty("fver")] public Dictionary<string, long>? fver { get; set; }
        [JsonProperty("next_grp")] public int next_grp { get; set; }
        /// <summary>Above 0: the player must be asked for consent.</summary>
        [JsonProperty("gdpr")] public int gdpr { get; set; }
    }

    public GetUpdateOperation(int group, Dictionary<string, long> versions) =>
        SetRequestObject(new Request { grp = group, fver = versions });
}
