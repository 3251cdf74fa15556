/*
 * Plays adverts through MobileAdvertising and the user's Ads in a PlatformWorld, where Seconds and
 * Host.Step move the game on. Most tests use the house network, whose adverts have views, load
 * times and close buttons; Rebuild swaps in other settings or a ScriptedAdNetwork when a test must
 * decide itself when an event is raised. Network callbacks come from other threads and take effect
 * once the main thread steps, so a test has to step before it checks their results. A test that
 * needs a loaded house advert first lets 1.5 seconds pass.
 */
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Platform;

namespace Quellmoor.Game.Tests.Platform;

/// <summary>The house adverts end to end: loading, showing, rewards, reloads, the banner and the thread hand-over.</summary>
public class AdvertisingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each starts with a fresh
    /// world in which no time has passed.
    /// </summary>
    private PlatformWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Disposes the old world before building the next, so the two do not overlap. Anything taken
    /// from the old w, such as a view or an advert, must not be used afterwards.
    /// </summary>
    private void Rebuild(Action<HouseAdSettings>? configure = null, IAdNetwork? network = null)
    {
        w.Dispose();
        w = new PlatformWorld(configure, network);
    }

    private int Coins => w.Data.User.Items.Money1;

    /// <summary>
    /// Fails with a readable message instead of a null reference when nothing is showing. A test
    /// that needs the view after it closes should keep it in a local.
    /// </summary>
    private RewardedAdView RewardView => ((HouseRewardedVideo)w.Network.RewardedVideo).View ?? throw new Xunit.Sdk.XunitException("no rewarded video is showing");

    [Fact]
    public void Every_format_loads_after_the_load_time_and_its_callbacks_reach_the_game_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var adsLines = new List<int>();
        // Messages may arrive from any thread, hence the lock around the list.
        void Capture(string m, string _, LogType __) { if (m.StartsWith(MobileAdvertising.TAG)) lock (adsLines) adsLines.Add(Environment.CurrentManagedThreadId); }
        Debug.MessageReceived += Capture;
        try
        {
            // Brackets the load time: nothing is ready after 0.5 seconds, and the formats are
            // ready after 1.5.
            w.Seconds(0.5f);
            Assert.False(w.Advertising.IsRewardLoaded);
            Assert.False(w.Advertising.IsInterstitialLoaded);
            w.Seconds(1f);
            Assert.True(w.Advertising.IsRewardLoaded);
            Assert.True(w.Advertising.IsInterstitialLoaded);
            Assert.True(w.Advertising.IsBannerLoaded);
        }
        finally { Debug.MessageReceived -= Capture; }
        Assert.True(w.Data.Logged("[ADS] Reward Loaded") && w.Data.Logged("[ADS] Interstitial Loaded") && w.Data.Logged("[ADS] Banner Loaded"));
        Assert.NotEmpty(w.RaiseThreads);
        // The network raised its callbacks away from the main thread, yet the advertising log
        // lines were written on it, which together show the hand-over.
        Assert.DoesNotContain(main, w.RaiseThreads);
        Assert.All(adsLines, t => Assert.Equal(main, t));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_gives_its_reward_once()
    {
        w.Seconds(1.5f);
        var results = new List<bool>();
        var before = Coins;
        w.Data.User.Ads.ShowAd(UserAdType.COINS_X2, results.Add, 40);
        Assert.False(w.Advertising.IsRewardLoaded, "the shown video is still counted as loaded");
        var view = RewardView;
        // The first 5 seconds are too short for the reward; at 10.2 the video counts as watched
        // and the reward comes while the view is still open.
        w.Seconds(5);
        Assert.Empty(results);
        w.Seconds(5.2f);
        Assert.True(view.Watched);
        Assert.Equal([true], results);
        Assert.Equal(before + 40, Coins);
        // Closing after the reward must leave both the single result and the 40 coins as they
        // were.
        view.CloseButton.onClick.Invoke();
        w.Seconds(0.1f);
        Assert.Equal([true], results);
        Assert.Equal(before + 40, Coins);
        Assert.True(w.Data.Logged("[ADS] Reward closed"));
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_nothing_and_the_next_one_loads_two_seconds_later()
    {
        w.Seconds(1.5f);
        var results = new List<bool>();
        var before = Coins;
        w.Data.User.Ads.ShowAd(UserAdType.COINS_X2, results.Add, 40);
        w.Seconds(3);
        RewardView.CloseButton.onClick.Invoke();
        // Long enough for the two-second pause and the next video's load time. The callback is not
        // called at all for an early close, not even with false.
        w.Seconds(10);
        Assert.Empty(results);
        Assert.Equal(before, Coins);
        Assert.True(w.Advertising.IsRewardLoaded, "the next video was not loaded after the close");
    }

    [Fact]
    public void Showing_with_nothing_loaded_returns_false_logs_it_and_keeps_no_callback()
    {
        var called = false;
        // No time has passed in this world, so nothing is loaded yet.
        Assert.False(w.Advertising.ShowRewardAd(UserAdType.COINS_X2, _ => called = true));
        Assert.False(w.Advertising.ShowInterstitial());
        Assert.True(w.Data.Logged("[ADS] ShowRewardAd Not Loaded"));
        Assert.Null(w.Advertising.OnCompleteReward);
        Assert.Equal(0, w.Advertising.LastInterstitialTime);
        // By now a video has had time to load, so a callback kept from the refused call would have
        // had its chance to run.
        w.Seconds(20);
        Assert.False(called);
    }

    [Theory]
    [InlineData("reward", 5f)]
    [InlineData("interstitial", 30f)]
    [InlineData("banner", 5f)]
    public void A_failed_load_is_tried_again_after_its_delay(string format, float delay)
    {
        var network = new ScriptedAdNetwork();
        Rebuild(network: network);
        // Lets the first load start; the scripted advert leaves it unanswered until the test
        // raises a failure.
        w.Data.Host.Step(2);
        var ad = network.Format(format);
        Assert.Equal(1, ad.Loads);
        w.OnOtherThread(() => ad.RaiseFailed("no fill"));
        // Checks both sides of the delay: for 5 seconds there is no new load at 4.8 and one by
        // 5.2. The second failure below shows that the retry repeats.
        w.Seconds(delay - 0.2f);
        Assert.Equal(1, ad.Loads);
        w.Seconds(0.4f);
        Assert.Equal(2, ad.Loads);
        w.OnOtherThread(() => ad.RaiseFailed("no fill"));
        w.Seconds(delay + 0.2f);
        Assert.Equal(3, ad.Loads);
    }

    [Fact]
    public void A_second_reward_event_of_the_same_video_calls_nothing()
    {
        var network = new ScriptedAdNetwork();
        Rebuild(network: network);
        w.Data.Host.Step(2);
        // Set by hand without raising Loaded, which is enough for ShowRewardAd to accept the
        // video.
        network.Rewarded.IsLoaded = true;
        var results = new List<bool>();
        Assert.True(w.Advertising.ShowRewardAd(UserAdType.COINS_X2, results.Add));
        w.OnOtherThread(() => network.Rewarded.RaiseRewarded());
        // Both events are raised before the main thread steps, so the second is already queued
        // when the first is handled. Clearing the callback at the first is what keeps results at
        // one entry.
        w.OnOtherThread(() => network.Rewarded.RaiseRewarded());
        Assert.Empty(results); // still queued for the main thread
        w.Data.Host.Step(2);
        Assert.Equal([true], results);
    }

    [Fact]
    public void The_interstitial_interval_counts_from_the_time_of_the_last_one_shown()
    {
        w.Seconds(1.5f);
        // The interval is measured on this clock, so the test sets it outright and can check the
        // exact second.
        w.Data.Now = DataWorld.T0 + 1000;
        var results = new List<bool>();
        w.Data.User.Ads.ShowAd(UserAdType.LEVEL_WIN, results.Add);
        Assert.Equal(DataWorld.T0 + 1000, w.Advertising.LastInterstitialTime);
        var view = ((HouseInterstitial)w.Advertising.interstitial!).View!;
        // Close is ignored until the card may be closed, a little over 3 seconds after it appears.
        view.Close();
        Assert.False(view.IsDestroyed, "the card closed before its close button appeared");
        w.Seconds(3.1f);
        Assert.True(view.CanClose);
        view.CloseButton.onClick.Invoke();
        w.Seconds(5 + 1.2f); // the next one loads 5 s after the close, then takes its load time
        Assert.True(w.Advertising.IsInterstitialLoaded);

        // One second short of the 60-second interval the placement is refused; at exactly 60 it is
        // available, so the limit itself counts as enough.
        w.Data.Now = DataWorld.T0 + 1000 + 59;
        Assert.False(w.Data.User.Ads.IsAdAvailable(UserAdType.LEVEL_WIN));
        w.Data.Now = DataWorld.T0 + 1000 + 60;
        Assert.True(w.Data.User.Ads.IsAdAvailable(UserAdType.LEVEL_WIN));
        Assert.Equal([true], results);
    }

    [Fact]
    public void The_banner_shows_while_its_placement_has_a_count_and_every_loaded_banner_is_reported()
    {
        var updates = 0;
        EventManager.Instance.AddListener<GameEvents.BannerUpdated>(_ => updates++);
        w.Seconds(1.5f);
        Assert.True(w.Advertising.IsBannerShown);
        Assert.True(((HouseBanner)w.Advertising.BannerView!).IsVisible);
        Assert.Single(w.Data.Actions.Operations.OfType<AdFinishOperation>(), o => o.RequestObject is AdFinishOperation.Request { adid: 51 });
        Assert.True(updates > 0);

        // A count of 0 hides a banner that is already showing, without a reload.
        w.Data.User.Ads.Update(new Dictionary<int, int> { [UserAdType.BANNER.Id] = 0 });
        Assert.False(w.Advertising.IsBannerShown);
        Assert.False(((HouseBanner)w.Advertising.BannerView!).IsVisible);
        Assert.True(w.Data.Logged("[ADS] Banner Disabled True  True"));
    }

    [Fact]
    public void A_banner_loaded_while_its_placement_has_no_count_stays_hidden_but_is_still_reported()
    {
        // The count is taken away before the banner has loaded, so loading and showing can be
        // checked apart.
        w.Data.User.Ads.Update(new Dictionary<int, int> { [UserAdType.BANNER.Id] = 0 });
        w.Seconds(1.5f);
        Assert.True(w.Advertising.IsBannerLoaded);
        Assert.False(w.Advertising.IsBannerShown);
        Assert.Single(w.Data.Actions.Operations.OfType<AdFinishOperation>());
    }

    [Fact]
    public void A_network_that_never_answers_leaves_every_placement_unavailable_and_nothing_waits()
    {
        Rebuild(s => s.NeverAnswer = true);
        w.Seconds(60);
        var results = new List<bool>();
        foreach (var placement in UserAdType.All)
        {
            Assert.False(placement == UserAdType.BANNER ? w.Advertising.IsBannerShown : w.Data.User.Ads.IsAdAvailable(placement));
            w.Data.User.Ads.ShowAd(placement, results.Add);
        }
        // No time passes after the ShowAd calls, so these refusals were delivered during the calls
        // themselves.
        Assert.Equal([false, false, false, false], results);
    }

    [Fact]
    public void With_every_load_failing_the_adverts_keep_retrying_and_never_show()
    {
        Rebuild(s => s.FailureRate = 1);
        w.Seconds(40);
        Assert.False(w.Advertising.IsRewardLoaded);
        Assert.False(w.Advertising.IsInterstitialLoaded);
        Assert.False(w.Advertising.IsBannerShown);
        // Rewarded videos retry 5 seconds after a failure, so five failures fit well within 40
        // seconds. Interstitials wait 30, so a second failure fits but a third could not come
        // before 60.
        Assert.True(w.Data.Log.Count(l => l.message == "[ADS] Reward Load failed: No fill") >= 5);
        Assert.Equal(2, w.Data.Log.Count(l => l.message == "[ADS] Interstitial Load Failed : No fill"));
    }
}

