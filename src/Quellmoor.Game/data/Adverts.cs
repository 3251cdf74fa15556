using System.Runtime.Serialization;
using Assets.Scripts.Events;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Data;

[JsonConverter(typeof(TextEnumConverter))]
public enum AdvertType
{
    [EnumMember(Value = "rwrd")] rwrd = 0,
    [EnumMember(Value = "interstitial")] interstitial = 1,
    [EnumMember(Value = "banner")] banner = 2,
}

/// <summary>One advert rule of the static data.</summary>
public sealed class Advert
{
    [JsonProperty("id")] public int Id { get; set; }
    /// <summary>Carried in the data; not used.</summary>
    [JsonProperty("drop")] public int DropId { get; set; }
    [JsonProperty("ad_type")] public AdvertType AdType { get; set; }
    /// <summary>The available count the daily refill gives.</summary>
    [JsonProperty("cnt")] public int Count { get; set; }
    /// <summary>For interstitials: chances skipped after each shown one.</summary>
    [JsonProperty("intst_pause")] public int Value { get; set; }
    /// <summary>Carried in the data; not used.</summary>
    [JsonProperty("slevel")] public int StartLevel { get; set; }
    [JsonProperty("af_ad_watched"), JsonConverter(typeof(BoolConverter))] public bool NeedAppsFlyerEvent { get; set; }
    /// <summary>Carried in the data; not used.</summary>
    [JsonProperty("once_in_level"), JsonConverter(typeof(BoolConverter))] public bool OnceInLevel { get; set; }
    /// <summary>For rewarded adverts: the weight limit; 0 means none.</summary>
    [JsonProperty("min_weight")] public int MinWeight { get; set; }
    /// <summary>Carried in the data; not used.</summary>
    [JsonProperty("time_past_from_reward")] public int TimePastFromReward { get; set; }
}

/// <summary>The advert rules by advert id.</summary>
public sealed class Adverts
{
    public Adverts(JToken? node)
    {
        if (node is null || node.Type == JTokenType.Null) throw new JsonSerializationException("the node \"adverts\" is missing");
        All = node.ToObject<Dictionary<int, Advert>>(DataJson.Serializer) ?? throw new JsonSerializationException("the node \"adverts\" is empty");
    }

    public Dictionary<int, Advert> All { get; }

    public Advert? this[int id] => All.GetValueOrDefault(id);
}

/// <summary>
/// An advert placement of the game. Each counts its own interstitial pauses, in memory only, from every start of
/// the application.
/// </summary>
public sealed class UserAdType
{
    public static readonly UserAdType COINS_X2 = new(3, AdvertType.rwrd);
    public static readonly UserAdType BANNER = new(51, AdvertType.banner);
    public static readonly UserAdType LEVEL_WIN = new(103, AdvertType.interstitial);
    public static readonly UserAdType LEVEL_LOSE = new(102, AdvertType.interstitial);

    public static IReadOnlyList<UserAdType> All { get; } = [COINS_X2, BANNER, LEVEL_WIN, LEVEL_LOSE];

    public UserAdType(int id, AdvertType adType) { Id = id; AdType = adType; }

    public int Id { get; }
    public AdvertType AdType { get; }
    public int pausePast;

    /// <summary>
    /// Interstitials only: one chance in every (pause + 1) passes, starting with the first. Other types always pass.
    /// </summary>
    public bool CheckPause()
    {
        if (AdType != AdvertType.interstitial) return true;
        // A placement without a rule never shows: there is no pause to count.
        if (Game.Static.Adverts[Id] is not { } rule) return false;
        var wasZero = pausePast == 0;
        pausePast++;
        if (pausePast > rule.Value) pausePast = 0;
        return wasZero;
    }

    public override string ToString() => $"{Id} ({AdType})";
}

/// <summary>
/// The client view of the available advert counts, and the rules that decide whether a placement may show an
/// advert now. A completed advert becomes an ad-finish operation.
/// </summary>
public sealed class UserAds
{
    public const string TAG = "[UserAds] ";

    public readonly Dictionary<int, int> items = new();

    public int this[int id] => items.GetValueOrDefault(id);
    public int this[Advert? advert] => advert is null ? 0 : this[advert.Id];

    public int GetAvailableCount(UserAdType adType) => this[adType.Id];

    /// <summary>Rewarded placements: passes when the rule has no weight limit or the player's weight is below it.</summary>
    public bool CheckWeight(UserAdType adType)
    {
        if (adType.AdType != AdvertType.rwrd) return true;
        var rule = Game.Static.Adverts[adType.Id];
        if (rule is null) return false;
        if (rule.MinWeight == 0) return true;
        return Game.User.PayingData.PayWeightMax < rule.MinWeight;
    }

    /// <summary>Interstitials: passes when at least the configured seconds have gone by since the last one.</summary>
    public bool CheckInterstitialTime(UserAdType adType)
    {
        if (adType.AdType != AdvertType.interstitial) return true;
        var last = Game.Mobile.Advertising.LastInterstitialTime;
        return GameLogic.Now - last >= Game.Static.Settings.TimeBetweenInterstitial;
    }

    public bool IsAdAvailable(UserAdType adType)
    {
        if (adType.AdType == AdvertType.banner)
        {
            var count = GetAvailableCount(adType);
            var ok = count > 0 && CheckWeight(adType);
            Debug.Log("IsAdAvailable banner = " + count + "  " + (ok ? "True" : "False"));
            return ok;
        }
        var ads = Game.Mobile.Advertising;
        var loaded = adType.AdType == AdvertType.rwrd ? ads.IsRewardLoaded : ads.IsInterstitialLoaded;
        return loaded
               && GetAvailableCount(adType) > 0
               && adType.CheckPause()
               && CheckWeight(adType)
               && CheckInterstitialTime(adType);
    }

    /// <summary>
    /// Shows an advert of the placement when the rules allow; <paramref name="callback"/> gets true only when the
    /// advert was completed and its ad-finish operation succeeded.
    /// </summary>
    public void ShowAd(UserAdType adType, Action<bool>? callback = null, JToken? data = null)
    {
        if (!IsAdAvailable(adType))
        {
            callback?.Invoke(false);
            return;
        }
        var ads = Game.Mobile.Advertising;
        if (adType.AdType == AdvertType.interstitial)
        {
            var r = ads.ShowInterstitial();
            OnAdComplete(adType, r, data, callback);
            return;
        }
        if (!ads.ShowRewardAd(adType, res => OnAdComplete(adType, res, data, callback)))
            OnAdComplete(adType, false, data, callback);
    }

    public void OnAdComplete(UserAdType adType, bool result, JToken? data, Action<bool>? callback)
    {
        Debug.Log("OnAdComplete-> " + adType.Id + "; result = " + (result ? "True" : "False"));
        if (!result)
        {
            callback?.Invoke(false);
            return;
        }
        var op = new AdFinishOperation(new AdFinishOperation.Request { adid = adType.Id, data = data });
        try
        {
            Game.Logic.Request(op).Then(
                response => callback?.Invoke(string.IsNullOrEmpty(response.Error)),
                _ => callback?.Invoke(false));
        }
        catch (Exception ex)
        {
            Debug.LogError(TAG + "ad finish failed: " + ex.Message);
            callback?.Invoke(false);
        }
    }

    /// <summary>Takes the counts of a change set and announces the update (also for an empty one).</summary>
    public void Update(Dictionary<int, int>? adverts)
    {
        if (adverts is null) return;
        foreach (var (id, count) in adverts) items[id] = count;
        EventManager.Instance.TriggerEvent(new GameEvents.UserAdsUpdate());
    }
}
