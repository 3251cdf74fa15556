/*
 * Drives a GameManager through starts, wins, deaths and leaves on a headless host and watches two
 * recorders: scenesLoaded, filled by the registered scene callbacks, and handedOn, filled by
 * AttemptEnded. An end sets the Result of the stats at once, while the report waits for time to
 * pass on the host, so the tests check the two separately. Ends that come without a running
 * attempt change nothing.
 */
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Level;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>The attempt's end: once, 0.05 s of real time late, never for a left attempt.</summary>
public class LevelSessionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManager session;
    private readonly List<RoundStats> handedOn = new();
    private readonly List<string> scenesLoaded = new();

    public LevelSessionTests()
    {
        host.Runtime.Scenes.Register(BuildScenes.GameScene, s => scenesLoaded.Add(s.name));
        host.Runtime.Scenes.Register(BuildScenes.Map, s => scenesLoaded.Add(s.name));
        var level = TowerSketch.Level("#####.##################", "........................").WithFinish(5);
        // Only level 1 is in the table, so starting any other number takes the missing-level path.
        session = new GameManager(new() { [1] = level });
        session.AttemptEnded += handedOn.Add;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The step lets the requested scene load; it also counts as one frame, about 0.017 s, toward a
    /// report still pending from an earlier attempt.
    /// </summary>
    private RoundStats Start()
    {
        var stats = new RoundStats(1);
        session.LevelStart(stats);
        host.Step(1);
        return stats;
    }

    [Fact]
    public void A_start_loads_the_level_scene_and_plays()
    {
        var stats = Start();
        Assert.Equal([BuildScenes.GameScene], scenesLoaded);
        Assert.True(session.isPlaying);
        Assert.Same(stats, session.Stats);
        Assert.NotNull(session.distanceMap);

        session.LevelStart(new RoundStats(1)); // ignored while playing
        Assert.Same(stats, session.Stats);
    }

    [Fact]
    public void A_win_is_handed_on_after_the_delay_once()
    {
        var stats = Start();
        session.LevelWin();
        Assert.Equal(RoundStats.WON, stats.Result);
        // The win itself sets the progress to 1: nothing here moved a character to the finish.
        Assert.Equal(1f, stats.FinalProgress);
        Assert.False(session.isPlaying);

        host.Step(2); // 0.033 s
        Assert.Empty(handedOn);
        host.Step(2); // 0.067 s
        Assert.Equal([stats], handedOn);
    }

    [Fact]
    public void A_second_death_during_the_delay_and_a_leave_after_it_report_nothing_more()
    {
        var stats = Start();
        session.LevelDeath();
        host.Step(1);
        // The first end stands: these two come one frame into the delay and neither replace DIED
        // nor add a second report.
        session.LevelDeath();
        session.LevelWin();
        host.Advance(0.2f);
        session.LevelExit();
        host.Advance(0.2f);

        Assert.Equal([stats], handedOn);
        Assert.Equal(RoundStats.DIED, stats.Result);
    }

    [Fact]
    public void A_left_attempt_is_never_handed_on()
    {
        var stats = Start();
        host.Advance(0.5f);
        session.LevelExit();
        session.LevelDeath();
        host.Advance(0.5f);

        Assert.Equal(RoundStats.LEFT, stats.Result);
        Assert.Empty(handedOn);
        // The end time is taken at LevelExit, about 0.5 s after the start; if the second advance
        // counted too, the span would be near 1 s.
        Assert.InRange(stats.timeEnded - stats.timeStarted, 0.45f, 0.6f);
    }

    [Fact]
    public void Ends_without_an_attempt_are_ignored()
    {
        session.LevelWin();
        session.LevelDeath();
        session.LevelExit();
        host.Advance(0.2f);
        Assert.Empty(handedOn);
        Assert.Null(session.Stats);
    }

    [Fact]
    public void A_new_attempt_started_within_the_delay_does_not_take_the_old_one_s_report()
    {
        var first = Start();
        session.LevelDeath();
        // The death has already ended play, so this start is accepted; the pending report must
        // still carry the first stats.
        var second = Start(); // restart at once
        host.Advance(0.1f);

        Assert.Equal([first], handedOn);
        Assert.Equal(RoundStats.RUNNING, second.Result);
        Assert.True(session.isPlaying);
    }

    [Fact]
    public void A_level_missing_from_the_pack_sends_the_player_to_the_map_with_an_error()
    {
        var errors = new List<string>();
        // Kept in a variable because the event is static: the finally block needs this same
        // delegate to unsubscribe, or it would go on hearing later tests.
        Debug.LogCallback cb = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Debug.MessageReceived += cb;
        try
        {
            session.LevelStart(new RoundStats(42));
            host.Step(1);
        }
        finally { Debug.MessageReceived -= cb; }

        Assert.False(session.isPlaying);
        Assert.Null(session.Stats);
        Assert.Equal([BuildScenes.Map], scenesLoaded);
        Assert.Contains(errors, e => e.Contains("42"));
    }
}
