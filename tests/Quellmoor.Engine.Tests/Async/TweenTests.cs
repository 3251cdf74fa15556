/*
 * Checks the values tweens produce, the frame in which they start and end, and what stops them.
 * Tests create tweens through the world's runner, step the host and compare the values the setter
 * received. With frames of 0.02 s and linear easing, a tween of 0.1 s moves a fifth of its range
 * per frame, which is where most expected numbers come from. Tweens follow game time unless told
 * otherwise, while delayed calls count real time.
 */
using Quellmoor.Engine.Async;

namespace Quellmoor.Engine.Tests.Async;

/// <summary>Tweens and delayed calls, stepped in frames of 0.02 s.</summary>
public sealed class TweenTests : EngineTest
{
    private TweenRunner Tweens => World.Tweens;

    /// <summary>
    /// Each row gives an ease, an input and the curve's value there. InQuad at 0.5 is 0.5 squared,
    /// 0.25; OutQuad is its mirror, 1 - 0.25; InOutCubic at 0.75 is 1 - 0.5 cubed / 2, 0.9375.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseMidpoints => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.OutBounce, 0.5f, 0.765625f },
    };

    [Theory]
    [MemberData(nameof(EaseMidpoints))]
    public void Easing_curves_pass_through_their_end_points_and_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside()
    {
        // Walks the enum itself, so an ease added later is checked without a new row.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, $"{ease} at 0");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease} at 1");
            Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 3f));
        }
        // Clamping applies to the input and not to the result, so a value above 1 inside the range
        // is allowed; setters must cope with it.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f, "OutBack overshoots");
    }

    [Fact]
    public void Tween_starts_the_frame_after_it_was_made_and_lands_exactly_on_its_end()
    {
        var values = new List<float>();
        var completed = 0;
        Tweens.To(0f, 10f, 0.1f, v => values.Add(v)).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Five frames finish the tween. The other three show that nothing more is sent, that
        // completion is not repeated and that the runner has let it go. The start value 0 is never
        // sent.
        Host.Step(8);

        Assert.Equal([2f, 4f, 6f, 8f, 10f], values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Delay_holds_the_value_then_the_remainder_of_the_frame_counts()
    {
        var values = new List<float>();
        Tweens.To(0f, 1f, 0.1f, v => values.Add(v)).SetEase(Ease.Linear).SetDelay(0.05f);
        Host.Step(2);
        Assert.Empty(values);
        Host.Step(1); // 0.06 s in: 0.01 s past the delay
        // The 0.01 s left over is a tenth of the duration, hence 0.1. Dropping the remainder at
        // the end of the delay would give 0 here and make the tween end late.
        Assert.Equal(0.1f, Assert.Single(values), 4);
    }

    [Theory]
    [InlineData(false, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(true, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void Loops_restart_or_play_back_and_stop_on_the_last_end(bool yoyo, float[] expected)
    {
        var values = new List<float>();
        // A pass takes two frames, so two passes give four values and the last two steps give
        // none. With yoyo the second pass runs backwards, so the tween ends on 0 and not on 1.
        Tweens.To(0f, 1f, 0.04f, v => values.Add(v)).SetEase(Ease.Linear).SetLoops(2, yoyo);
        Host.Step(6);
        Assert.Equal(expected, values.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Endless_instant_tween_plays_once_per_frame_without_hanging()
    {
        var calls = 0;
        // With no duration and endless loops, a pass uses up no time, so playing passes until the
        // frame's time ran out would never end. One pass a frame keeps it finite.
        var t = Tweens.To(0f, 1f, 0f, _ => calls++).SetLoops(-1);
        Host.Step(3);
        Assert.Equal(3, calls);
        Assert.True(t.IsActive);
    }

    [Theory]
    [InlineData(true, 10f, 1, 1)]
    [InlineData(false, 6f, 0, 1)]
    public void Kill_with_or_without_completing(bool complete, float expectedValue, int expectedCompletions, int expectedKills)
    {
        var value = 0f;
        int completions = 0, kills = 0;
        var t = Tweens.To(0f, 10f, 0.1f, v => value = v).SetEase(Ease.Linear)
            .OnComplete(() => completions++).OnKill(() => kills++);
        Host.Step(3);

        // Three frames have brought the value to 6. Completing jumps to 10 and runs OnComplete,
        // while a plain kill leaves 6 and skips it; OnKill runs either way.
        t.Kill(complete);
        t.Kill(complete); // a second kill does nothing
        Host.Step(5);

        Assert.Equal(expectedValue, value, 4);
        Assert.Equal(expectedCompletions, completions);
        Assert.Equal(expectedKills, kills);
        Assert.False(t.IsActive);
        Assert.Equal(complete, t.IsComplete);
    }

    [Fact]
    public void Kill_by_target_and_destroyed_targets()
    {
        var owner = new GameObject("owner");
        var other = new object();
        float a = 0, b = 0, c = 0;
        Tweens.To(0f, 1f, 1f, v => a = v).SetTarget(other);
        Tweens.To(0f, 1f, 1f, v => b = v).SetTarget(other);
        Tweens.To(0f, 1f, 1f, v => c = v).SetTarget(owner);
        // Returns how many tweens it ended: the two aimed at this object, not the owner's.
        // Completing also sends their end values, which is why both read 1 before any frame has
        // run.
        Assert.Equal(2, Tweens.Kill(other, complete: true));
        Assert.Equal((1f, 1f), (a, b));

        Object.Destroy(owner);
        Host.Step(1); // destroyed at the end of frame 1; its tween stepped once
        // The value is captured rather than written out, since what matters is that it stops
        // changing once the target is gone.
        var stepped = c;
        Host.Step(3);
        Assert.Equal(stepped, c);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Scales of 0 and 0.25 give the same frame as scale 1. A frame of 1/60 s needs six to reach
    /// 0.1 s, and a delay of zero still waits for the next frame.
    /// </summary>
    public static TheoryData<float, float, float, int> DelayedCalls => new()
    {
        // delay, time scale, frame length, frames until it fires (made before frame 1)
        { 0.1f, 1f, 0.02f, 5 },
        { 0.1f, 0f, 0.02f, 5 },
        { 0.1f, 0.25f, 0.02f, 5 },
        { 0.1f, 1f, 1f / 60f, 6 },
        { 1f, 1f, 0.5f, 2 }, // frames longer than the game-time cap still count in full
        { 0f, 1f, 0.02f, 1 },
    };

    [Theory]
    [MemberData(nameof(DelayedCalls))]
    public void Delayed_call_runs_on_real_time_whatever_the_time_scale(float delay, float timeScale, float frame, int fireFrame)
    {
        World.Time.timeScale = timeScale;
        Host.FrameDelta = frame;
        int? firedAt = null;
        Tweens.DelayedCall(delay, () => firedAt = Time.frameCount);
        // Stops one frame short to show that the call is not early; the next step shows that it is
        // not late.
        Host.Step(fireFrame - 1);
        Assert.Null(firedAt);
        Host.Step(1);
        Assert.Equal(fireFrame, firedAt);
    }

    [Fact]
    public void Delayed_call_made_during_a_frame_counts_from_that_frame()
    {
        // The lambda runs in frame 3's Update. The rest of that frame does not count towards the
        // delay, so the 0.04 s are used up by frames 4 and 5.
        var maker = new GameObject("maker").Add(new Maker(() => Tweens.DelayedCall(0.04f, () => fired = Time.frameCount)));
        Host.Step(10);
        Assert.Equal(5, fired); // made in frame 3's Update: 0.04 s later is the end of frame 5
        Assert.True(maker.Made);
    }

    private int? fired;

    private sealed class Maker(Action make) : Component
    {
        public bool Made;
        protected override void Update() { if (Time.frameCount == 3) { make(); Made = true; } }
    }

    [Fact]
    public void Game_time_tween_stands_still_at_time_scale_zero_but_a_real_time_one_moves()
    {
        World.Time.timeScale = 0;
        float game = 0, real = 0;
        Tweens.To(0f, 1f, 0.1f, v => game = v).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time: three frames are 0.06 of 0.1 s, so it
        // reaches 0.6 while its twin stays at 0.
        Tweens.To(0f, 1f, 0.1f, v => real = v).SetEase(Ease.Linear).SetUpdate(true);
        Host.Step(3);
        Assert.Equal(0f, game);
        Assert.Equal(0.6f, real, 4);
    }

    [Fact]
    public void Exception_in_a_tween_is_logged_and_the_others_go_on()
    {
        var other = 0f;
        Tweens.To(0f, 1f, 0.1f, _ => throw new InvalidOperationException("tween failed"));
        Tweens.To(0f, 1f, 0.1f, v => other = v).SetEase(Ease.Linear);
        Host.Step(2);
        // Two frames have run but just one exception was logged, so the failed tween was dropped
        // after its first throw and not tried again.
        Assert.Contains("tween failed", Assert.Single(Exceptions).Message);
        Assert.Equal(0.4f, other, 4);
    }
}
