/*
 * Gives the data tests a started game on a headless host, with services built from small fixed
 * documents and recorders in place of the services the rules call. The constructor sets
 * process-wide state (log sink, settings store, logic clock, locale); Start then makes a host,
 * installs the recorders and runs the bootstrap. Tests act through Run and its shorthands or
 * through Game, then read the record, the user view, the recorders and the captured log. Restart
 * replaces the host but keeps the store, so it behaves like the same player's next launch. Since
 * that state is static, two worlds must not be alive together, and Dispose has to run before the
 * next one.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;
using Quellmoor.Gameplay;
using Quellmoor.Network;

namespace Quellmoor.Game.Tests.Data;

using Game = Quellmoor.Core.Game;

/// <summary>
/// A started game with the data services over a small catalogue whose numbers the tests name, a settable logic
/// clock, recording stand-ins for the services the rules call, and the log captured.
/// </summary>
public sealed class DataWorld : IDisposable
{
    /// <summary>
    /// These constants repeat numbers written by hand in StaticText, so both must change together.
    /// BALL_PRICE, for example, is the price_level of skin entry 1, and START_COINS is the cnt of
    /// start item 1.
    /// </summary>
    public const int COIN = 1, MAGNET = 2, BATTERY = 3;
    public const int BALL_1 = 5, BALL_2 = 6, THEME_1 = 9, THEME_2 = 10;
    /// <summary>
    /// The orphan level awards item 77, which the catalogue does not contain.
    /// </summary>
    public const int BALL_LEVEL = 1001, THEME_LEVEL = 1002, ORPHAN_LEVEL = 1003;
    public const int BALL_PRICE = 100, BALL_COINS = 30, BALL_CYCLE = 600, THEME_PRICE = 50;
    public const int START_COINS = 150;
    /// <summary>
    /// Logic time begins here and moves only when a test changes Now, so stored times can be
    /// compared exactly.
    /// </summary>
    public const long T0 = 1_750_000_000;

    /// <summary>Catalogue, skin levels, start items, adverts, places, bots and settings of the rule tests.</summary>
    public static readonly string StaticText = """
    {
      "items": {
        "1": { "id": 1, "#id": "Money1", "type": "Unknow" },
        "2": { "id": 2, "#id": "Magnet", "type": "Unknow" },
        "3": { "id": 3, "#id": "Battery", "type": "Unknow" },
        "5": { "id": 5, "#id": "ball_1", "level": 1, "type": "balls" },
        "6": { "id": 6, "#id": "ball_2", "level": 3, "type": "balls" },
        "9": { "id": 9, "#id": "themes_1", "level": 1, "type": "themes" },
        "10": { "id": 10, "#id": "themes_2", "level": 5, "type": "themes" }
      },
      "skins": {
        "1": { "item": 6, "skin_level": 1001, "coins": 30, "tm_coins": 600, "price_level": 100 },
        "2": { "item": 10, "skin_level": 1002, "coins": 0, "tm_coins": 0, "price_level": 50 },
        "3": { "item": 77, "skin_level": 1003, "coins": 0, "tm_coins": 0, "price_level": 0 }
      },
      "startitems": {
        "1": { "item_id": 1, "cnt": 150 },
        "2": { "item_id": 5, "cnt": 1 },
        "3": { "item_id": 9, "cnt": 1 }
      },
      "adverts": {
        "3": { "id": 3, "ad_type": "rwrd", "cnt": 5, "min_weight": 0, "af_ad_watched": 1 },
        "51": { "id": 51, "ad_type": "banner", "cnt": 1 },
        "102": { "id": 102, "ad_type": "interstitial", "cnt": 2, "intst_pause": 2 },
        "103": { "id": 103, "ad_type": "interstitial", "cnt": 2, "intst_pause": 0 }
      },
      "raiting": { "1": { "id": 1, "coins": 50, "enemies": 50, "tm": 100 } },
      "bot": { "1": { "bot_name": "Kestrel" }, "2": { "bot_name": "Volt" } },
      "time_lvl": { "1": { "id": 1, "tm": 30 } },
      "sett": {
        "max_energy": 5, "energy_refil_time": 600, "score_money1": 10, "score_kills_cat": 50,
        "score_kills_spider": 70, "score_box": 5, "score_time": 1000, "time_between_interstitial": 60,
        "show_windows_name": 3, "gdpr_term1": "https://t.example/1", "gdpr_term2": "https://t.example/2"
      }
    }
    """;

    /// <summary>
    /// Only items 5 and 6 have names, which lets tests see what an item without one shows.
    /// </summary>
    public static readonly string LangText = """
    { "no_money_text": "No coins", "item_5": "Orvek", "item_6": "Dj", "play": "Play @1 now" }
    """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the sink that was in place
    /// before the constructor clears it; Dispose puts it back.
    /// </summary>
    private readonly TextWriter? sink = Debug.Sink;
    public readonly List<(string message, LogType type)> Log = new();
    public HeadlessHost Host { get; private set; } = null!;
    public long Now = T0;

    public readonly ActionLogRecorder Actions = new();
    public readonly WindowsRecorder Windows = new();
    public readonly AnalyticsRecorder Analytics = new();
    public readonly FakeAdvertising Ads = new();
    public readonly FakeLevelSession Session = new();
    /// <summary>
    /// Each read builds a new wrapper, but all of them share the same Ads and Analytics, so
    /// recorded state is not split.
    /// </summary>
    public FakeMobile Mobile => new(Ads, Analytics);
    public readonly List<string> ScenesLoaded = new();
    public int UserUpdateEvents;

    public DataWorld(ISettingsStore? store = null, string? staticText = null, bool start = true)
    {
        // All of this must be set before Start, because starting reads the store, takes times from
        // the clock and writes to the log.
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        PlayerPrefs.Store = store ?? new MemorySettingsStore();
        // The lambda reads the field at each call, so assigning Now takes effect at once.
        GameLogic.Clock = () => Now;
        GameLocalization.LocaleOverride = "en";
        // With start false a test can put text into the store first, such as a broken record. Host
        // stays null until Start is called.
        if (start) Start(staticText ?? StaticText);
    }

    /// <summary>
    /// Logged enumerates the list under the same lock, so a message from another thread cannot
    /// change it midway.
    /// </summary>
    private void Capture(string message, string stack, LogType type) { lock (Log) Log.Add((message, type)); }

    public Game Game => Game.Instance;
    public GameLogic Logic => Game.Logic;
    public UserData User => Game.User;
    /// <summary>
    /// The live record that the rules change, while User is the view over it. A test that edits it
    /// directly must call Logic.Save if the change has to survive a restart.
    /// </summary>
    public ServerUserData Record => Game.Logic.UserData!;
    public LogicResponse? InfoResponse { get; private set; }

    /// <summary>A new start of the application on the same settings store: new engine, new services, the info operation.</summary>
    public void Start(string staticText) => StartWith(game => DataBootstrap.CreateServices(game, staticText, LangText));

    /// <summary>A new start whose data services come from <paramref name="bootstrap"/>.</summary>
    public void StartWith(Func<Game, IPromise<LogicResponse>> bootstrap)
    {
        // The host comes first because its runtime owns the service container that Install fills.
        Host = new HeadlessHost();
        // The queue is static, so actions left by an earlier start would otherwise run in this
        // one.
        lock (Game.MainThreadActions) Game.MainThreadActions.Clear();
        // The recorders must be in place before the bootstrap, whose info operation already goes
        // through the logic engine.
        Install();
        var game = Game.Instance;
        // The empty loader lets a change of scene complete without content; the listener below
        // notes its name. ScenesLoaded and UserUpdateEvents keep counting across restarts, so
        // tests compare with an earlier value where that matters.
        Host.Runtime.Scenes.Register(Quellmoor.Core.BuildScenes.Map, _ => { });
        Host.Runtime.Scenes.sceneLoaded += (s, _) => ScenesLoaded.Add(s.name);
        Assets.Scripts.Events.EventManager.Instance.AddListener<Quellmoor.Core.GameEvents.UserDataUpdateEvent>(_ => UserUpdateEvents++);
        bootstrap(game).Then(r => InfoResponse = r);
    }

    public void Restart(string? staticText = null)
    {
        // The store, clock, log and recorders carry over. Leaving out the text means StaticText
        // again, not the document of the previous start.
        Host.Dispose();
        Start(staticText ?? StaticText);
    }

    // The new runtime's container starts empty; the host's disposal takes these with it.
    private void Install()
    {
        var services = Game.Instance.Services;
        services.Server.Use(Actions);
        services.Windows.Use(Windows);
        services.Mobile.Use(Mobile);
        services.GameManager.Use(Session);
    }

    /// <summary>Runs an operation and returns its response (the promise is resolved when Request returns).</summary>
    public LogicResponse Run(ILogicOperation op)
    {
        LogicResponse? got = null;
        var p = Logic.Request(op);
        // An operation that fails while storing leaves its promise pending, so the check stops
        // here instead of returning null. On a resolved promise the handler below runs at once,
        // which is why got is set before the return.
        Assert.Equal(PromiseState.Resolved, p.CurState);
        p.Then(r => got = r);
        return got!;
    }

    public LogicResponse StartLevel(int lvl) => Run(new LevelStartOperation(new LevelStartOperation.Request { lvl = lvl }));

    /// <summary>
    /// An rs of 1 is a win and 2 a death.
    /// </summary>
    public LogicResponse EndLevel(int lvl, int rs, int score = 0, int coins = 0) =>
        Run(new LevelEndOperation(new LevelEndOperation.Request { lvl = lvl, rs = rs, score = score, coins = coins }));

    public LogicResponse Collect(int skin) =>
        Run(new CollectCoinsFromSkinOperation(new CollectCoinsFromSkinOperation.Request { skinId = skin }));

    /// <summary>
    /// Sets the count outright instead of adding to it, and without an operation, so the action log
    /// gains no entry.
    /// </summary>
    public void SetCoins(int coins) => Record.Items!.SetItemCount(COIN, coins);

    public bool Logged(string fragment, LogType? type = null)
    {
        // The log reaches back to the constructor, so a message from an earlier start also
        // matches. A null type accepts any level.
        lock (Log) return Log.Any(l => l.message.Contains(fragment) && (type is null || l.type == type));
    }

    public void Dispose()
    {
        // Host is still null if the world was never started.
        Host?.Dispose();
        GameLogic.Clock = null;
        GameLocalization.LocaleOverride = null;
        Debug.MessageReceived -= Capture;
        Debug.Sink = sink;
        // Closes whichever store is current, which may be one a test put in later. A fresh memory
        // store follows so that no later code meets a disposed one.
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Store = new MemorySettingsStore();
    }
}

public sealed class ActionLogRecorder : IActionLog
{
    public readonly List<IOperation> Operations = new();
    public readonly List<string> Requests = new();
    public void LogAction(IOperation operation)
    {
        Operations.Add(operation);
        // The request is turned into text at once, so later changes to the object do not alter
        // this entry; Operations holds the live objects.
        Requests.Add(DataJson.Serialize(operation.RequestObject));
    }
    /// <summary>
    /// Throws when no operation of that type has been logged.
    /// </summary>
    public T Last<T>() where T : class => Operations.OfType<T>().Last();
}

public sealed class WindowsRecorder : IGameWindows
{
    public readonly List<string> Shown = new();
    public void ShowLevelWinWindow(RoundStats stats) => Shown.Add("win " + stats.LevelId);
    public void ShowLevelLoseWindow(RoundStats stats) => Shown.Add("lose " + stats.LevelId);
    public void ShowInfoWindow(string text) => Shown.Add("info " + text);
}

public sealed class AnalyticsRecorder : IGameAnalytics
{
    public readonly List<IDictionary<string, JToken?>> ServerEvents = new();
    public readonly List<Advert?> AdsFinished = new();
    public readonly List<RoundStats> Wins = new();
    public void HandleServerEvents(IDictionary<string, JToken?> events) => ServerEvents.Add(events);
    public void OnAdFinish(Advert? advert) => AdsFinished.Add(advert);
    public void OnLevelWin(RoundStats stats) => Wins.Add(stats);
    public readonly List<string> UserIds = new();
    public void SetUserId(string uid) => UserIds.Add(uid);
}

public sealed class FakeAdvertising : IAdvertising
{
    public IBannerState Banner { get; set; } = NoPlatformMobile.Instance.Advertising.Banner;
    public bool IsRewardLoaded { get; set; } = true;
    public bool IsInterstitialLoaded { get; set; } = true;
    public long LastInterstitialTime { get; set; }
    /// <summary>What a shown interstitial reports (false: it was gone when asked to show).</summary>
    public bool InterstitialShows = true;
    /// <summary>What a rewarded video reports when it ends; none leaves it running.</summary>
    public bool? RewardCompletes = true;
    /// <summary>False: the video was gone when asked to show.</summary>
    public bool RewardShows = true;
    public int InterstitialsShown, RewardsShown;

    public bool ShowInterstitial()
    {
        // A refused show changes neither the counter nor the last time, so rules about pauses see
        // no advert.
        if (!InterstitialShows) return false;
        InterstitialsShown++;
        LastInterstitialTime = GameLogic.Now;
        return true;
    }

    public bool ShowRewardAd(UserAdType adType, Action<bool> onComplete)
    {
        // When this returns false the callback is never called.
        if (!IsRewardLoaded || !RewardShows) return false;
        RewardsShown++;
        // The callback runs before this method returns. With null the video counts as shown and
        // true is returned, but no result ever comes.
        if (RewardCompletes is { } done) onComplete(done);
        return true;
    }
}

public sealed class FakeMobile(IAdvertising ads, IGameAnalytics analytics) : IPlatformMobile
{
    public IAdvertising Advertising => ads;
    public IGameAnalytics Analytics => analytics;
}

public sealed class FakeLevelSession : ILevelSession
{
    /// <summary>
    /// Levels 1 to 60 and the three skin levels exist, so 61 is the first ordinary level that does
    /// not.
    /// </summary>
    public readonly HashSet<int> Levels = [.. Enumerable.Range(1, 60), 1001, 1002, 1003];
    public readonly List<RoundStats> Started = new();
    public int Exits;
    public bool IsLevelLoaded(int levelId) => Levels.Contains(levelId);
    /// <summary>
    /// Only notes the start; the test itself ends the level through Game.LevelEnd.
    /// </summary>
    public void LevelStart(RoundStats stats) => Started.Add(stats);
    public void LevelExit() => Exits++;
}
