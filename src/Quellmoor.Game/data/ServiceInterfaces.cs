using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Gameplay;
using Quellmoor.Network;

namespace Quellmoor.Data;

/// <summary>Receives every executed logic operation, request and response together, for the server's action log.</summary>
public interface IActionLog
{
    void LogAction(IOperation operation);
}

/// <summary>The analytics calls the rules make.</summary>
public interface IGameAnalytics
{
    /// <summary>Analytics events a server answer asked the client to report.</summary>
    void HandleServerEvents(IDictionary<string, JToken?> events);
    /// <summary>A finished advert, with its rule from the static data (none when the data has no rule for it).</summary>
    void OnAdFinish(Advert? advert);
    void OnLevelWin(RoundStats stats);
    /// <summary>The player's id with every partner, once the server has given it.</summary>
    void SetUserId(string uid);
}

/// <summary>What the advert rules need of the advertising service.</summary>
public interface IAdvertising
{
    /// <summary>Where the banner sits; the interface keeps clear of it.</summary>
    IBannerState Banner { get; }
    bool IsRewardLoaded { get; }
    bool IsInterstitialLoaded { get; }
    /// <summary>Logic-clock time of the last shown interstitial; 0 before the first.</summary>
    long LastInterstitialTime { get; }
    /// <summary>Shows a loaded interstitial (and records the time); false when none is loaded.</summary>
    bool ShowInterstitial();
    /// <summary>False when no rewarded video is loaded; else starts it and later reports whether it was completed.</summary>
    bool ShowRewardAd(UserAdType adType, Action<bool> onComplete);
}

/// <summary>The windows the level road and the coin check open.</summary>
public interface IGameWindows
{
    void ShowLevelWinWindow(RoundStats stats);
    void ShowLevelLoseWindow(RoundStats stats);
    void ShowInfoWindow(string text);
}

/// <summary>What the level road and the client view need of the level session.</summary>
public interface ILevelSession
{
    /// <summary>Whether the level table holds a level with this id.</summary>
    bool IsLevelLoaded(int levelId);
    void LevelStart(RoundStats stats);
    /// <summary>Leaves the level being played; nothing when none is.</summary>
    void LevelExit();
}

/// <summary>The mobile platform's services that the rules and the level road call (<c>Game.Mobile</c>).</summary>
public interface IPlatformMobile
{
    IAdvertising Advertising { get; }
    IGameAnalytics Analytics { get; }
}

/// <summary>
/// No mobile platform: no advert is ever loaded and analytics reports go nowhere. What <c>Game.Mobile</c> holds until
/// a platform installs its own.
/// </summary>
public sealed class NoPlatformMobile : IPlatformMobile, IAdvertising, IGameAnalytics, IBannerState
{
    public static readonly NoPlatformMobile Instance = new();

    private NoPlatformMobile() { }

    public IAdvertising Advertising => this;
    public IGameAnalytics Analytics => this;

    public IBannerState Banner => this;
    float IBannerState.HeightInPixels => 0;
    bool IBannerState.IsLoaded => false;
    bool IBannerState.IsShown => false;

    public bool IsRewardLoaded => false;
    public bool IsInterstitialLoaded => false;
    public long LastInterstitialTime => 0;
    public bool ShowInterstitial() => false;
    public bool ShowRewardAd(UserAdType adType, Action<bool> onComplete) => false;

    public void HandleServerEvents(IDictionary<string, JToken?> events) { }
    public void OnAdFinish(Advert? advert) { }
    public void OnLevelWin(RoundStats stats) { }
    public void SetUserId(string uid) { }
}
