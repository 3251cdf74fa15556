/*
 * Measures three kinds of movement by stepping time and comparing positions, speeds and angles
 * with values worked out by hand. Each test puts one component on a bare object in the PlayWorld
 * host and sets its public fields before the first frame. The spinner's Rotate takes effect at
 * once, so that test steps a frame only to let the component start.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>The flight of a bonus, the accelerating mover and the clamped spinner.</summary>
public class MotionTests : PlayWorld
{
    [Fact]
    public void A_flyer_gathers_speed_and_stops_where_it_is_when_its_target_is_gone()
    {
        var target = new GameObject("Player");
        target.transform.position = new Vector3(100, 0, 0);
        var flyer = new GameObject("Coin");
        var m = flyer.AddComponent<MoverTowards>();
        m.target = target.transform;
        Host.Step(1); // starts
        var x0 = flyer.transform.position.X;
        Advance(0.5f);
        var firstHalf = flyer.transform.position.X - x0;
        Advance(0.5f);
        var secondHalf = flyer.transform.position.X - x0 - firstHalf;
        // 20 u/s gaining 100 u/s²: about 22.5 then 47.5 units
        Assert.InRange(firstHalf, 21, 25);
        Assert.InRange(secondHalf, 46, 50);

        // The flyer has covered about 70 of the 100 units by now, so it must be the loss of the
        // target that stops it, not arrival.
        Quellmoor.Engine.Core.Object.Destroy(target);
        Host.Step(1);
        var stopped = flyer.transform.position;
        Advance(0.5f);
        Assert.Equal(stopped, flyer.transform.position);
    }

    [Fact]
    public void A_mover_reaches_full_speed_after_its_acceleration_time_and_halts_on_its_target()
    {
        var go = new GameObject("Mover");
        var m = go.AddComponent<Mover>();
        m.Target = new Vector3(0, 0, 9);
        m.maxSpeed = 6;
        m.accTime = 0.5f;
        Advance(0.5f);
        Assert.InRange(m.currentSpeed, 5.8f, 6f);
        Assert.InRange(go.transform.position.Z, 1.3f, 1.7f); // about half of 0.5 s at full speed
        // About 7.5 units are left, or 1.25 s at 6 units/s, so two seconds suffice. The exact
        // comparison then rules out stopping short or overshooting.
        Advance(2);
        Assert.Equal(new Vector3(0, 0, 9), go.transform.position);
        Assert.Equal(0, m.currentSpeed);
    }

    [Fact]
    public void A_spinner_keeps_its_angle_within_its_limits_whatever_their_signs()
    {
        var go = new GameObject("Map");
        var baseRotation = MathUtil.Euler(20, 0, 0);
        go.transform.localRotation = baseRotation;
        var s = go.AddComponent<TargetSpinner>();
        s.minAngle = 30; // read as −30
        s.maxAngle = -50; // read as +50
        Host.Step(1);
        s.Rotate(80);
        Assert.Equal(50, s.currentAngle);
        // From 50 this asks for −150, which is cut to −30.
        s.Rotate(-200);
        Assert.Equal(-30, s.currentAngle);
        var expected = baseRotation * MathUtil.Yaw(-30);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.localRotation)) > 0.9999f);
    }
}
