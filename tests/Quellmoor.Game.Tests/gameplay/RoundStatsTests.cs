/*
 * Checks the arithmetic of an attempt's result: points, totals, the place reached and the podium
 * scores and names. Most tests get a finished attempt from Ended, which runs the world's clock,
 * and then write the counters directly to set up a case. Places come from the static bot rating,
 * which reads those counters and the time. The podium draws on the shared random source, so tests
 * that check its ranges seed it and Dispose puts the saved one back.
 */
using Assets.Scripts.Utils;
using Quellmoor.Gameplay;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Gameplay;

using Game = Quellmoor.Core.Game;

/// <summary>Score, place among the bots and the made-up podium, on the static data of <see cref="PlayWorld"/>.</summary>
public class RoundStatsTests : IDisposable
{
    private readonly PlayWorld w = new();
    /// <summary>
    /// Static state shared beyond this class: without restoring it, a seeded source would leak into
    /// later tests.
    /// </summary>
    private readonly Random saved = Utils.Random;

    public void Dispose()
    {
        Utils.Random = saved;
        w.Dispose();
    }

    /// <summary>
    /// Builds an attempt that lasted the given seconds. The clock must move between StartPlaying
    /// and timeEnded, as that gap is the total time; the result is set last, and from then on
    /// collecting and killing no longer count.
    /// </summary>
    private RoundStats Ended(float seconds, int result = RoundStats.WON, float target = 60, int level = 1)
    {
        var s = new RoundStats(level) { TimeToFinishLevel = target };
        s.StartPlaying();
        w.Seconds(seconds);
        s.timeEnded = w.Now;
        s.Result = result;
        return s;
    }

    /// <summary>
    /// The score is 1000 · (1 - time / target): 15 of 60 s leaves 750. Overrunning the target gives
    /// 0, not a negative score, and a target of 0 gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(15f, 60f, 750)]
    [InlineData(60f, 60f, 0)]
    [InlineData(75f, 60f, 0)]
    [InlineData(30f, 0f, 0)]
    [InlineData(0f, 40f, 1000)]
    public void Time_score_is_the_unused_share_of_the_target_time(float seconds, float target, int expected)
    {
        var s = Ended(seconds, target: target);
        Assert.Equal(seconds, s.TotalTime, 1);
        Assert.Equal(expected, s.timeScore);
    }

    [Fact]
    public void Score_adds_kills_boxes_coins_and_time_at_the_static_rates()
    {
        var s = Ended(15);
        // Ended has already set a result, which would block the calls below, so the attempt is put
        // back to running.
        s.Result = RoundStats.RUNNING;
        s.Kill(EnemyType.Cat);
        s.Kill(EnemyType.Spider);
        s.Kill(EnemyType.None);
        s.CollectBox();
        for (var i = 0; i < 4; i++) s.Collect(BonusType.Coin);
        s.Collect(BonusType.Magnet);
        s.Result = RoundStats.WON;

        // 50 + 70 for the two kills, 5 for the box and 40 for four coins make 165. The kill of
        // type None and the magnet add no points; the time brings the total to 915.
        Assert.Equal(50 + 70 + 5 + 4 * 10, s.ScoreNoTime);
        Assert.Equal(s.ScoreNoTime + 750, s.Score);
        Assert.Equal((1, 1, 1, 4, 1), (s.Cats, s.Spiders, s.Boxes, s.Coins, s.Magnets));
    }

    [Fact]
    public void Nothing_counts_once_the_attempt_has_a_result()
    {
        var s = Ended(5, RoundStats.DIED);
        s.Collect(BonusType.Coin);
        s.Collect(BonusType.Battery);
        s.CollectBox();
        s.Kill(EnemyType.Cat);
        Assert.Equal((0, 0, 0, 0), (s.Coins, s.Batteries, s.Boxes, s.Cats));
    }

    [Fact]
    public void Totals_count_coins_magnets_and_batteries_including_gifts_and_nothing_else()
    {
        var s = new RoundStats(1);
        // The last two values are not defined in the enum: they must be passed over without an
        // exception.
        foreach (var t in new[] { SectorType.Coin, SectorType.GiftCoin, SectorType.PowerUpMagnet, SectorType.GiftMagnet,
                     SectorType.PowerUpBattery, SectorType.GiftBattery, SectorType.Basic, SectorType.Danger, (SectorType)99, (SectorType)(-1) })
            s.SetupTotalSectors(t);
        Assert.Equal((2, 2, 2), (s.TotalCoins, s.TotalMagnets, s.TotalBatteries));
        s.ResetTotal();
        Assert.Equal((0, 0, 0), (s.TotalCoins, s.TotalMagnets, s.TotalBatteries));
    }

