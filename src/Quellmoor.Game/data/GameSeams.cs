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
}

/// <summary>What the advert rules need of the advertising service.</summary>
public interface IAdvertising
{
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

/// <summary>
/// The services that the rules call but that other parts of the game provide: each is optional, and a call whose
/// service is not installed is skipped. The host (or each service, when it is created) installs them here.
/// </summary>
public static class GameSeams
{
    /// <summary>The server's action log (<c>Game.Server</c>).</summary>
    public static IActionLog? ActionLog { get; set; }

    /// <summary>The analytics service (<c>Game.Mobile.Analytics</c>).</summary>
    public static IGameAnalytics? Analytics { get; set; }

    /// <summary>The advertising service (<c>Game.Mobile.Advertising</c>).</summary>
    public static IAdvertising? Advertising { get; set; }

    /// <summary>The window manager (<c>Game.Windows</c>).</summary>
    public static IGameWindows? Windows { get; set; }

    private static ILevelSession? levelSession;
    private static GameManagerSession? managerSession;

    /// <summary>The level session: the one installed here, else the container's <c>Game.GameManager</c>.</summary>
    public static ILevelSession? LevelSession
    {
        get
        {
            if (levelSession is not null) return levelSession;
            if (!Game.HasInstance || Game.Instance.GameManagerController is not { } manager) return null;
            if (managerSession?.Manager != manager) managerSession = new GameManagerSession(manager);
            return managerSession;
        }
        set => levelSession = value;
    }

    private sealed class GameManagerSession(GameManager manager) : ILevelSession
    {
        public GameManager Manager => manager;
        public bool IsLevelLoaded(int levelId) => manager.IsLevelLoaded(levelId);
        public void LevelStart(RoundStats stats) => manager.LevelStart(stats);
        public void LevelExit() => manager.LevelExit();
    }

    /// <summary>Uninstalls every service (tests, and a host that shuts the game down).</summary>
    public static void Reset()
    {
        ActionLog = null;
        Analytics = null;
        Advertising = null;
        Windows = null;
        levelSession = null;
        managerSession = null;
    }
}
