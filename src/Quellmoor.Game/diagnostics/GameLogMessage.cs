using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Quellmoor.Engine;

namespace Quellmoor.Diagnostics;

/// <summary>One recorded log message.</summary>
public sealed class GameLogMessage
{
    [JsonProperty("e"), JsonConverter(typeof(StringEnumConverter))] public LogType Type { get; set; }
    /// <summary>Seconds of real time since the application started.</summary>
    [JsonProperty("t")] public float Time { get; set; }
    [JsonProperty("m")] public string Message { get; set; } = "";
    [JsonProperty("s", NullValueHandling = NullValueHandling.Ignore)] public string? Stacktrace { get; set; }
}
