/*
 * Forwards game events and events requested by the server to an attribution SDK, and hands what
 * the SDK knows about the installation to MobileAnalytics.SendUname. Init creates a scene object
 * carrying the callbacks component and gives the SDK only that object's name, so answers come back
 * later through the component, not as return values. The installation id goes out from StarApp,
 * the conversion data from the callback, each in its own ServerUnameData.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

/// <summary>The attribution partner.</summary>
public sealed class AppsFlyerPartner : IAnalyticsPartner, ISetUserId
{
    public const string CALLBACKS_OBJECT = "AppsFlyerCustomTrackerCallbacks";

    public sealed class AppsFlyerServerEvent : ServerEvent { }

    private readonly IAttributionSdk sdk;

    public AppsFlyerPartner(IAttributionSdk sdk) => this.sdk = sdk;

    public IAttributionSdk Sdk => sdk;

    public void Init()
    {
        // The object must exist under this name before the SDK is started, and must outlive scene
        // changes, because the conversion data arrives later and is delivered by looking the name
        // up.
        var callbacks = new GameObject(CALLBACKS_OBJECT);
        Object.DontDestroyOnLoad(callbacks);
        callbacks.AddComponent<AppsFlyerCustomTrackerCallbacks>();
        var settings = Game.Instance.GameConsts?.AppsFlyerSettings ?? new AppsFlyerSettings();
        var sender = Game.Instance.GameConsts?.GCMProjectNumber ?? "";
        sdk.SetDevKey(settings.DevKey);
        sdk.SetIsDebug(true);
        // The result is dropped, but the call matters: in DesktopAttributionSdk it creates a
        // missing id and marks a first install, and RequestConversionData below does nothing
        // without that mark.
        sdk.GetAttributionId();
        sdk.SetAppId(settings.AppId);
        sdk.Start(settings.DevKey, CALLBACKS_OBJECT);
        sdk.RequestConversionData(CALLBACKS_OBJECT);
        sdk.EnableUninstallTracking(sender);
    }

    public void StarApp()
    {
        var id = sdk.GetAttributionId();
        if (!string.IsNullOrEmpty(id)) MobileAnalytics.SendUname(new ServerUnameData { AppsFlyerId = id });
    }

    public void SetUserId(string uid) => sdk.SetCustomerUserId(uid);

    public void HandleEvent(string name, Dictionary<string, string>? values)
    {
        try
        {
            Debug.Log("[AppsFlyerPartner] HandleEvent " + name);
            sdk.TrackEvent(name, values ?? new());
        }
        catch (Exception ex)
        {
            Debug.LogWarning("[AppsFlyerPartner] Error HandleEvent " + ex);
        }
    }

    /// <summary>
    /// A JSON null counts as an empty list. One try covers the whole loop, so if the second of
    /// three events throws, the first is already tracked and the third is skipped. With data
    /// {"1":"a","level":"3"} only level is passed on.
    /// </summary>
    public void HandleServerEvent(JToken token)
    {
        try
        {
            foreach (var ev in token.ToObject<List<AppsFlyerServerEvent>>(DataJson.Serializer) ?? [])
            {
                Debug.Log("[AppsFlyerPartner] HandleServerEvent " + ev.EventName);
                sdk.TrackEvent(ev.EventName, ev.ParametersToSend());
            }
        }
        catch (Exception ex)
        {
            Debug.LogWarning("[AppsFlyerPartner] Error HandleServerEvent " + ex);
        }
    }

    public void EndApp() { }
}

/// <summary>Receives the attribution partner's answers, by method name, on the main thread.</summary>
public sealed class AppsFlyerCustomTrackerCallbacks : Component
{
    protected override void Start() => Debug.Log("[AppsFlyerCustomTrackerCallbacks] on Start");

    public void didReceiveConversionData(string data)
    {
        Debug.Log("[AppsFlyerCustomTrackerCallbacks] got conversion data = " + data);
        // The text is forwarded unparsed, for example {"install":"organic"} from the desktop SDK;
        // empty data sends nothing.
        if (!string.IsNullOrEmpty(data)) MobileAnalytics.SendUname(new ServerUnameData { InstallReference = data });
    }

    public void didReceiveConversionDataWithError(string error) => Debug.Log("[AppsFlyerCustomTrackerCallbacks] got conversion data error = " + error);
    public void onAppOpenAttribution(string data) => Debug.Log("[AppsFlyerCustomTrackerCallbacks] got onAppOpenAttribution  = " + data);
    public void onAppOpenAttributionFailure(string error) => Debug.Log("[AppsFlyerCustomTrackerCallbacks] got onAppOpenAttributionFailure error = " + error);
    public void onInviteLinkGenerated(string link) => Debug.Log("[AppsFlyerCustomTrackerCallbacks] generated userInviteLink " + link);

    public void onOpenStoreLinkGenerated(string link)
    {
        Debug.Log("[AppsFlyerCustomTrackerCallbacks] generated store link " + link);
        Application.OpenURL(link);
    }
}
