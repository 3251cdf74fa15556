using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quellmoor.Server.Wire;

/// <summary>The members every JSON answer may carry; a member that is none is left out.</summary>
public class Answer
{
    /// <summary>The request was refused; the client's operation fails with this text.</summary>
    [JsonPropertyName("error")] public string? Error { get; set; }
    [JsonPropertyName("warn")] public string? Warning { get; set; }
    /// <summary>The lowest application version the server accepts.</summary>
    [JsonPropertyName("ver")] public string? Version { get; set; }
}

/// <summary>An answer of "api.php".</summary>
public class ApiAnswer : Answer
{
    [JsonPropertyName("events")] public Dictionary<string, object?>? Events { get; set; }
    /// <summary>1 for a player on the operators' list of testers.</summary>
    [JsonPropertyName("tester")] public long? Tester { get; set; }
}

public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