/// <summary>A network whose formats raise exactly the events a test tells them to, and count their loads.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// One object per format, handed out at each request, so Loads keeps adding up and the test
    /// holds the same advert as the game.
    /// </summary>
    public readonly ScriptedAd Rewarded = new(), Interstitial = new(), Banner = new();

    /// <summary>
    /// Any name other than the first two gives the banner, a misspelt one included.
    /// </summary>
    public ScriptedAd Format(string name) => name switch { "reward" => Rewarded, "interstitial" => Interstitial, _ => Banner };

    public void Initialize(string appId) { }
    public IRewardedVideoAd RewardedVideo => Rewarded;
    public IInterstitialAd CreateInterstitial(string unitId) => Interstitial;
    public IBannerAd CreateBanner(string unitId) => Banner;
}

/// <summary>
/// Stands in for the three formats at once, so the two Load overloads share one counter and the
/// formats share one set of events.
/// </summary>
public sealed class ScriptedAd : IRewardedVideoAd, IInterstitialAd, IBannerAd
{
    public int Loads;
    public bool IsLoaded { get; set; }
    public float HeightInPixels => 100;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Completed;

    public void Load(AdRequest request, string unitId) => Loads++;
    public void Load(AdRequest request) => Loads++;
    /// <summary>
    /// Showing leaves IsLoaded as the test set it and raises nothing.
    /// </summary>
    public void Show() { }
    public void Hide() { }

    /// <summary>
    /// The Raise methods run the handlers on the calling thread, so tests wrap them in
    /// OnOtherThread to imitate a network's own thread.
    /// </summary>
    public void RaiseFailed(string message) => FailedToLoad?.Invoke(message);
    public void RaiseRewarded() => Rewarded?.Invoke(new AdReward(1, "coins"));
    /// <summary>
    /// Raises the event alone; IsLoaded has to be set separately.
    /// </summary>
    public void RaiseLoaded() => Loaded?.Invoke();
    public void RaiseRest() { Opening?.Invoke(); Started?.Invoke(); Completed?.Invoke(); Closed?.Invoke(); LeavingApplication?.Invoke(); }
}
