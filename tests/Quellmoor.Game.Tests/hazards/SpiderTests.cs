/*
 * Drives spiders through their states by stepping frames and reading their public state, body
 * height, angle and thread collider. Make builds a root at the origin with the body seven units
 * out, so the body's local Y is minus its depth. Touch brings in a tagged ball to set off the
 * thread, belly or back, while Fall and Die are called directly where contact is not the point.
 * Floors lie at 2 × blocks − 0.5 units, and frames last 0.02 s; the step limits are worked out
 * from both.
 */
using System.Diagnostics;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Gameplay.Spider;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>Spiders: depth clamps, the cycle on the thread, the fall when the thread is touched, death, bad data.</summary>
public class SpiderTests : PlayWorld
{
    private static SpiderData Data(int blocks = 1, float speed = 2, float top = 0.5f, float bottom = 0.5f, float angleSpeed = 30,
        float left = 30, float right = 30, bool startLeft = false) => new()
    {
        blocksDown = blocks, speed = speed, waitAtTop = top, waitAtBottom = bottom, angleSpeed = angleSpeed,
        angleLeft = left, angleRight = right, startLeft = startLeft,
    };

    private Spider Make(SpiderData data)
    {
        var root = new GameObject("Spider");
        var body = new GameObject("Body", root.transform);
        body.transform.localPosition = new Vector3(7, 0, 0);
        var s = root.AddComponent<Spider>();
        // Init comes before any frame runs, so the cycle starts on this data. Only the body is
        // built here: the thread, the hit zones and the animator that the tests read are set up by
        // the spider itself.
        s.Init(data);
        return s;
    }

    private float BodyY(Spider s) => s.body!.localPosition.Y;

