/*
 * Follows a level from Game.LevelStart through the start operation to the session, and from
 * Game.LevelEnd through the end operation to the result window, analytics and the map. The session
 * is a recorder that plays nothing, so a test builds the RoundStats of the finished attempt and
 * hands them to LevelEnd itself. What happened is read from the logged request, the player record
 * and the recorders. Tests that expect the map scene step the host once before looking for it.
 */
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using static Quellmoor.Game.Tests.Data.DataWorld;

namespace Quellmoor.Game.Tests.Data;

/// <summary>The level road: the container's level start and end through the logic engine to the session and the windows.</summary>
public class LevelRoadTests : IDisposable
{
    private readonly DataWorld w = new();

    // The scores come from the world's static data (coins 10, cats 50, spiders 70).
    public void Dispose() => w.Dispose();

    private LevelEndOperation.Request LastEndRequest => w.Actions.Last<LevelEndOperation>().RequestObject;

    /// <summary>
    /// Gives a score of 7 * 10 + 2 * 50 + 1 * 70 = 240 and 3 enemies. Position and rotation are
    /// filled for every result, so a win can be shown to leave them out of its request.
    /// </summary>
    private static RoundStats Ended(int level, int result, float started, float ended) =>
        new(level) { Result = result, timeStarted = started, timeEnded = ended, Coins = 7, Cats = 2, Spiders = 1, PosY = -31.5f, RotY = 212f };

    [Fact]
    public void Starting_a_level_runs_the_start_operation_and_then_the_session_with_the_same_statistics()
    {
        var stats = new RoundStats(4);
        w.Game.LevelStart(stats);
        Assert.Same(stats, Assert.Single(w.Session.Started));
        Assert.Equal(4, w.Record.LastLevel);
        Assert.Equal(4, w.Actions.Last<LevelStartOperation>().RequestObject.lvl);
    }

    [Fact]
    public void A_level_the_player_may_not_play_goes_to_the_map_and_leaves_the_logic_engine_alone()
    {
        // Taken before the attempt, so the comparison below shows that a refused level neither
        // logs an operation nor rewrites the stored record.
        var stored = Quellmoor.Engine.Storage.PlayerPrefs.GetString("user");
        var ops = w.Actions.Operations.Count;
        w.Game.LevelStart(new RoundStats(61));
        w.Host.Step();
        Assert.Empty(w.Session.Started);
        Assert.Equal(ops, w.Actions.Operations.Count);
        Assert.Equal(stored, Quellmoor.Engine.Storage.PlayerPrefs.GetString("user"));
        // The session is told to exit although it never started a level.
        Assert.Equal(1, w.Session.Exits);
        Assert.Equal(new[] { "MainMap" }, w.ScenesLoaded);
    }

    [Fact]
    public void A_skin_level_the_player_cannot_pay_for_is_not_started_and_the_player_is_told()
    {
        // Tests both sides of the price: 99 coins are refused and stay untouched, 100 are accepted
        // and leave 0. The message is the "no_money_text" of the language text.
        w.SetCoins(BALL_PRICE - 1);
        w.Game.LevelStart(new RoundStats(BALL_LEVEL));
        Assert.Empty(w.Session.Started);
        Assert.Equal(new[] { "info No coins" }, w.Windows.Shown);
        Assert.Equal(BALL_PRICE - 1, w.Record.Items![COIN]);

        w.SetCoins(BALL_PRICE);
        w.Game.LevelStart(new RoundStats(BALL_LEVEL));
        Assert.Single(w.Session.Started);
        Assert.Equal(0, w.User.Items.Money1);
    }

    [Fact]
    public void A_win_reports_score_coins_enemies_and_whole_seconds_and_opens_the_win_window()
    {
        w.Game.LevelStart(new RoundStats(3));
        // 112.9 - 100 is 12.9 seconds, which is reported as 12: the fraction is cut off, not
        // rounded.
        var stats = Ended(3, RoundStats.WON, 100f, 112.9f);
        w.Game.LevelEnd(stats);

        var r = LastEndRequest;
        Assert.Equal((3, 1, 7, 3, 12), (r.lvl, r.rs, r.coins, r.enemies, r.time));
        Assert.Equal(stats.Score, r.score);
        Assert.Equal(7 * 10 + 2 * 50 + 1 * 70, r.score); // no target time: no time part
        Assert.Equal((0f, 0f), (r.position, r.rotation)); // left at their defaults after a win
        Assert.Null(r.collide_object);
        Assert.Equal(new[] { "win 3" }, w.Windows.Shown);
        Assert.Same(stats, Assert.Single(w.Analytics.Wins));
        Assert.Equal(START_COINS + 7, w.User.Items.Money1);
        Assert.Empty(w.ScenesLoaded);
    }

