/*
 * Tests when an advert may be shown and what happens once it has been. IsAdAvailable answers the
 * first question and moves the placement's pause counter on the way; ShowAd plays the advert and
 * reports through a callback, with rewards and an AdFinishOperation only on success. DataWorld
 * supplies the game, a clock set by hand, and fakes that record calls. Placements are looked up by
 * number in the rules and counts: 3 is COINS_X2, 51 BANNER, 102 LEVEL_LOSE and 103 LEVEL_WIN.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Data;
using Quellmoor.Engine;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

/// <summary>
/// The advert rules: loaded check, count, interstitial pause, weight and interval, in that order. The placements'
/// pause counters are static, so each test starts them afresh.
/// </summary>
public class AdvertRulesTests : IDisposable
{
    private readonly DataWorld w = new();

    public AdvertRulesTests()
    {
        foreach (var p in UserAdType.All) p.pausePast = 0;
        w.Ads.LastInterstitialTime = 0;
    }

    public void Dispose()
    {
        foreach (var p in UserAdType.All) p.pausePast = 0;
        w.Dispose();
    }

    private UserAds Ads => w.User.Ads;

    /// <summary>
    /// Only asks and shows nothing, so the pause rule alone decides. Returns the chances that were
    /// allowed, counted from 1.
    /// </summary>
    private List<int> ChancesThatShow(UserAdType placement, int chances)
    {
        var shown = new List<int>();
        for (var i = 1; i <= chances; i++)
        {
            w.Now += 1000; // always long enough since the last one
            if (Ads.IsAdAvailable(placement)) shown.Add(i);
        }
        return shown;
    }

    [Fact]
    public void With_a_pause_of_two_one_interstitial_in_three_chances_may_show()
    {
        Assert.Equal(2, Quellmoor.Core.Game.Static.Adverts[102]!.Value);
        // The first chance is allowed, the next two are refused, and then the counter is back at
        // its start: 1, 4, 7.
        Assert.Equal(new[] { 1, 4, 7 }, ChancesThatShow(UserAdType.LEVEL_LOSE, 8));
    }

    [Fact]
    public void With_no_pause_every_chance_may_show_and_placements_count_for_themselves()
    {
        Assert.Equal(new[] { 1, 2, 3, 4 }, ChancesThatShow(UserAdType.LEVEL_WIN, 4));
        Assert.Equal(0, UserAdType.LEVEL_LOSE.pausePast);
    }

    [Fact]
    public void The_interval_rule_refuses_an_interstitial_59_seconds_after_the_last_and_allows_it_at_60()
    {
        w.Ads.LastInterstitialTime = w.Now - 59;
        Assert.False(Ads.IsAdAvailable(UserAdType.LEVEL_WIN));
        Assert.Equal(0, UserAdType.LEVEL_WIN.pausePast); // pause 0: the counter moved and came back
        UserAdType.LEVEL_LOSE.pausePast = 0;
        w.Ads.LastInterstitialTime = w.Now - 59;
        Assert.False(Ads.IsAdAvailable(UserAdType.LEVEL_LOSE));
        // The pause rule comes before the interval rule, so a refusal by the interval still uses
        // up a chance.
        Assert.Equal(1, UserAdType.LEVEL_LOSE.pausePast); // moved although the interval refused
        // Without this reset the counter of 1 would make the pause rule refuse the next call, and
        // the 60-second limit would not be tested at all.
        UserAdType.LEVEL_LOSE.pausePast = 0;
        w.Ads.LastInterstitialTime = w.Now - 60;
        Assert.True(Ads.IsAdAvailable(UserAdType.LEVEL_LOSE));
    }

    [Theory]
    [InlineData(false, 2)] // nothing loaded
    [InlineData(true, 0)]  // no count left
    public void The_pause_counter_moves_only_when_an_advert_is_loaded_and_the_count_is_above_zero(bool loaded, int count)
    {
        w.Ads.IsInterstitialLoaded = loaded;
        // Gives the placement its count; in the first row that is 2, so only the missing advert
        // can be the reason for the refusal.
        Ads.Update(new Dictionary<int, int> { [102] = count });
        Assert.False(Ads.IsAdAvailable(UserAdType.LEVEL_LOSE));
        Assert.Equal(0, UserAdType.LEVEL_LOSE.pausePast);
    }

    /// <summary>
    /// A minimum of zero means no limit; otherwise the player's weight has to be strictly below it.
    /// So 5 against 5 is refused, and −1 is a real limit that a weight of 0 does not pass.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5, 0, true)]
    [InlineData(5, 5, false)]
    [InlineData(-1, 0, false)]
    public void A_rewarded_placement_passes_the_weight_rule_without_a_limit_or_below_it(int minWeight, int payWeight, bool passes)
    {
        Quellmoor.Core.Game.Static.Adverts[3]!.MinWeight = minWeight;
        w.User.PayingData.PayWeightMax = payWeight;
        Assert.Equal(passes, Ads.CheckWeight(UserAdType.COINS_X2));
        Assert.Equal(passes, Ads.IsAdAvailable(UserAdType.COINS_X2));
        // These two are not rewarded placements, and the rule lets them through whatever the
        // weight.
        Assert.True(Ads.CheckWeight(UserAdType.LEVEL_WIN));
        Assert.True(Ads.CheckWeight(UserAdType.BANNER));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_banner_is_available_exactly_when_its_count_is_above_zero_loaded_or_not(int count, bool available)
    {
        // With neither kind of advert loaded, a banner that is still available proves that the
        // loaded check does not apply to it.
        w.Ads.IsRewardLoaded = w.Ads.IsInterstitialLoaded = false;
        Ads.Update(new Dictionary<int, int> { [51] = count });
        Assert.Equal(available, Ads.IsAdAvailable(UserAdType.BANNER));
        Assert.True(w.Logged("IsAdAvailable banner = " + count + "  " + (available ? "True" : "False")));
        // The answer stays the same even without an advertising service, since it rests on the
        // count alone.
        using (w.Game.Services.Mobile.Use(NoPlatformMobile.Instance))
            Assert.Equal(available, Ads.IsAdAvailable(UserAdType.BANNER));
    }

    [Fact]
    public void An_interstitial_that_is_gone_at_show_time_reports_false_and_sends_nothing()
    {
        w.Ads.InterstitialShows = false;
        // Starts as null so that a callback that is not called fails the test: Assert.False does
        // not accept null.
        bool? result = null;
        // The world may have recorded operations already, so the count is compared with its
        // earlier value and not with zero.
        var ops = w.Actions.Operations.Count;
        Ads.ShowAd(UserAdType.LEVEL_WIN, r => result = r);
        Assert.False(result);
        Assert.Equal(ops, w.Actions.Operations.Count);
        Assert.True(w.Logged("OnAdComplete-> 103; result = False"));
    }

    [Fact]
    public void A_shown_interstitial_is_logged_as_finished_and_starts_the_interval()
    {
        bool? result = null;
        Ads.ShowAd(UserAdType.LEVEL_WIN, r => result = r);
        Assert.True(result);
        Assert.Equal(103, w.Actions.Last<AdFinishOperation>().RequestObject.adid);
        Assert.Equal(w.Now, w.Ads.LastInterstitialTime);
        // The clock has not moved since the show, so zero seconds have passed and the interval
        // rule refuses.
        Assert.False(Ads.IsAdAvailable(UserAdType.LEVEL_WIN));
    }

    [Fact]
    public void A_completed_double_coins_video_adds_its_coins_and_reports_success()
    {
        bool? result = null;
        // The 40 is the number of coins to add; the same amount has to turn up in the balance and
        // in the data of the logged operation.
        Ads.ShowAd(UserAdType.COINS_X2, r => result = r, 40);
        Assert.True(result);
        Assert.Equal(START_COINS + 40, w.User.Items.Money1);
        Assert.Equal(40, (int)w.Actions.Last<AdFinishOperation>().RequestObject.data!);
        Assert.True(w.Analytics.AdsFinished.Single()!.NeedAppsFlyerEvent);
    }

    [Theory]
    [InlineData(true, false)] // the video was skipped
    [InlineData(false, true)] // the video was gone when asked to show
    public void A_video_that_is_not_completed_changes_nothing_and_reports_false(bool shows, bool completes)
    {
        w.Ads.RewardShows = shows;
        w.Ads.RewardCompletes = completes;
        bool? result = null;
        Ads.ShowAd(UserAdType.COINS_X2, r => result = r, 40);
        Assert.False(result);
        Assert.Equal(START_COINS, w.User.Items.Money1);
        // Looks only for finished adverts, so other operations do not disturb the check.
        Assert.Empty(w.Actions.Operations.OfType<AdFinishOperation>());
        Assert.True(w.Logged("OnAdComplete-> 3; result = False"));
    }

    [Fact]
    public void Without_an_advertising_service_no_video_or_interstitial_is_available()
    {
        // Stays installed to the end of the test, when the world's own fake comes back.
        using var none = w.Game.Services.Mobile.Use(NoPlatformMobile.Instance);
        bool? result = null;
        Ads.ShowAd(UserAdType.COINS_X2, r => result = r, 10);
        Assert.False(result);
        Assert.False(Ads.IsAdAvailable(UserAdType.LEVEL_LOSE));
        // The loaded check fails first, so the pause counter is not reached.
        Assert.Equal(0, UserAdType.LEVEL_LOSE.pausePast);
    }

    [Fact]
    public void A_placement_without_a_rule_never_shows()
    {
        var doc = JObject.Parse(StaticText);
        ((JObject)doc["adverts"]!).Remove("3");
        ((JObject)doc["adverts"]!).Remove("102");
        // Removes the stored player before the restart, so that the new world does not pick up
        // what the first one saved.
        Quellmoor.Engine.Storage.PlayerPrefs.DeleteKey("user");
        w.Restart(doc.ToString());
        // Gives both placements a count, so that the missing rule is what refuses them and not an
        // empty count.
        Ads.Update(new Dictionary<int, int> { [3] = 1, [102] = 1 });
        Assert.False(Ads.IsAdAvailable(UserAdType.COINS_X2));
        Assert.False(Ads.IsAdAvailable(UserAdType.LEVEL_LOSE));
    }
}
