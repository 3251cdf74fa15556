using Newtonsoft.Json;
using Quellmoor.Engine;

namespace Quellmoor.Platform;

/// <summary>How the house advert network behaves; "HouseAds" in the game's configuration.</summary>
public sealed class HouseAdSettings
{
    /// <summary>Seconds (real time) a load takes before it answers.</summary>
    [JsonProperty("LoadSeconds")] public float LoadSeconds = 1.5f;
    /// <summary>Share of loads, 0..1, that fail with "no fill".</summary>
    [JsonProperty("FailureRate")] public double FailureRate;
    /// <summary>Loads never answer at all: every placement stays unavailable.</summary>
    [JsonProperty("NeverAnswer")] public bool NeverAnswer;
    /// <summary>Seconds a rewarded video runs before its reward is earned.</summary>
    [JsonProperty("RewardSeconds")] public float RewardSeconds = 15f;
    /// <summary>Seconds an interstitial stays before its close button appears.</summary>
    [JsonProperty("InterstitialCloseAfter")] public float InterstitialCloseAfter = 3f;
    /// <summary>Seeds the failures; 0 for a different run each start.</summary>
    [JsonProperty("Seed")] public int Seed;
}

/// <summary>
/// Our own advert network for the desktop: it advertises the game itself (its characters, themes and map). Loads
/// answer after <see cref="HouseAdSettings.LoadSeconds"/> of real time and fail at the configured rate; showing puts a
/// full-window view over the game. Like a real network it raises its events off the main thread, through
/// <see cref="Dispatch"/> (the thread pool unless told otherwise), so the game sees the same threading it would with
/// any other network.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly Random random;
    private HouseRewardedVideo? rewarded;

    public HouseAdNetwork(HouseAdSettings? settings = null, Action<Action>? dispatch = null)
    {
        Settings = settings ?? new HouseAdSettings();
        random = Settings.Seed != 0 ? new Random(Settings.Seed) : new Random();
        Dispatch = dispatch ?? (a => ThreadPool.QueueUserWorkItem(_ => a()));
    }

    public HouseAdSettings Settings { get; }
    /// <summary>Runs an event raise off the caller's thread.</summary>
    public Action<Action> Dispatch { get; }
    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IRewardedVideoAd RewardedVideo => rewarded ??= new HouseRewardedVideo(this);
    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);
    public IBannerAd CreateBanner(string unitId) => new HouseBanner(this, unitId);

    internal bool NextLoadFails()
    {
        lock (random) return random.NextDouble() < Settings.FailureRate;
    }
}

/// <summary>The loading every house format shares: one load at a time, answered after the configured time.</summary>
public abstract class HouseAd : IAdFormat
{
    private volatile bool loaded;
    private bool loading;

    protected HouseAd(HouseAdNetwork network) => Network = network;

    protected HouseAdNetwork Network { get; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public bool IsLoaded => loaded;

    protected void BeginLoad()
    {
        if (loading || loaded || Network.Settings.NeverAnswer) return;
        var rt = Runtime.Current;
        if (rt is null) return;
        loading = true;
        rt.Tweens.DelayedCall(Math.Max(0, Network.Settings.LoadSeconds), () =>
        {
            loading = false;
            if (Network.NextLoadFails()) Raise(() => FailedToLoad?.Invoke("No fill"));
            else
            {
                loaded = true;
                Raise(() => Loaded?.Invoke());
            }
        });
    }

    /// <summary>Takes the loaded advert for showing; false when none is loaded.</summary>
    protected bool TakeLoaded()
    {
        if (!loaded) return false;
        loaded = false;
        return true;
    }

    protected void Raise(Action raise) => Network.Dispatch(raise);
    protected void RaiseOpening() => Raise(() => Opening?.Invoke());
    protected void RaiseClosed() => Raise(() => Closed?.Invoke());
    protected void RaiseLeaving() => Raise(() => LeavingApplication?.Invoke());
}

public sealed class HouseRewardedVideo(HouseAdNetwork network) : HouseAd(network), IRewardedVideoAd
{
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Completed;

    /// <summary>The view being shown, if any.</summary>
    public RewardedAdView? View { get; private set; }

    public void Load(AdRequest request, string unitId) => BeginLoad();

    public void Show()
    {
        if (!TakeLoaded()) return;
        RaiseOpening();
        View = RewardedAdView.Open(Network.Settings.RewardSeconds, OnWatched, OnClosed);
        Raise(() => Started?.Invoke());
    }

    private void OnWatched()
    {
        Raise(() => Completed?.Invoke());
        Raise(() => Rewarded?.Invoke(new AdReward(1, "coins")));
    }

    private void OnClosed()
    {
        View = null;
        RaiseClosed();
    }
}

public sealed class HouseInterstitial(HouseAdNetwork network, string unitId) : HouseAd(network), IInterstitialAd
{
    public string UnitId => unitId;
    public InterstitialAdView? View { get; private set; }

    public void Load(AdRequest request) => BeginLoad();

    public void Show()
    {
        if (!TakeLoaded()) return;
        RaiseOpening();
        View = InterstitialAdView.Open(Network.Settings.InterstitialCloseAfter, () =>
        {
            View = null;
            RaiseClosed();
        });
    }
}

public sealed class HouseBanner(HouseAdNetwork network, string unitId) : HouseAd(network), IBannerAd
{
    private BannerAdView? view;

    public string UnitId => unitId;
    public bool IsVisible => view is { IsDestroyed: false } v && v.gameObject.activeSelf;

    public void Load(AdRequest request) => BeginLoad();

    public void Show()
    {
        view ??= BannerAdView.Create();
        view.gameObject.SetActive(true);
    }

    public void Hide() => view?.gameObject.SetActive(false);

    public float HeightInPixels => view is { IsDestroyed: false } v ? v.HeightInPixels : 0;
}