    /// <summary>Puts a small ball tagged "Player" against a part of the spider for two physics steps, then takes it away.</summary>
    private void Touch(Vector3 at)
    {
        // The ball carries no PlayerController, so a hit takes the spider's path for a player
        // without one. A whole touch lasts three frames, 0.06 s, which matters where hits are
        // timed.
        var ball = Ball(at, 0.2f);
        Host.Step(2);
        Quellmoor.Engine.Core.Object.Destroy(ball);
        Host.Step(1);
    }

    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(-7, 1.5f)]
    [InlineData(1, 1.5f)]
    [InlineData(3, 5.5f)]
    [InlineData(900, 1799.5f)]
    [InlineData(901, 1799.5f)]
    [InlineData(int.MaxValue, 1799.5f)]
    [InlineData(int.MinValue, 1.5f)]
    public void The_depth_is_clamped_to_one_to_nine_hundred_blocks_and_the_spider_gets_there(int blocks, float drop)
    {
        // The deepest drop, 1799.5 units at 5000 units/s, takes 0.36 s after the 0.1 s wait, so it
        // fits into 0.5 s. The wait of 100 s at the bottom keeps the spider there to be measured.
        var s = Make(Data(blocks, speed: 5000, top: 0.1f, bottom: 100));
        Advance(0.5f);
        Assert.Equal(States.Standing, s.state);
        Assert.Equal(-drop, BodyY(s), 3);
        Assert.Equal(drop, s.webCollider!.size.Y, 3);
    }

    [Fact]
    public void The_cycle_waits_at_the_top_goes_down_sits_and_climbs_back_with_the_thread_following()
    {
        var s = Make(Data(blocks: 1, speed: 1.5f, top: 0.4f, bottom: 0.6f));
        var seen = new List<(States state, float at)>();
        var longest = 0f;
        for (var i = 0; i < 250; i++)
        {
            var before = s.state;
            Host.Step(1);
            if (s.state != before) seen.Add((s.state, Now));
            longest = Math.Max(longest, s.webCollider!.size.Y);
            // the thread keeps up with the body within a step of its fitting, and exactly while the body rests
            Assert.InRange(s.webCollider.size.Y - -BodyY(s), -Spider.THREAD_STEP, Spider.THREAD_STEP);
            if (s.state is States.Standing or States.WaitingTop) Assert.Equal(-BodyY(s), s.webCollider.size.Y, 4);
        }
        Assert.Equal([States.Down, States.Standing, States.Up, States.WaitingTop, States.Down], seen.Take(5).Select(x => x.state));
        // 0.4 at the top, 1.5 units at 1.5/s, 0.6 sitting, 1 s back up; each phase may end a frame late
        float[] at = [0.4f, 1.4f, 2.0f, 3.0f, 3.4f];
        // The allowance grows from 0.06 s to 0.18 s because late frames add up from phase to
        // phase. The clock had also run for one frame before the spider was made.
        for (var i = 0; i < at.Length; i++) Assert.InRange(seen[i].at, at[i], at[i] + 0.03f * (i + 2));
        Assert.Equal(1.5f, longest, 3);
    }

    [Fact]
    public void Touching_the_thread_while_it_climbs_drops_the_spider_at_double_speed_and_it_walks_after()
    {
        var s = Make(Data(blocks: 2, speed: 1, top: 0.1f, bottom: 0.1f, angleSpeed: 60, left: 20, right: 20));
        // The floor is at −3.5. Waiting until the climb has passed −2.5 leaves about a unit to
        // fall, so the 0.4 units measured below are not cut short by the floor.
        Assert.True(Host.StepUntil(() => s.state == States.Up && BodyY(s) > -2.5f, 1000));
        Touch(s.net!.transform.TransformPoint(s.webCollider!.center)); // the middle of the thread
        Assert.Equal(States.Falling, s.state);
        Assert.False(s.net!.gameObject.activeSelf, "the thread is gone");
        Assert.True(s.animator!.GetBool("fallen"));

        var y0 = BodyY(s);
        Host.Step(10);
        Assert.Equal(-0.4f, BodyY(s) - y0, 2); // 2 units/s for 0.2 s
        Assert.True(Host.StepUntil(() => s.state == States.MovingRight, 400));
        Assert.Equal(-3.5f, BodyY(s), 3);

        // it walks between its two angles and stays on the floor
        var angles = new List<float>();
        // 150 frames are 3 s, or 180° at 60°/s, which is more than four crossings of the 40°
        // between the ends, so both ends are reached.
        for (var i = 0; i < 150; i++) { Host.Step(1); angles.Add(s.currentAngle); }
        Assert.InRange(angles.Min(), -20.001f, -19.99f);
        Assert.InRange(angles.Max(), 19.99f, 20.001f);
        Assert.Equal(-3.5f, BodyY(s), 3);
        // The ball was there for two physics steps, yet the hit must be taken just once.
        Assert.Equal(1, Logged.Count(l => l.Message == "Spider HIT NET"));
    }

    [Fact]
    public void Killed_while_walking_it_stays_and_killed_while_hanging_it_drops_to_its_floor()
    {
        var walking = Make(Data(blocks: 1, speed: 3, angleSpeed: 40));
        walking.Fall();
        Assert.True(Host.StepUntil(() => walking.state == States.MovingRight && walking.currentAngle < -5, 400));
        var where = walking.body!.position;
        // At 40°/s a spider that went on walking would be far from here a second later, so an
        // unchanged position shows that it stopped.
        walking.Die();
        Advance(1);
        Assert.Equal(where, walking.body.position);

        var hanging = Make(Data(blocks: 3, speed: 1, top: 0.1f));
        Assert.True(Host.StepUntil(() => hanging.state == States.Down && BodyY(hanging) < -0.5f, 400));
        hanging.Die();
        // About 5 units remain, and 200 frames are 4 s. At its own speed of 1 unit/s it would not
        // arrive in time, so the drop has to be faster than the normal descent.
        Assert.True(Host.StepUntil(() => BodyY(hanging) <= -5.5f, 200), "it dropped to the floor three blocks down");
        Assert.Equal(-5.5f, BodyY(hanging), 3);
        Assert.Equal(2, Stats.Spiders);
        Assert.False(hanging.weak!.gameObject.activeSelf || hanging.damaging!.gameObject.activeSelf || hanging.net!.gameObject.activeSelf);
    }

    [Fact]
    public void Its_back_and_belly_share_one_hit_clock_and_a_touch_without_a_player_controller_is_only_logged()
    {
        // With next to no speed the body hardly moves, so the offsets used below keep meeting the
        // same zones.
        var s = Make(Data(blocks: 1, speed: 0.0001f));
        Host.Step(1);
        Touch(s.body!.position + new Vector3(0, -0.45f, 0)); // from below
        Assert.Contains(Logged, l => l.Message == "Spider Weak zone hit but no PlayerController");
        Touch(s.body!.position + new Vector3(0, 0.6f, 0)); // on its back, within 0.2 s of the belly
        Assert.False(s.isDead);
        // This outlasts the 0.2 s hit clock, so the same touch on the back that was ignored before
        // now kills.
        Advance(0.25f);
        Touch(s.body!.position + new Vector3(0, 0.6f, 0));
        Assert.True(s.isDead);
        Assert.Equal(1, Stats.Spiders);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, -90f)]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void Absurd_speeds_never_throw_never_run_away_and_never_stall_a_frame(float speed, float angleSpeed)
    {
        // No waits together with an infinite speed give phases that take no time, the case where
        // changing state over and over could use up a frame. Four blocks put the lowest allowed
        // height at −7.5.
        var s = Make(Data(blocks: 4, speed: speed, top: 0, bottom: 0, angleSpeed: angleSpeed));
        var clock = Stopwatch.StartNew();
        Advance(5);
        s.Fall();
        Advance(5);
        clock.Stop();
        Assert.Empty(Exceptions);
        var p = s.body!.localPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"body at {p}");
        Assert.InRange(p.Y, -7.5f, 0.001f);
        Assert.True(float.IsFinite(s.currentAngle) && s.currentAngle is >= -30.001f and <= 30.001f);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "500 frames of one spider must not take long");
    }
}
