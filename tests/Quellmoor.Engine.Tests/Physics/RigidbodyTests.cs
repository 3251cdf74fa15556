/*
 * Checks what a rigid body does when game code pushes, freezes, moves, sleeps or disables it. A
 * test typically builds one ball, changes one control, steps the host a known number of times and
 * compares the result with a value worked out from the 0.02 s step. Floating supplies a body
 * without gravity, so that what changes its velocity is the control being tested.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

using Physics = Quellmoor.Engine.Physics.Physics;

/// <summary>The rigid body's controls: forces, constraints, kinematic moves, sleep, drag, gravity.</summary>
public class RigidbodyTests
{
    /// <summary>
    /// A mass of 2 rather than 1 lets the force tests tell modes that divide by mass from those
    /// that don't.
    /// </summary>
    private static Rigidbody Floating(Vector3 at)
    {
        var rb = Ball("Ball", at);
        rb.useGravity = false;
        rb.mass = 2;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N / 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² over one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_changes_velocity_by_what_its_mode_says(ForceMode mode, float expected)
    {
        using var host = NewHost();
        var rb = Floating(Vector3.Zero);
        host.Step();
        rb.AddForce(new Vector3(10, 0, 0), mode);
        host.Step();
        Assert.Equal(expected, rb.velocity.X, 4);
        host.Step();
        Assert.Equal(expected, rb.velocity.X, 4); // a force acts for one step only
    }

    [Fact]
    public void A_constant_force_against_gravity_holds_a_body_still_and_gravity_is_settable()
    {
        using var host = NewHost();
        var rb = Ball("Ball", new Vector3(0, 10, 0));
        rb.mass = 3;
        // The force equals the body's weight, 3 · 9.81 = 29.43 N upwards. Unlike AddForce it keeps
        // acting, here for all 50 steps, without being applied again.
        rb.constantForce = new Vector3(0, 9.81f * 3, 0);
        host.Step(50);
        Assert.Equal(10f, rb.position.Y, 3);

        rb.constantForce = Vector3.Zero;
        Physics.gravity = new Vector3(0, 0, -2);
        Assert.Equal(new Vector3(0, 0, -2), Physics.gravity);
        host.Step(50);
        // One second at -2 m/s² gives -2 m/s. The y velocity must stay near zero, which shows that
        // the new gravity replaced the old one and wasn't added to it.
        Assert.Equal(-2f, rb.velocity.Z, 3);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    [Fact]
    public void Frozen_axes_keep_position_and_rotation()
    {
        using var host = NewHost();
        var rb = Floating(new Vector3(1, 2, 3));
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        rb.velocity = new Vector3(4, 1, 0);
        rb.angularVelocity = new Vector3(3, 2, 1);
        host.Step(25);
        Assert.Equal(1f, rb.position.X, 5);
        // Y is left free: 25 steps of 0.02 s at 1 m/s add 0.5 to the starting 2. X holds although
        // its velocity was set to 4.
        Assert.Equal(2.5f, rb.position.Y, 3);
        // Compared exactly, since a frozen rotation must not pick up even a tiny drift from the
        // angular velocity set above.
        Assert.Equal(Quaternion.Identity, rb.rotation);
        Assert.True(rb.freezeRotation);
    }

    [Fact]
    public void A_frozen_ball_hit_side_on_by_a_moving_static_stays_finite()
    {
        using var host = NewHost();
        var wall = Box("Wall", new Vector3(-2, 0, 0), new Vector3(1, 4, 1));
        var rb = Ball("Ball", Vector3.Zero);
        rb.useGravity = false;
        // Only the y axis stays free, so the ball can't give way along the direction in which the
        // wall pushes.
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        for (var i = 0; i < 40; i++)
        {
            // The wall advances 0.1 per step, from x = -2 to 1.9. Its face meets the ball's edge
            // at -0.5 when i is 10, and from then on it is driven through a body that can't yield;
            // the result must not become NaN or fly off.
            wall.transform.position = new Vector3(-2 + i * 0.1f, 0, 0);
            host.Step();
        }
        Assert.True(float.IsFinite(rb.position.Y) && MathF.Abs(rb.position.Y) < 1f, $"the ball stays put, at {rb.position}");
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_reaches_MovePosition_targets_and_pushes_a_dynamic_one()
    {
        using var host = NewHost();
        var pusher = Box("Pusher", Vector3.Zero, Vector3.One).AddComponent<Rigidbody>();
        pusher.isKinematic = true;
        var ball = Ball("Ball", new Vector3(1.2f, 0, 0), 0.5f);
        ball.useGravity = false;
        host.Step(5);
        Assert.Equal(Vector3.Zero, pusher.position);
        for (var i = 1; i <= 10; i++)
        {
            pusher.MovePosition(new Vector3(0.1f * i, 0, 0));
            host.Step();
            // The target must be reached within the one step that follows each call, not
            // approached over several.
            Assert.True(Vector3.Distance(new Vector3(0.1f * i, 0, 0), pusher.position) < 1e-5f, $"step {i}: {pusher.position}");
        }
        // The pusher's front face ends at 1 + 0.5 = 1.5, so a ball with its centre beyond that was
        // moved from 1.2 and not passed through.
        Assert.True(ball.position.X > 1.5f, $"the ball was pushed to {ball.position}");
        Assert.Equal(Vector3.Zero, pusher.velocity);
    }

    [Fact]
    public void Sleep_holds_a_body_until_WakeUp()
    {
        using var host = NewHost();
        var rb = Ball("Ball", new Vector3(0, 5, 0));
        host.Step(5);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        var y = rb.position.Y;
        host.Step(20);
        // Exact equality: a sleeping body must not move at all, although gravity is still on.
        Assert.Equal(y, rb.position.Y);
        rb.WakeUp();
        host.Step(20);
        Assert.False(rb.IsSleeping());
        // Twenty steps are 0.4 s, in which a fall from rest covers about 0.78, so a drop of 0.5
        // leaves a clear margin.
        Assert.True(rb.position.Y < y - 0.5f);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(1f, 1.1f)] // v·(1/(1+0.02))^50 ≈ 3·0.37
    public void Drag_per_second_slows_a_body_and_none_keeps_its_speed(float drag, float expectedSpeed)
    {
        using var host = NewHost();
        var rb = Floating(Vector3.Zero);
        rb.drag = drag;
        rb.velocity = new Vector3(3, 0, 0);
        host.Step(50);
        Assert.Equal(expectedSpeed, rb.velocity.X, 1);
        // The rounded check above would hide a small loss; without drag the speed must be exactly
        // the 3 that was set.
        if (drag == 0) Assert.Equal(3f, rb.velocity.X);
    }

    [Fact]
    public void Game_code_moving_the_transform_teleports_the_body_and_velocity_carries_on()
    {
        using var host = NewHost();
        var rb = Floating(Vector3.Zero);
        rb.velocity = new Vector3(1, 0, 0);
        host.Step(10);
        rb.transform.position = new Vector3(0, 7, 0);
        host.Step(10);
        // The teleport puts x back to 0, so the 0.2 comes only from the ten steps after it at 1
        // m/s. Without the reset it would be 0.4.
        Assert.Equal(0.2f, rb.position.X, 4);
        Assert.Equal(7f, rb.position.Y, 4);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void Disabling_the_rigid_body_leaves_its_collider_static_where_it_was()
    {
        using var host = NewHost();
        var rb = Ball("Ball", new Vector3(0, 5, 0));
        host.Step(10);
        rb.enabled = false;
        var y = rb.transform.position.Y;
        host.Step(10);
        Assert.Equal(y, rb.transform.position.Y);
        var col = rb.GetComponent<SphereCollider>()!;
        // The collider outlives the disabled body: it still blocks rays, but neither it nor a hit
        // on it refers to a rigid body any more.
        Assert.Null(col.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.collider);
        Assert.Null(hit.rigidbody);

        rb.enabled = true;
        host.Step(10);
        // Enabling must link the same collider to the body again, and gravity then pulls it below
        // the height it was held at.
        Assert.Same(rb, col.attachedRigidbody);
        Assert.True(rb.transform.position.Y < y);
    }
}
