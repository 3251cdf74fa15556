/*
 * Times spikes, swinging platforms, shooters and bullets against phase lengths and angles worked
 * out by hand. SpikesOnPlatform, Swing and Gun each build one hazard from bare objects; the tests
 * then subscribe to its events, step frames and compare the recorded times with the host's clock.
 * Bullets are found through the runtime after a shot, as Shoot is called for its effect only.
 * Sound cues captured by PlayWorld are counted beside the events to show that each action is heard
 * once.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>Spikes on their timer, swinging platforms and boxes, shooters and the bullets they fire.</summary>
public class TimedHazardTests : PlayWorld
{
    /// <summary>
    /// Half the default frame, so that the length of a phase can be checked to 0.011 s, one frame
    /// and a little rounding.
    /// </summary>
    public TimedHazardTests() : base(frameDelta: 0.01f) { }

    private (Spikes spikes, BoxCollider harm) SpikesOnPlatform(float hidden, float extended)
    {
        var root = new GameObject("SpikesPlatform");
        var go = new GameObject("Spikes", root.transform);
        go.transform.localPosition = new Vector3(0, -0.35f, 0);
        var harm = new GameObject("Harm", go.transform) { tag = "Bad" }.AddComponent<BoxCollider>();
        var s = go.AddComponent<Spikes>();
        s.hiddenTime = hidden;
        s.extendedTime = extended;
        return (s, harm);
    }

    [Theory]
    [InlineData(0f, 0f, 0.517f, 0.18f)]
    [InlineData(0.05f, 0.02f, 0.517f, 0.18f)]
    [InlineData(1.8f, 1f, 2.217f, 1.08f)]
    [InlineData(0.1f, 2.5f, 0.517f, 2.58f)]
    public void Each_phase_lasts_its_time_at_least_a_tenth_plus_the_move_and_harms_only_while_out(
        float hidden, float extended, float hiddenPhase, float extendedPhase)
    {
        // The hidden phase is the hidden time, at least 0.1 s, plus about 0.417 s of folding back;
        // the extended phase is its time, at least 0.1 s, plus 0.08 s of thrust. So 0.05 and 0.02
        // give 0.517 and 0.18, while 1.8 and 1 give 2.217 and 1.08.
        var (s, harm) = SpikesOnPlatform(hidden, extended);
        var changes = new List<(bool extended, float at)>();
        s.Changed += e => changes.Add((e, Now));
        var harmWhileHidden = false;
        var harmlessWhileOut = false;
        while (changes.Count < 6)
        {
            Host.Step(1);
            // Until the first change there is no last entry to compare the collider with.
            if (changes.Count == 0) continue;
            // The collider must agree with the latest event at the end of each frame. Two flags
            // keep the two ways of disagreeing apart, so a failure tells which one happened.
            if (harm.enabled != changes[^1].extended) { harmWhileHidden |= harm.enabled; harmlessWhileOut |= !harm.enabled; }
        }
        Assert.False(changes[0].extended && changes.Count > 0 && changes[0].at < 0, "a new spike starts hidden");
        Assert.True(changes[0].extended);
        Assert.InRange(changes[0].at, hiddenPhase, hiddenPhase + 0.03f);
        for (var i = 1; i < changes.Count; i++)
        {
            // The interval that ends with the spikes coming out is the hidden phase, and the one
            // that ends with them going in is the extended phase.
            var expected = changes[i].extended ? hiddenPhase : extendedPhase;
            Assert.InRange(changes[i].at - changes[i - 1].at, expected - 0.011f, expected + 0.011f);
        }
        // no drift over the cycles: the fifth change comes when the sum of the phases says
        Assert.InRange(changes[4].at, 3 * hiddenPhase + 2 * extendedPhase, 3 * hiddenPhase + 2 * extendedPhase + 0.03f);
        Assert.False(harmWhileHidden, "hidden spikes must not hurt");
        Assert.False(harmlessWhileOut, "extended spikes must hurt");
        // Six changes are three full cycles, so the cue is requested once per cycle and not at
        // both changes.
        Assert.Equal(3, Sounds.Count(c => c.Name == SoundCues.SPIKES && c.Kind == SoundCueKind.NearPlayer));
    }

    [Fact]
    public void The_default_spike_animation_thrusts_out_and_folds_back_to_the_pose_it_was_built_in()
    {
        var (s, _) = SpikesOnPlatform(0.2f, 0.3f);
        var heights = new List<float>();
        // A cycle here takes about 0.617 + 0.38 s, so two seconds show both extremes. The sixth
        // sample falls well inside the first hidden phase.
        while (Now < 2) { Host.Step(1); heights.Add(s.transform.localPosition.Y); }
        Assert.Equal(-0.35f, heights.Min(), 3);
        Assert.Equal(0f, heights.Max(), 3);
        Assert.Equal(-0.35f, heights[5], 3); // hidden at first
    }

    [Fact]
    public void Spikes_built_with_nothing_to_hurt_with_hurt_with_their_own_points_and_only_while_out()
    {
        var root = new GameObject("SpikesPlatform");
        var go = new GameObject("Spikes", root.transform);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cone(0.2f, 0.45f, 5);
        go.transform.localPosition = new Vector3(0, -0.35f, 0);
        // There is no harmful child this time, so by the end of the first frame the spikes must
        // have put a box collider and the "Bad" tag on their own object, with the collider off
        // while they are hidden.
        var s = go.AddComponent<Spikes>();
        s.hiddenTime = 0.2f;
        s.extendedTime = 0.5f;
        Host.Step(1);
        var harm = go.GetComponent<BoxCollider>();
        Assert.NotNull(harm);
        Assert.Equal("Bad", go.tag);
        Assert.False(harm!.enabled);
        Assert.True(Host.StepUntil(() => !s.hidden, 100));
        Assert.True(harm.enabled);
    }

    private MovingPlatform Swing(float left, float right, float speed, float wait, bool toLeft)
    {
        var go = new GameObject("MovingPlatform");
        // Built at 90° and not at zero, so that limits counted from the built pose can be told
        // from absolute angles.
        go.transform.localRotation = MathUtil.Yaw(90);
        var mp = go.AddComponent<MovingPlatform>();
        mp.angleLeft = left;
        mp.angleRight = right;
        mp.speed = speed;
        mp.waitTime = wait;
        mp.moveToLeft = toLeft;
        mp.Reset();
        return mp;
    }

    [Fact]
    public void A_swing_goes_between_its_two_ends_and_waits_at_each()
    {
        var mp = Swing(left: 30, right: 20, speed: 50, wait: 0.5f, toLeft: true);
        var departures = new List<(bool left, float at)>();
        mp.Departed += l => departures.Add((l, Now));
        // Both start beyond any angle DeltaAngle can return, so the first frame replaces them.
        float lo = 999, hi = -999;
        while (Now < 4)
        {
            Host.Step(1);
            var y = MathUtil.DeltaAngle(90, mp.transform.localEulerAngles.Y);
            lo = Math.Min(lo, y);
            hi = Math.Max(hi, y);
        }
        Assert.Equal(30, hi, 2);
        Assert.Equal(-20, lo, 2);
        // out to +30 in 0.6 s, wait 0.5, over to −20 in 1 s, wait 0.5, back
        Assert.Equal([false, true], departures.Select(d => d.left));
        Assert.InRange(departures[0].at, 1.1f, 1.13f);
        Assert.InRange(departures[1].at, 2.6f, 2.64f);
    }

    [Fact]
    public void A_swing_with_no_speed_stays_where_it_was_built()
    {
        var mp = Swing(left: 30, right: 30, speed: 0, wait: 0, toLeft: true);
        Advance(1);
        // Comparing with 90 also fails on an angle that is not a number, which a division by the
        // zero speed could produce.
        Assert.Equal(90, mp.transform.localEulerAngles.Y, 3);
    }

    private Shooter Gun(float interval, float speed, bool flip)
    {
        var layer = new GameObject("Layer");
        var go = new GameObject("Shooter", layer.transform);
        // Bullets set out from this angle, and the tests below measure their flight from −45°.
        go.transform.localRotation = MathUtil.Yaw(-45);
        new GameObject("Barrel", go.transform);
        var s = go.AddComponent<Shooter>();
        s.shootInterval = interval;
        s.bulletSpeed = speed;
        if (flip) s.Flip();
        return s;
    }

    [Theory]
    [InlineData(0f, 10)]
    [InlineData(-1f, 10)]
    [InlineData(0.25f, 4)]
    public void A_shooter_fires_at_most_ten_times_a_second(float interval, int perSecond)
    {
        var s = Gun(interval, 45, flip: false);
        var fired = 0;
        s.Fired += _ => fired++;
        // Intervals of zero or less are held to 0.1 s, hence ten shots. The extra 0.005 s makes
        // the run one frame longer than a second, and the range still allows for one shot that
        // comes late.
        Advance(1.005f);
        Assert.InRange(fired, perSecond - 1, perSecond);
        Assert.Equal(fired, Sounds.Count(c => c.Name == SoundCues.BLOCK_SHOOT));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    public void Bullets_circle_the_tower_the_shooter_s_way_and_burst_after_one_turn(bool flipped, int sign)
    {
        // An interval of 100 s is far longer than the test runs, so the bullet under test is the
        // one fired by hand.
        var s = Gun(100, 90, flipped);
        Host.Step(1);
        s.Shoot();
        var b = Host.Runtime.FindObjectOfType<Bullet>()!;
        Host.Step(1);
        var start = MathUtil.DeltaAngle(0, b.transform.localEulerAngles.Y);
        Assert.InRange(MathF.Abs(start + 45), 0, 1.81f); // at most one physics step from the barrel
        Advance(1);
        var moved = MathUtil.DeltaAngle(start, b.transform.localEulerAngles.Y);
        // A physics step moves the bullet 1.8° at 90°/s, so 2° either way allows for about one
        // step more or less. The sign makes a flipped shooter's bullet count as positive too.
        Assert.InRange(moved * sign, 88, 92);
        // A full turn takes 360 / 90 = 4 s, and by the end of this the bullet has had about 4.2 s.
        Advance(3.2f);
        Assert.True(b.IsDestroyed, "a bullet that went all the way round is gone");
        Assert.NotNull(Host.Runtime.Find("BulletHit"));
    }

    [Fact]
    public void A_bullet_bursts_on_a_wall_but_passes_its_own_barrel_and_coins()
    {
        var s = Gun(100, 90, flip: false);
        var barrel = s.transform.GetChild(0).gameObject;
        // Twenty units wide about the axis, the box reaches past the ring on both sides, so the
        // bullet meets it at its start and again half a turn on.
        barrel.AddComponent<BoxCollider>().size = new Vector3(20, 3, 3); // round the bullet's start
        var coin = new GameObject("Coin") { tag = "Bonus" };
        coin.transform.position = Util(7, 0.55f, -20);
        var coinTrigger = coin.AddComponent<SphereCollider>();
        coinTrigger.isTrigger = true;
        var wall = new GameObject("Wall");
        wall.transform.position = Util(7, 0.55f, 205);
        wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.5f);
        Host.Step(1);
        s.Shoot();
        var b = Host.Runtime.FindObjectOfType<Bullet>()!;
        Advance(2.6f); // 234°: past the coin 25° on and through the barrel's box, short of the wall 250° on
        Assert.False(b.IsDestroyed, "coins and the barrel do not stop a bullet");
        // This brings the flight to about 261°, past the wall at 250° but short of a full turn, so
        // the bullet cannot have ended by completing its circle.
        Advance(0.3f);
        Assert.True(b.IsDestroyed, "the wall stops it, late in its flight too");
    }

    [Fact]
    public void Flipping_a_shooter_turns_its_barrel_to_face_the_other_way_whether_held_on_the_axis_or_out_on_the_ring()
    {
        // The barrel sits on the axis here, so turning it round also moves it: one flip lifts it
        // to a height of 2 with an X angle of 90°, and the second brings it back to zero with
        // 270°.
        var held = Gun(100, 45, flip: false);
        held.Flip();
        var axisBarrel = held.transform.GetChild(0);
        Assert.Equal(new Vector3(0, 2, 0), axisBarrel.localPosition);
        Assert.Equal(90, axisBarrel.localEulerAngles.X, 2);
        held.Flip();
        Assert.Equal(Vector3.Zero, axisBarrel.localPosition);
        Assert.Equal(270, axisBarrel.localEulerAngles.X, 2);

        var layer = new GameObject("Layer");
        var go = new GameObject("Shooter", layer.transform);
        var barrel = new GameObject("Barrel", go.transform).transform;
        barrel.localPosition = new Vector3(7, 0.55f, 0);
        var ringed = go.AddComponent<Shooter>();
        // Taken before the flip, because the check is relative: a dot product near −1 means that
        // the direction was reversed. The position must stay as it is, unlike that of a barrel on
        // the axis.
        var before = barrel.forward;
        ringed.Flip();
        Assert.False(ringed.left);
        Assert.Equal(new Vector3(7, 0.55f, 0), barrel.localPosition);
        Assert.True(Vector3.Dot(before, barrel.forward) < -0.999f, "the barrel points the other way along the ring");
    }

    // a point on the circle of radius r at height y, turned by the given degrees
    private static Vector3 Util(float r, float y, float degrees) => Vector3.Transform(new Vector3(r, y, 0), MathUtil.Yaw(degrees));
}
