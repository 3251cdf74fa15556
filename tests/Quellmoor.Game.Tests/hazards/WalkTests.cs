/*
 * Steps a simulated world frame by frame and checks where PlatfomRotator has carried a body round
 * the vertical axis, and how CreatureFlipper turns that body. The walk tests build their scene
 * with Walker, advance the inherited host, then read the angle back with Around. Frames last 0.02
 * s, so the time windows follow from range divided by speed. The last test calls the flipper
 * directly and needs no frames.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>The walk to and fro round the tower and the quarter-turn flipper.</summary>
public class WalkTests : PlayWorld
{
    /// <summary>
    /// Puts the body 7 units out on the X axis under a root at the origin, so Around reads 0 before
    /// the first step. The speed is in degrees per second. Settings are made before any frame runs,
    /// so the walker starts with them in place.
    /// </summary>
    private (PlatfomRotator walker, Transform body) Walker(float maxAngle, float speed, bool flipper = false)
    {
        var root = new GameObject("Cat");
        var body = new GameObject("Body", root.transform);
        body.transform.localPosition = new Vector3(7, 0, 0);
        if (flipper) root.AddComponent<CreatureFlipper>().target = body.transform;
        var w = root.AddComponent<PlatfomRotator>();
        w.maxAngle = maxAngle;
        w.speed = speed;
        w.flipComponent = true;
        return (w, body.transform);
    }

    /// <summary>The walker's turn about the axis so far, unwound: where its body is round the tower.</summary>
    private static float Around(Transform body) => MathF.Atan2(-body.position.Z, body.position.X) * MathUtil.Rad2Deg;

    [Fact]
    public void A_walk_goes_out_to_its_range_and_back_turning_the_creature_at_each_end()
    {
        var (w, body) = Walker(30, 20);
        var facing = new List<float>();
        float lastFacing = body.localEulerAngles.Y;
        float maxSeen = 0, minSeen = 0;
        for (var i = 0; i < 200; i++) // 4 s: out in 1.5 s, back by 3 s, out again
        {
            Host.Step(1);
            var a = Around(body);
            maxSeen = Math.Max(maxSeen, a);
            minSeen = Math.Min(minSeen, a);
            var f = body.localEulerAngles.Y;
            // A turn of the creature is a jump of more than 90° between two frames, far above the
            // 0.4° a frame of the walk itself.
            if (MathF.Abs(MathUtil.DeltaAngle(lastFacing, f)) > 90) facing.Add(Now);
            lastFacing = f;
        }
        Assert.InRange(maxSeen, 29.99f, 30.01f);
        Assert.InRange(minSeen, -0.01f, 0.01f);
        // The ends come at 30 / 20 = 1.5 s and 3 s; the next would be at 4.5 s, after the loop
        // stops. The windows leave about three frames of slack.
        Assert.Equal(2, facing.Count);
        Assert.InRange(facing[0], 1.5f, 1.56f);
        Assert.InRange(facing[1], 3.0f, 3.06f);
        Assert.True(w.currentAngle is >= 0 and <= 30);
    }

    [Fact]
    public void A_range_beyond_a_whole_turn_walks_one_way_for_ever()
    {
        var (w, body) = Walker(400, 60);
        var last = Around(body);
        float total = 0;
        for (var i = 0; i < 500; i++) // 10 s at 60°/s
        {
            Host.Step(1);
            var a = Around(body);
            // Around wraps at ±180°, so plain subtraction would fail at the seam. DeltaAngle takes
            // the short way: from 179.4° to -179.4° is +1.2°, one frame at 60°/s.
            var d = MathUtil.DeltaAngle(last, a);
            Assert.True(d > 0, $"the walk turned back at {Now:F2} s");
            total += d;
            last = a;
        }
        Assert.True(w.oneWay);
        Assert.InRange(total, 590, 610);
    }

    [Fact]
    public void A_negative_range_starts_at_the_far_end_going_back_and_looks_right()
    {
        var (w, body) = Walker(-45, 30, flipper: true);
        var flip = w.GetComponent<CreatureFlipper>()!;
        // The first frame has to run before the range reads as 45 and the direction as backwards.
        Host.Step(1);
        Assert.Equal(45, w.maxAngle);
        Assert.True(w.backwards);
        Assert.Equal(LookDirection.Right, flip.CurrentDirection);
        Assert.True(Host.StepUntil(() => !w.backwards, 100), "back at its start it turns round");
        Assert.InRange(Now, 1.5f, 1.56f);
        Assert.Equal(LookDirection.Left, flip.CurrentDirection);
        Assert.InRange(Around(body), -45.01f, -44.99f); // it walked back by 45 from where it was placed
    }

    [Fact]
    public void A_walk_with_no_range_stands_still_instead_of_flipping_every_frame()
    {
        var (_, body) = Walker(0, 30);
        // Taken before any frame, so a single flip on starting would fail the test too.
        var facing = body.localRotation;
        Advance(1f);
        Assert.Equal(facing, body.localRotation);
        Assert.InRange(Around(body), -0.001f, 0.001f);
    }

    [Theory]
    [InlineData(new[] { LookDirection.Right }, 90 * (1 - 2))]
    [InlineData(new[] { LookDirection.Away, LookDirection.Left }, 90 * (3 - 2))]
    [InlineData(new[] { LookDirection.Left, LookDirection.Right, LookDirection.Left, LookDirection.Camera }, 0)]
    [InlineData(new[] { LookDirection.Camera }, 0)]
    public void Each_look_is_a_quarter_turn_from_away_whatever_came_before(LookDirection[] looks, float expectedTurn)
    {
        var go = new GameObject("Body");
        var start = MathUtil.Euler(10, 30, 0);
        go.transform.localRotation = start;
        var flipper = go.AddComponent<CreatureFlipper>();
        // Turns are measured from the starting rotation and do not add up: Away then Left ends at
        // +90°.
        foreach (var l in looks) flipper.SetRotation(l);
        // The start is tilted by 10°, so the order of the product matters: the yaw is about the
        // body's own axis.
        var expected = start * MathUtil.Yaw(expectedTurn);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.localRotation)) > 0.9999f,
            $"rotation {go.transform.localEulerAngles} after {string.Join(",", looks)}");
    }
}
