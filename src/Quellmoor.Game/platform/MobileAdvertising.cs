using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

/// <summary>
/// The game's side of the advert network: keeps one rewarded video, one interstitial and one banner loaded or
/// loading, reloads them after use or failure with fixed delays (real time), shows them on request and reports what
/// happened. Which advert may be shown is for the advert rules to decide. The network may call back on any thread:
/// every handler only hands its work to <see cref="Game.ExecuteOnMainThread"/>, so all state here changes on the main
/// thread. A network that never answers leaves every format unloaded, and nothing waits for it.
/// </summary>
public sealed partial class MobileAdvertising : Component, IAdvertising, IBannerState
{
    public const string TAG = "[ADS] ";
    public const float REWARD_RETRY_DELAY = 5, REWARD_NEXT_DELAY = 2;
    public const float INTERSTITIAL_RETRY_DELAY = 30, INTERSTITIAL_NEXT_DELAY = 5;
    public const float BANNER_RETRY_DELAY = 5;

    /// <summary>The network to use; set before the component starts, else the house network of the configuration.</summary>
    public IAdNetwork? network;

    public IRewardedVideoAd? rewardAd;
    public IBannerAd? BannerView;
    public IInterstitialAd? interstitial;
    public bool IsBannerLoaded { get; private set; }
    public bool IsBannerShown { get; private set; }
    public UserAdType? lastRewardType;
    public Action<bool>? OnCompleteReward;
    public long LastInterstitialTime { get; private set; }

    public bool IsRewardLoaded => rewardAd is { IsLoaded: true };
    public bool IsInterstitialLoaded => interstitial is { IsLoaded: true };

    public IBannerState Banner => this;
    float IBannerState.HeightInPixels => BannerView?.HeightInPixels ?? 0;
    bool IBannerState.IsLoaded => IsBannerLoaded;
    bool IBannerState.IsShown => IsBannerShown;

    private GameConsts consts = null!;
    private EventManager? events;

    protected override void Start()
    {
        Debug.Log(TAG + "Awake");
        consts = Game.Instance.GameConsts ?? new GameConsts();
        network ??= new HouseAdNetwork(consts.HouseAds);
        network.Initialize(consts.AndroidAdMobAppId);

        rewardAd = network.RewardedVideo;
        SubscribeReward(rewardAd);
        LoadReward();

        Debug.Log(TAG + "Request Banner " + consts.AndroidAdMobBannerId);
        BannerView = network.CreateBanner(consts.AndroidAdMobBannerId);
        SubscribeBanner(BannerView);
        LoadBanner();
        BannerView.Hide();

        interstitial = network.CreateInterstitial(consts.AndroidAdMobInterstitialId);
        SubscribeInterstitial(interstitial);
        LoadInterstitial();

        events = EventManager.Instance;
        events.AddListener<GameEvents.UserAdsUpdate>(OnUserDataUpdate);
        OnUserDataUpdate(null);
    }

    protected override void OnDestroy()
    {
        if (events is { IsDestroyed: false }) events.RemoveListener<GameEvents.UserAdsUpdate>(OnUserDataUpdate);
    }

    private AdRequest NewRequest() => AdRequest.Fresh(consts.AdTestDeviceId);

    private void LoadReward()
    {
        Debug.Log(TAG + "Reward start to load");
        rewardAd?.Load(NewRequest(), consts.AndroidAdMobRewardId);
    }

    private void LoadInterstitial() => interstitial?.Load(NewRequest());

    private void LoadBanner()
    {
        Debug.Log(TAG + "Try to load Banner");
        BannerView?.Load(NewRequest());
    }

    /// <summary>
    /// Starts the loaded rewarded video for a placement; <paramref name="onComplete"/> gets true (on the main thread)
    /// once its reward is earned. False, and the callback is not kept, when no video is loaded.
    /// </summary>
    public bool ShowRewardAd(UserAdType adType, Action<bool> onComplete)
    {
        Debug.Log(TAG + "ShowRewardAd");
        if (rewardAd is not { IsLoaded: true })
        {
            Debug.Log(TAG + "ShowRewardAd Not Loaded");
            return false;
        }
        lastRewardType = adType;
        OnCompleteReward = onComplete;
        rewardAd.Show();
        return true;
    }

    /// <summary>Shows the loaded interstitial and records the logic clock as the time of the last one.</summary>
    public bool ShowInterstitial()
    {
        if (interstitial is not { IsLoaded: true }) return false;
        LastInterstitialTime = GameLogic.Now;
        interstitial.Show();
        return true;
    }

    /// <summary>Shows the banner while its placement is available and an advert is loaded; hides it otherwise.</summary>
    private void OnUserDataUpdate(GameEvents.UserAdsUpdate? e)
    {
        if (!Game.HasInstance || Game.Instance.UserData is not { } user) return;
        if (user.Ads.IsAdAvailable(UserAdType.BANNER) && IsBannerLoaded)
        {
            Debug.Log(TAG + "Banner Enabled " + "True" + "  " + Bool(IsBannerShown));
            if (!IsBannerShown)
            {
                BannerView?.Show();
                IsBannerShown = true;
            }
        }
        else
        {
            Debug.Log(TAG + "Banner Disabled " + Bool(IsBannerLoaded) + "  " + Bool(IsBannerShown));
            BannerView?.Hide();
            IsBannerShown = false;
        }
        EventManager.Instance.TriggerEvent(new GameEvents.BannerUpdated());
    }

    private static string Bool(bool b) => b ? "True" : "False";
}
