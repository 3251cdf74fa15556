using System.Text.Json.Serialization;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Accounts;

/// <summary>The answer of "reg_guest.php": the installation's identifier and key, the key shown this once.</summary>
public sealed class RegisterAnswer : Answer
{
    [JsonPropertyName("muid")] public string? Muid { get; set; }
    [JsonPropertyName("mauth_key")] public string? MobileAuthKey { get; set; }
}

/// <summary>The answer of "get_profile.php": the player's identifier and a new key for its action messages.</summary>
public sealed class ProfileAnswer : Answer
{
    [JsonPropertyName("uid")] public string? Uid { get; set; }
    [JsonPropertyName("auth_key")] public string? AuthKey { get; set; }
}
