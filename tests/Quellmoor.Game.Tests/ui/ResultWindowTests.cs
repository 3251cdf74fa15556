/*
 * Checks the windows that follow an attempt: which one is chosen, what it shows and pays, and what
 * its buttons start. Each test builds its own MetaWorld, feeds it stats from MetaWorld.Attempt,
 * and opens a window either through the controller's usual win and lose calls or, for a fixed
 * podium place, directly. Labels count up over time, so tests settle before reading final figures.
 * Effects are read from the player's coins, the fake adverts' counters and the list of started
 * levels.
 */
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

using Game = Quellmoor.Core.Game;

/// <summary>
/// Goes through the controller's own show calls, so the choice of window is under test together
/// with the window. Type names are compared exactly, so a related window type does not pass for the
/// expected one.
/// </summary>
public class ResultWindowChoiceTests
{
    // The catalogue's only podium place is 1 (half the coins and enemies within the level's 30 s); anything else is 10.
    [Theory]
    [InlineData(1, true, 12f, true, "LevelWinWindow")]
    [InlineData(1, true, 40f, true, "LevelWinWindowLoser")]      // too slow: place 10, no advert offer
    [InlineData(1, true, 12f, false, "LevelWinWindowLoser")]     // the top place, but no rewarded advert loaded
    [InlineData(1, false, 12f, true, "LevelLoseWindow")]
    [InlineData(DataWorld.BALL_LEVEL, true, 12f, true, "SkinWinWindow")]
    [InlineData(DataWorld.THEME_LEVEL, true, 12f, true, "ThemeWinWindow")]
    [InlineData(DataWorld.BALL_LEVEL, false, 12f, true, "SkinLoseWindow")]
    [InlineData(DataWorld.THEME_LEVEL, false, 12f, true, "ThemeLoseWindow")]
    public void Each_ending_gets_its_window_and_the_back_key_cannot_close_it(int level, bool won, float seconds, bool rewardLoaded, string expected)
    {
        using var w = new MetaWorld();
        // Set before the window is asked for, because the choice between the two win windows
        // depends on it.
        w.Ads.IsRewardLoaded = rewardLoaded;
        var stats = MetaWorld.Attempt(level, won ? RoundStats.WON : RoundStats.DIED);
        // The attempt starts at 0, so the end time is also its duration: 40 misses the 30 s limit
        // and 12 keeps it.
        stats.timeEnded = seconds;
        if (won) w.Controller.ShowLevelWinWindow(stats); else w.Controller.ShowLevelLoseWindow(stats);
        w.Settle();

        var shown = w.Controller.CurrentWindow;
        Assert.Equal(expected, shown?.GetType().Name);
        Assert.Same(stats, ((ResultWindow)shown!).Stats);
        w.Windows.Press(KeyCode.Escape);
        w.Settle(0.5f);
        // Compares the instance, so a window that closed and was replaced by another of its type
        // would fail too.
        Assert.Same(shown, w.Controller.CurrentWindow);
    }

    [Fact]
    public void A_win_in_the_top_three_is_placed_against_the_bots_before_its_window_opens()
    {
        using var w = new MetaWorld();
        var stats = MetaWorld.Attempt(1, RoundStats.WON);
        w.Controller.ShowLevelWinWindow(stats);
        // Read without settling first: the place has to be set by the time the show call returns.
        // The score listed for that place must then be the player's own.
        Assert.Equal(1, stats.Place);
        Assert.Equal(stats.Score, stats.ScoreByPlace(1));
    }
}

