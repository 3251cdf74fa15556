/*
 * Forwards analytics events, the user id and data resets to an IAnalyticsSdk, in step with the
 * start-up promise that GameFirebase shares among its users. Init turns collection on and sets a
 * 30-minute session timeout once that promise resolves. HandleEvent takes an event as name and
 * string pairs, while HandleServerEvent unpacks a JSON list of them. Exceptions in either are
 * logged and go no further, so analytics cannot stop the caller.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

/// <summary>The product-analytics partner; it works once the shared start-up of its services has resolved.</summary>
public sealed class FirebaseAnalyticsPartner : IAnalyticsPartner, ISetUserId
{
    public sealed class FirebaseServerEvent : ServerEvent { }

    private readonly IAnalyticsSdk sdk;

    public FirebaseAnalyticsPartner(IAnalyticsSdk sdk) => this.sdk = sdk;

    public IAnalyticsSdk Sdk => sdk;

    private static bool firebaseInitialized => GameFirebase.Instance.IsInitialized;

    public void Init()
    {
        Debug.Log("Firebase Init");
        GameFirebase.Instance.Init().Then(() =>
        {
            sdk.SetAnalyticsCollectionEnabled(true);
            sdk.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
            Debug.Log("Firebase Analytics Initialized");
        }, _ => { });
    }

    public void StarApp() { }
    public void EndApp() { }

    /// <summary>
    /// Waits on the shared promise, so an id given before start-up is applied when it resolves. If
    /// the promise is rejected, the empty handler drops the id.
    /// </summary>
    public void SetUserId(string uid) => GameFirebase.Instance.Init().Then(() => sdk.SetUserId(uid), _ => { });

    public void HandleEvent(string name, Dictionary<string, string>? parameters)
    {
        // Events that come before start-up has resolved are dropped, not queued.
        if (!firebaseInitialized)
        {
            Debug.Log("[FirebaseAnalyticsPartner] Error HandleEvent not firebaseInitialized");
            return;
        }
        try
        {
            Debug.Log("[FirebaseAnalyticsPartner] HandleEvent " + name);
            sdk.LogEvent(name, parameters is null ? [] : [.. parameters]);
        }
        catch (Exception ex)
        {
            Debug.LogWarning("[FirebaseAnalyticsPartner] Error HandleEvent " + ex);
        }
    }

    public void HandleServerEvent(JToken token)
    {
        if (!firebaseInitialized) Debug.Log("[FirebaseAnalyticsPartner] Error HandleServerEvent not firebaseInitialized");
        try
        {
            // A token that converts to null counts as an empty list, so nothing is sent.
            foreach (var ev in token.ToObject<List<FirebaseServerEvent>>(DataJson.Serializer) ?? [])
            {
                Debug.Log("[FirebaseAnalyticsPartner] HandleServerEvent " + ev.EventName);
                sdk.LogEvent(ev.EventName, [.. ev.ParametersToSend()]);
            }
        }
        catch (Exception ex)
        {
            Debug.LogWarning("[FirebaseAnalyticsPartner] Error HandleServerEvent " + ex);
        }
    }

    public void ResetAnalyticsData()
    {
        Debug.Log("[FirebaseAnalyticsPartner] Reset analytics data.");
        sdk.ResetAnalyticsData();
    }
}
