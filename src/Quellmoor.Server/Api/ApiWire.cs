using System.Text.Json.Serialization;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Api;

/// <summary>The answer of "get_update": the group's data files newer than the client's, with their versions.</summary>
public sealed class UpdateAnswer : ApiAnswer
{
    [JsonPropertyName("files")] public Dictionary<string, string> Files { get; set; } = new();
    [JsonPropertyName("fver")] public Dictionary<string, long> Versions { get; set; } = new();
    /// <summary>Above 0: the client must ask the player for consent.</summary>
    [JsonPropertyName("gdpr")] public int Gdpr { get; set; }
}