public class LevelWinWindowTests
{
    /// <summary>
    /// Sets the place by hand and displays the window directly, skipping the choice by result. That
    /// is how places 2 and 3 are reached, which the catalogue never awards.
    /// </summary>
    private static LevelWinWindow Open(MetaWorld w, int place, out RoundStats stats)
    {
        stats = MetaWorld.Attempt(1, RoundStats.WON);
        stats.Place = place;
        // A lambda cannot capture an out parameter, so a local carries the same stats object into
        // Init.
        var s = stats;
        w.Controller.TryDisplayWindow<LevelWinWindow>(true, Priority.Simple, x => x.Init(s));
        w.Settle();
        return w.Current<LevelWinWindow>();
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void A_watched_advert_multiplies_the_coins_by_place_once(int place, int mult)
    {
        using var w = new MetaWorld();
        var before = w.Coins;
        var win = Open(w, place, out var stats);
        Assert.Equal(mult, win.CurrentMult());
        Assert.Equal("Get x" + mult, win.ButtonGetWithAdText!.text);
        Assert.True(win.BtnGetWithAd!.gameObject.activeSelf, "the offer is missing with an advert ready");

        w.Click(win.BtnGetWithAd);
        w.Settle(1f);

        Assert.Equal((stats.Coins * mult).ToString(), win.MoneyText!.text);
        Assert.Contains((stats.Coins * mult).ToString(), win.RewardMoneyText!.text);
        Assert.False(win.BtnGetWithAd.gameObject.activeSelf, "the offer stays after it was taken");
        // Only the extra share is paid here. At place 1 with 10 coins the label reads 50 while the
        // balance rises by 10 * (5 - 1) = 40. The starting balance was read before the window
        // opened, so opening it must not pay anything either.
        Assert.Equal(before + stats.Coins * (mult - 1), w.Coins);
        Assert.Equal(1, w.Ads.RewardsShown);
    }

    [Fact]
    public void A_cancelled_advert_changes_nothing()
    {
        using var w = new MetaWorld();
        // The advert is still requested but ends without its reward, so the label, the offer and
        // the balance must stay as they were.
        w.Ads.RewardCompletes = false;
        var before = w.Coins;
        var win = Open(w, 1, out var stats);
        w.Click(win.BtnGetWithAd);
        w.Settle(1f);
        Assert.Equal(stats.Coins.ToString(), win.MoneyText!.text);
        Assert.True(win.BtnGetWithAd!.gameObject.activeSelf);
        Assert.Equal(before, w.Coins);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_podium_names_the_player_at_the_player_place_and_counts_the_scores_in_order(int place)
    {
        using var w = new MetaWorld();
        var win = Open(w, place, out var stats);
        // The three arrays run in podium order, so place k is found at index k - 1.
        var names = new[] { win.PlayerName1!, win.PlayerName2!, win.PlayerName3! };
        var scores = new[] { win.PlayerScore1!, win.PlayerScore2!, win.PlayerScore3! };
        var characters = new[] { win.Place1!, win.Place2!, win.Place3! };

        for (var k = 1; k <= 3; k++)
        {
            var mine = k == place;
            Assert.Equal(stats.ScoreByPlace(k).ToString(), scores[k - 1].text);
            Assert.Equal(mine ? Podium.PlayerRow : Podium.OtherRow, names[k - 1].color);
            if (mine)
            {
                Assert.Equal(Game.User.Settings.Name, names[k - 1].text);
                Assert.Equal(Game.User.CurrentBallSkin, characters[k - 1].Skin);
                Assert.Equal(SkinKit.WIN, characters[k - 1].Animator!.currentStateName);
            }
            else
            {
                // Either bot name is accepted in either of the other rows; their order is not
                // fixed.
                Assert.Contains(names[k - 1].text, new[] { "Kestrel", "Volt" });
            }
        }
        var shown = scores.Select(s => int.Parse(s.text)).ToArray();
        // Sorting the displayed numbers must change nothing. Equal scores would pass, since only a
        // lower score above a higher one breaks the order.
        Assert.Equal(shown.OrderByDescending(x => x), shown);
        Assert.Equal(stats.Score, shown[place - 1]);
    }

    [Fact]
    public void Next_starts_the_following_level_and_closing_asks_for_the_win_interstitial()
    {
        using var w = new MetaWorld();
        var win = Open(w, 1, out _);
        w.Click(win.BtnGet);
        w.Settle(1f);
        // Single also fails on a second start, so one click must start exactly one level: 2, after
        // the win at 1.
        Assert.Equal(2, Assert.Single(w.Data.Session.Started).LevelId);
        Assert.Null(w.Controller.CurrentWindow);
        Assert.Equal(1, w.Ads.InterstitialsShown);
    }

    [Fact]
    public void The_counting_labels_end_on_the_attempt_figures()
    {
        using var w = new MetaWorld();
        var win = Open(w, 1, out var stats);
        // The enemies label shows the attempt's 2 cats, and the time label its 12 seconds as
        // minutes and seconds.
        Assert.Equal("2", win.EnemiesText!.text);
        Assert.Equal("00:12", win.TimeText!.text);
        Assert.Equal("10", win.MoneyText!.text);
        Assert.Equal(Game.Localize(LocalizationKeys.ScoreCount, stats.Score.ToString()), win.ScoreTotalText!.text);
    }
}

public class LoseWindowTests
{
    [Fact]
    public void The_progress_counts_to_the_whole_percent_and_fills_the_bar_to_the_exact_share()
    {
        using var w = new MetaWorld();
        var stats = MetaWorld.Attempt(7, RoundStats.DIED, progress: 0.376f);
        w.Controller.ShowLevelLoseWindow(stats);
        // A single frame opens the window without letting the count move, so the label is caught
        // at its starting value.
        w.Data.Host.Step(1);
        var lose = w.Current<LevelLoseWindow>();
        Assert.Equal("0%", lose.PercentText!.text);

        w.Settle();
        // The percentage is cut, not rounded: 0.376 gives 37, where rounding would give 38. The
        // bar keeps the uncut share, within half a unit of width.
        Assert.Equal("37%", lose.PercentText.text);
        Assert.Equal(0.376f * ResultWindow.PROGRESS_WIDTH, UiKit.Rect(lose.ProgressBar!.gameObject).sizeDelta.X, 0.5f);
        // The bar runs from the level being played to the one after it, hence 7 and 8 for a loss
        // at level 7.
        Assert.Equal("7", lose.BeforeLevelText!.text);
        Assert.Equal("8", lose.CurrentLevelText!.text);
    }

    [Fact]
    public void Restart_plays_the_same_level_again_and_closing_asks_for_the_lose_interstitial()
    {
        using var w = new MetaWorld();
        w.Controller.ShowLevelLoseWindow(MetaWorld.Attempt(7, RoundStats.DIED, 0.5f));
        w.Settle();
        w.Click(w.Current<LevelLoseWindow>().BtnRestart);
        w.Settle(1f);
        Assert.Equal(7, Assert.Single(w.Data.Session.Started).LevelId);
        Assert.Equal(1, w.Ads.InterstitialsShown);
    }

    [Theory]
    [InlineData(DataWorld.BALL_PRICE, true)]
    [InlineData(DataWorld.BALL_PRICE - 1, false)]
    public void A_skin_level_retry_closes_the_window_and_starts_only_when_the_price_can_be_paid(int coins, bool starts)
    {
        using var w = new MetaWorld();
        w.Data.SetCoins(coins);
        w.Controller.ShowLevelLoseWindow(MetaWorld.Attempt(DataWorld.BALL_LEVEL, RoundStats.DIED, 0.5f));
        w.Settle();
        var lose = w.Current<SkinLoseWindow>();
        Assert.Equal(DataWorld.BALL_PRICE.ToString(), lose.RestartMoney!.text);

        w.Click(lose.BtnRestart);
        w.Settle(1f);

        // Holds in both cases: the window closes even when the player cannot pay.
        Assert.Null(w.Controller.CurrentWindow);
        Assert.Equal(starts ? new[] { DataWorld.BALL_LEVEL } : [], w.Data.Session.Started.Select(s => s.LevelId));
        // A refused retry must leave the balance untouched, not take part of the price.
        Assert.Equal(starts ? coins - DataWorld.BALL_PRICE : coins, w.Coins);
    }
}
