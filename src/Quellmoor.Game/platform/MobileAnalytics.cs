/*
 * Holds one analytics partner per type and passes game events, server events and the player's id
 * on to them. The constructor fills the table, and Init then starts the partners and hands them
 * the id if it is known. Server events find their partner by code, while the game's own events go
 * to the two named partners. Device data takes another way, as a UserNameOperation request to the
 * game logic, which MobileNotifications uses for its token too.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;

namespace Quellmoor.Platform;

/// <summary>
/// Fans the game's analytics out to the partners: its own events (a won level, a watched advert, every fifth
/// rewarded video), the events a server answer asks for, and the player's id. No call of a partner ever reaches the
/// game as an exception: each failure becomes a log line. Main thread.
/// </summary>
public sealed class MobileAnalytics : IGameAnalytics
{
    public const string TAG = "[MobileAnalytics] ";
    public const string AD_RWRD_WATCH = "ad_rwrd_watch";

    public Dictionary<AnalyticsPartnerType, IAnalyticsPartner> Partners { get; } = new();

    /// <summary>
    /// The identifier answer may come at a later time, so it is moved to the main thread before it
    /// is sent. An answer with an error text sends nothing.
    /// </summary>
    public MobileAnalytics(IAttributionSdk? attribution = null, IAnalyticsSdk? analytics = null, IDeviceIdentifiers? identifiers = null)
    {
        Partners[AnalyticsPartnerType.AppsFlayer] = new AppsFlyerPartner(attribution ?? new DesktopAttributionSdk());
        Partners[AnalyticsPartnerType.Firebase] = new FirebaseAnalyticsPartner(analytics ?? new DesktopAnalyticsSdk());
        (identifiers ?? new DesktopDeviceIdentifiers()).RequestAdvertisingIdentifier((id, _, error) => Game.ExecuteOnMainThread(() =>
        {
            if (string.IsNullOrEmpty(error)) SendUname(new ServerUnameData { AdvertisingId = id });
        }));
    }

    /// <summary>
    /// Null when the slot is empty or holds another class, such as DisabledPartner; callers use ?.
    /// and then skip the event.
    /// </summary>
    public AppsFlyerPartner? AppsFlyer => Partners.GetValueOrDefault(AnalyticsPartnerType.AppsFlayer) as AppsFlyerPartner;
    public FirebaseAnalyticsPartner? Firebase => Partners.GetValueOrDefault(AnalyticsPartnerType.Firebase) as FirebaseAnalyticsPartner;

    /// <summary>
    /// Fills only an empty slot: a partner already registered under the type stays.
    /// </summary>
    public void AddDisabledPartner(AnalyticsPartnerType type)
    {
        Debug.Log(TAG + "Disable Partner " + type);
        Partners.TryAdd(type, new DisabledPartner());
    }

    /// <summary>
    /// Every partner's Init runs before the first StarApp. Each call is guarded on its own, so one
    /// that throws does not keep the others from starting.
    /// </summary>
    public void Init()
    {
        foreach (var p in Partners.Values) Guard(p.Init);
        foreach (var p in Partners.Values) Guard(p.StarApp);
        var uid = Game.Instance.UserData?.Uid;
        if (!string.IsNullOrEmpty(uid)) SetUserId(uid);
    }

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception ex) { Debug.LogError(TAG + "partner error: " + ex); }
    }

    public void SetUserId(string uid)
    {
        foreach (var p in Partners.Values.OfType<ISetUserId>())
        {
            try { p.SetUserId(uid); }
            catch (Exception ex) { Debug.LogError(TAG + "SetUserId Error: " + ex); }
        }
    }

    /// <summary>
    /// A code is mapped to a type and the type to a partner; a miss at either step logs a warning
    /// and goes on. The try sits inside the loop, so one failing event does not lose the ones after
    /// it. A null value is passed on as a JSON null token.
    /// </summary>
    public void HandleServerEvents(IDictionary<string, JToken?> events)
    {
        foreach (var (code, value) in events)
        {
            try
            {
                if (!ServerPartnerCodes.Codes.TryGetValue(code, out var type)) Debug.LogWarning("[Analytics] Unknow ServerCode " + code);
                else if (!Partners.TryGetValue(type, out var partner)) Debug.LogWarning("[Analytics] Not found Partner " + type);
                else partner.HandleServerEvent(value ?? JValue.CreateNull());
            }
            catch (Exception ex)
            {
                Debug.LogError("[Analytics] Error HandleServerEvents\n" + ex);
            }
        }
    }

    public void OnAdFinish(Advert? advert)
    {
        if (advert is null) return;
        if (advert.AdType == AdvertType.rwrd)
        {
            // The count lives in PlayerPrefs and starts at 1. With 4 stored, the next rewarded
            // video stores 5 and sends "ad_rwrd_watch_5"; 6 to 9 only store.
            var count = PlayerPrefs.HasKey(AD_RWRD_WATCH) ? PlayerPrefs.GetInt(AD_RWRD_WATCH) + 1 : 1;
            PlayerPrefs.SetInt(AD_RWRD_WATCH, count);
            if (count % 5 == 0) Firebase?.HandleEvent(AD_RWRD_WATCH + "_" + count, null);
        }
        // Independent of the advert type, so a fifth rewarded video can send both events.
        if (advert.NeedAppsFlyerEvent)
        {
            var values = new Dictionary<string, string> { ["id"] = advert.Id.ToString() };
            AppsFlyer?.HandleEvent("af_ad_watched", values);
            Firebase?.HandleEvent("af_ad_watched", values);
        }
    }

    public void OnLevelWin(RoundStats stats)
    {
        var values = new Dictionary<string, string> { ["level"] = "1", ["rs"] = stats.Result.ToString() };
        AppsFlyer?.HandleEvent("mapend", values);
        Firebase?.HandleEvent("mapend", values);
        // Winning level 10 sends "mapend" and then "mapend_10"; level 12 sends only "mapend".
        if (stats.LevelId % 5 == 0) Firebase?.HandleEvent("mapend_" + stats.LevelId, null);
    }

    /// <summary>Applies an action to every partner of class <typeparamref name="T"/>; a failure is logged.</summary>
    public void SafePartnerAction<T>(Action<T> action) where T : class
    {
        // T may be an interface, as with ISetUserId above; partners that do not match are passed
        // over, and one that throws does not stop the next.
        foreach (var p in Partners.Values.OfType<T>())
        {
            try { action(p); }
            catch (Exception ex) { Debug.LogError(TAG + "partner action error: " + ex); }
        }
    }

    /// <summary>Reports device data through the name operation (and so the action log) when the logic engine runs.</summary>
    internal static void SendUname(ServerUnameData data)
    {
        // Data that arrives before the logic engine exists is dropped, not queued.
        if (!Game.HasInstance || Game.Instance.GameLogic is not { } logic) return;
        logic.Request(new UserNameOperation(new UserNameOperation.Request { data = data }));
    }
}