    [Fact]
    public void A_death_carries_the_height_and_rotation_and_opens_the_lose_window()
    {
        w.Game.LevelStart(new RoundStats(3));
        // 0.95 seconds counts as 0 whole seconds. Unlike a win, a death sends the height and
        // rotation.
        w.Game.LevelEnd(Ended(3, RoundStats.DIED, 10f, 10.95f));
        var r = LastEndRequest;
        Assert.Equal((2, 0, -31.5f, 212f), (r.rs, r.time, r.position, r.rotation));
        Assert.Equal(new[] { "lose 3" }, w.Windows.Shown);
        Assert.Empty(w.Analytics.Wins);
    }

    [Fact]
    public void An_attempt_still_running_is_timed_up_to_the_level_clock()
    {
        w.Host.Step(90); // 1.5 s of game time
        // No end time is set, so the duration runs to the present game time: about 1.5 seconds,
        // reported as 1. The last check makes sure the clock moved, since 0 would also equal 0.
        var stats = new RoundStats(2) { timeStarted = 0f };
        w.Game.LevelEnd(stats);
        Assert.Equal((int)Time.time, LastEndRequest.time);
        Assert.True(LastEndRequest.time >= 1);
    }

    [Fact]
    public void After_a_skin_level_the_game_goes_back_to_the_map_behind_the_result_window()
    {
        // Exactly the price, so the level can start.
        w.SetCoins(BALL_PRICE);
        w.Game.LevelStart(new RoundStats(BALL_LEVEL));
        w.Game.LevelEnd(Ended(BALL_LEVEL, RoundStats.WON, 0f, 30f));
        w.Host.Step();
        Assert.Equal(new[] { "win 1001" }, w.Windows.Shown);
        Assert.Equal(new[] { "MainMap" }, w.ScenesLoaded);
        Assert.Equal(1, w.Session.Exits);
        // Winning level 1001 awards item 6, which also becomes the skin in use.
        Assert.Equal(BALL_2, w.User.CurrentBallSkin!.Id);
    }

    [Fact]
    public void The_road_asks_the_real_level_session_which_levels_exist()
    {
        // Replaces the world's fake session with a real manager that has no levels. Level 1, which
        // the fake would accept, is then refused, and the record's last level stays 0.
        using var real = w.Game.Services.GameManager.Use(new GameManager(new Dictionary<int, Quellmoor.Level.LevelData>()));
        Assert.False(w.User.Levels.IsLevelEsists(1));
        w.Game.LevelStart(new RoundStats(1));
        w.Host.Step();
        Assert.Equal(new[] { "MainMap" }, w.ScenesLoaded);
        Assert.Equal(0, w.Record.LastLevel);
    }

    [Fact]
    public void An_ended_level_without_a_window_manager_is_counted_and_then_fails_naming_the_missing_service()
    {
        w.Game.WindowsController = null;
        var errors = new List<Exception>();
        void OnUnhandled(object? _, Engine.Async.ExceptionEventArgs e) => errors.Add(e.Exception);
        // The failure happens inside a promise handler, so it does not reach the caller of
        // LevelEnd and has to be collected from the hub. The event is static, so the handler must
        // come off even when an assertion throws.
        Engine.Async.PromiseHub.UnhandledException += OnUnhandled;
        try
        {
            w.Game.LevelStart(new RoundStats(3));
            w.Game.LevelEnd(Ended(3, RoundStats.WON, 0f, 20f));
            w.Host.Step();
        }
        finally { Engine.Async.PromiseHub.UnhandledException -= OnUnhandled; }
        // The end operation completes before the window is asked for, so the 7 coins are kept. The
        // win report to analytics comes after the window and is therefore missing.
        Assert.Equal(START_COINS + 7, w.User.Items.Money1);
        var missing = Assert.IsType<Quellmoor.Core.ServiceMissingException>(Assert.Single(errors));
        Assert.Contains("Game.Windows", missing.Message);
        Assert.Empty(w.Analytics.Wins);
    }
}
