/*
 * Defines the two server exchanges that give an installation its player credentials.
 * RegisterOperation obtains muid and mauth_key; GetProfileOperation sends that pair back and
 * receives uid and auth_key. Registration therefore comes first, unless the pair is already held.
 */
using Newtonsoft.Json;

namespace Quellmoor.Network;

public sealed class RegisterRequest : BaseRequest
{
    [JsonProperty("sn")] public string? SocialNetwork { get; set; }
    /// <summary>
    /// Null drops the "test" key from the JSON altogether instead of writing it as null.
    /// </summary>
    [JsonProperty("test", NullValueHandling = NullValueHandling.Ignore)] public string? Test { get; set; }
}

public sealed class RegisterResponse : BaseResponse
{
    /// <summary>
    /// Stays null when the answer lacks "muid", so check it before asking for the profile.
    /// </summary>
    [JsonProperty("muid")] public string? MobileUid { get; set; }
    [JsonProperty("mauth_key")] public string? MobileAuthKey { get; set; }
}

/// <summary>Guest registration: the server issues the installation's identifier and key.</summary>
public sealed class RegisterOperation : Operation<RegisterRequest, RegisterResponse>
{
    public const string FILE = "reg_guest.php";

    public RegisterOperation(string pSocialNetwork, string? pTest) =>
        SetRequestObject(new RegisterRequest { SocialNetwork = pSocialNetwork, Test = pTest });

    public override string GetRequestFile() => FILE;
}

public sealed class GetProfileRequest : BaseRequest
{
    [JsonProperty("sn")] public string? SocialNetwork { get; set; }
    [JsonProperty("muid")] public string? MobileUid { get; set; }
    [JsonProperty("mauth_key")] public string? MobileAuthKey { get; set; }
    [JsonProperty("hw", NullValueHandling = NullValueHandling.Ignore)] public string? Hardware { get; set; }
}

public sealed class GetProfileResponse : BaseResponse
{
    /// <summary>
    /// Not interchangeable with muid: this pair signs action messages, while muid and mauth_key
    /// only serve to request it here.
    /// </summary>
    [JsonProperty("uid")] public string? Uid { get; set; }
    [JsonProperty("auth_key")] public string? AuthKey { get; set; }
}

/// <summary>The player's identifier and key for action messages, from the installation's registration.</summary>
public sealed class GetProfileOperation : Operation<GetProfileRequest, GetProfileResponse>
{
    public const string FILE = "get_profile.php";

    /// <summary>
    /// Nulls are accepted unchecked and copied into the request; only a null pHardware removes its
    /// key, "hw", by attribute.
    /// </summary>
    public GetProfileOperation(string pSocialNetwork, string? pMobileUid, string? pMobileAuthKey, string? pHardware) =>
        SetRequestObject(new GetProfileRequest
        {
            SocialNetwork = pSocialNetwork, MobileUid = pMobileUid, MobileAuthKey = pMobileAuthKey, Hardware = pHardware,
        });

    public override string GetRequestFile() => FILE;
}