    // Places of PlayWorld: 1 needs 90 % coins, 100 % enemies, 60 % of the reference time; 2 needs 50/50/100;
    // 3 needs nothing but 200 % of the time. Level 1's reference time is 60 s; level 2 has none.
    [Theory]
    [InlineData(40, 20, 0, 0, 50f, 2)]    // 50 % of 40 coins is 20: enough for place 2
    [InlineData(40, 19, 0, 0, 50f, 3)]    // one coin short
    [InlineData(40, 36, 0, 0, 30f, 1)]    // no enemies in the level: every enemy share holds
    [InlineData(40, 36, 2, 1, 30f, 2)]    // half the enemies: not place 1
    [InlineData(10, 10, 0, 0, 130f, 10)]  // slower than twice the reference: no place holds
    public void Place_is_the_first_whose_coin_enemy_and_time_shares_hold(int totalCoins, int coins, int totalCats, int cats, float seconds, int place)
    {
        // 36 of 40 coins is exactly 90 % and 30 s is 50 % of the reference, which gives place 1.
        // 50 s is 83 %, too slow for place 1 but within place 2's 100 %.
        var s = Ended(seconds);
        s.TotalCoins = totalCoins;
        s.Coins = coins;
        s.TotalCats = totalCats;
        s.Cats = cats;
        Assert.Equal(place, Game.Static.LevelBotsRating.GetPlaceByStats(s));
    }

    [Fact]
    public void A_level_without_a_reference_time_places_every_timed_win_tenth()
    {
        // All coins in 3 s would satisfy any share, yet even place 3, which asks for time alone,
        // is refused.
        var s = Ended(3, level: 2);
        s.TotalCoins = s.Coins = 5;
        Assert.Equal(10, Game.Static.LevelBotsRating.GetPlaceByStats(s));
    }

    [Fact]
    public void The_podium_puts_bots_ahead_above_and_bots_behind_below_the_player()
    {
        Utils.Random = new Random(7);
        for (var round = 0; round < 200; round++)
        {
            // With a target of 0 there is no time score, so the coins alone fix the player's
            // score.
            var s = Ended(0, target: 0);
            s.Coins = 100; // 1000 points
            s.Place = 2;
            Assert.Equal(1000, s.Score);
            Assert.InRange(s.scores[0], 1001, 2999);
            Assert.Equal(1000, s.scores[1]);
            // The array counts from 0 and places from 1: scores[2] is place 3. A place off the
            // podium, such as 4, scores 0.
            Assert.InRange(s.scores[2], 500, 998);
            Assert.Equal(s.scores[2], s.ScoreByPlace(3));
            Assert.Equal(0, s.ScoreByPlace(4));
        }
    }

    [Fact]
    public void Tenth_place_shows_three_bots_ahead_and_a_tiny_score_never_shows_a_bot_behind_above_it()
    {
        Utils.Random = new Random(3);
        for (var round = 0; round < 100; round++)
        {
            var s = Ended(0, target: 0);
            s.Coins = 10;
            s.Place = 10;
            Assert.All(s.scores, x => Assert.True(x > 100, $"bot score {x} is not above the player's 100"));
            Assert.True(s.scores[0] >= s.scores[1] && s.scores[1] >= s.scores[2], "the podium is not sorted");

            var poor = Ended(0, target: 0);
            poor.Place = 1; // a score of 0
            // With nothing to score below, the bots behind are held at 0 too, so none turns
            // negative or passes the player.
            Assert.Equal(0, poor.scores[0]);
            Assert.All(poor.scores, x => Assert.InRange(x, 0, 0));
        }
    }

    [Fact]
    public void Names_are_the_player_s_at_the_player_s_place_and_bots_elsewhere()
    {
        var s = Ended(0);
        s.Place = 2;
        Assert.Equal(Game.User.Settings.Name, s.GetPlayerName(2));
        // The bot's name may be either of the two, so membership is checked, not one fixed name.
        Assert.Contains(s.GetPlayerName(1), new[] { "Kestrel", "Volt" });
    }
}
