namespace Quellmoor.Platform;

/// <summary>What every advert load asks for: the devices that must only ever get test adverts.</summary>
public sealed class AdRequest
{
    public const string SIMULATOR = "SIMULATOR";

    public AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>A new request declaring the emulator and the developer's device.</summary>
    public static AdRequest Fresh(string developerDeviceId) =>
        new(string.IsNullOrEmpty(developerDeviceId) ? [SIMULATOR] : [SIMULATOR, developerDeviceId]);
}

/// <summary>What a watched rewarded video gave.</summary>
public readonly record struct AdReward(double Amount, string Type);

/// <summary>
/// The events every advert format of an advert network raises. A network may raise them on any thread; listeners
/// that touch the game hand their work to the main thread.
/// </summary>
public interface IAdFormat
{
    event Action? Loaded;
    /// <summary>The network's message.</summary>
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;
    bool IsLoaded { get; }
}

public interface IRewardedVideoAd : IAdFormat
{
    event Action? Started;
    event Action<AdReward>? Rewarded;
    event Action? Completed;
    void Load(AdRequest request, string unitId);
    /// <summary>Shows the loaded video; nothing when none is loaded. Main thread.</summary>
    void Show();
}

public interface IInterstitialAd : IAdFormat
{
    void Load(AdRequest request);
    void Show();
}

/// <summary>A banner of the standard size at the bottom of the window.</summary>
public interface IBannerAd : IAdFormat
{
    void Load(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Height in window pixels (0 while it has no size yet).</summary>
    float HeightInPixels { get; }
}

/// <summary>An advert network: one shared rewarded-video object, and interstitials and banners made per unit id.</summary>
public interface IAdNetwork
{
    void Initialize(string appId);
    IRewardedVideoAd RewardedVideo { get; }
    IInterstitialAd CreateInterstitial(string unitId);
    IBannerAd CreateBanner(string unitId);
}
