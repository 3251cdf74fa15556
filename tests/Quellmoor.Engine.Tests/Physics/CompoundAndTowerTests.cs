/*
 * Runs whole physics worlds step by step and checks how bodies made of several colliders, and
 * rings of static wedges, behave in them. The first tests build a small scene, step the host so
 * that physics takes up the changes, then compare body positions, collider ownership and ray casts
 * with values derived from the shapes. The last two record the ball's path through a benchmark
 * tower and demand equal paths from two runs. Each scene or run gets its own host, disposed at the
 * end, so nothing is carried from one world to the next.
 */
using System.Numerics;
using Quellmoor.Benchmarks.Physics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

using Physics = Quellmoor.Engine.Physics.Physics;

/// <summary>Several colliders on one body, and the turning tower the game is built on.</summary>
public class CompoundAndTowerTests
{
    private static GameObject Child(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go;
    }

    [Fact]
    public void Child_colliders_are_shapes_of_the_parent_body_and_land_together()
    {
        using var host = NewHost();
        Floor();
        var body = new GameObject("Sled");
        body.transform.position = new Vector3(0, 2, 0);
        var rb = body.AddComponent<Rigidbody>();
        var left = Child("Left", body.transform, new Vector3(-1, -0.25f, 0)).AddComponent<BoxCollider>();
        // Half the height is 0.25 and the child sits at −0.25, so the box's lowest point is −0.5.
        // The sphere reaches the same depth through its collider's center instead of its child's
        // position, so both kinds of offset are covered.
        left.size = new Vector3(0.5f, 0.5f, 0.5f);
        var right = Child("Right", body.transform, new Vector3(1, 0, 0)).AddComponent<SphereCollider>();
        right.radius = 0.25f;
        right.center = new Vector3(0, -0.25f, 0);
        var log = body.AddComponent<ContactLog>();

        host.Step(150);
        // both feet reach 0.5 below the body's origin, so it rests level at 0.5
        Assert.InRange(rb.position.Y, 0.47f, 0.51f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, rb.rotation) > 0.999f, $"rests level, {rb.rotation}");
        Assert.Same(rb, left.attachedRigidbody);
        Assert.Same(rb, right.attachedRigidbody);
        // Counts the enter records without removing duplicates: one is expected for each of the
        // two shapes that land.
        Assert.Equal(2, log.seen.Where(s => s.Kind == "CollisionEnter").Select(s => s.Other).Count());
        Assert.True(Physics.Raycast(new Vector3(1, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(right, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal(5 - rb.position.Y, hit.distance, 2); // the sphere's top is level with the body origin
    }

    [Fact]
    public void A_rigid_body_added_later_takes_over_the_static_colliders_below_it()
    {
        using var host = NewHost();
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(0, 3, 0);
        var col = go.AddComponent<BoxCollider>();
        Child("Lid", go.transform, new Vector3(0, 0.75f, 0)).AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 1);
        host.Step(10);
        // With no rigid body above them the colliders are static, so the height after ten steps
        // must still be exactly 3.
        Assert.Null(col.attachedRigidbody);
        Assert.Equal(3f, go.transform.position.Y);

        var rb = go.AddComponent<Rigidbody>();
        host.Step(10);
        Assert.Same(rb, col.attachedRigidbody);
        Assert.Same(rb, GameObject.Find("Lid")!.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(go.transform.position.Y < 2.9f, "the crate falls as one body");
        Assert.True(Physics.CheckSphere(go.transform.position + new Vector3(0, 0.75f, 0), 0.1f), "the lid moved with it");
    }

    /// <summary>One ring of wedges with a single missing sector, a ball resting on the wedge under it.</summary>
    [Fact]
    public void Turning_the_ring_until_its_gap_is_under_the_ball_drops_the_ball_to_the_ring_below()
    {
        using var host = NewHost();
        var mesh = PhysicsBenchmark.WedgeMesh(1.5f, 9.5f, 15, 0.5f);
        var root = new GameObject("Tower");
        for (var layer = 0; layer < 2; layer++)
        {
            var ring = new GameObject($"Ring{layer}", root.transform);
            ring.transform.localPosition = new Vector3(0, -2 * layer, 0);
            for (var s = 0; s < 24; s++)
            {
                // Sector s covers s × 15° to (s + 1) × 15°, and 24 of them close the circle. The
                // lower ring stays whole so that it can catch the ball.
                if (layer == 0 && s == 12) continue; // the gap, at 180°–195°
                var wedge = new GameObject($"W{layer}_{s}", ring.transform);
                wedge.transform.localRotation = MathUtil.Yaw(s * 15);
                wedge.AddComponent<MeshCollider>().sharedMesh = mesh;
            }
        }
        // the ball sits at 97.5° (the middle of sector 6): (cos, 0, −sin) at radius 6
        var a = 97.5f * MathUtil.Deg2Rad;
        var ball = Ball("Ball", new Vector3(6 * MathF.Cos(a), 0.4f, -6 * MathF.Sin(a)), 0.35f);
        // Only vertical movement is left free, so the turning wedges cannot drag the ball along
        // and its angle stays at 97.5°.
        ball.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        host.Step(50);
        // The ball starts 0.05 above its resting height, which is its radius of 0.35 over the
        // ring's top at 0.
        Assert.InRange(ball.position.Y, 0.3f, 0.36f);

        // turning by −90° brings sector 12 (180°–195°) to 90°–105°
        var hits = 0;
        // Takes 61 small turns with one step after each, so the cast sees the wedges where that
        // step left them. The gap's edge passes under the ball's centre at −82.5° (180 − 82.5 =
        // 97.5), and at −90° the gap is centred on it.
        for (var deg = 0f; deg >= -90f; deg -= 1.5f)
        {
            root.transform.localRotation = MathUtil.Yaw(deg);
            host.Step();
            if (Physics.Raycast(ball.position, -Vector3.UnitY, out var hit, 10) && hit.collider.name.StartsWith("W0_")) hits++;
        }
        host.Step(60);
        // −2 plus the radius of 0.35 gives a resting height of −1.65.
        Assert.InRange(ball.position.Y, -1.7f, -1.6f); // on the ring below, top at −2
        Assert.True(hits > 10, "while it turned, a cast from the ball found the wedge under it");
        Assert.True(Physics.Raycast(ball.position, -Vector3.UnitY, out var below, 10));
        Assert.StartsWith("W1_", below.collider.name);
    }

    /// <summary>
    /// Returns the ball's position after each step, so index i of two runs refers to the same step.
    /// The sync mode is set before the first step, so it holds for the whole run. The check on
    /// bounces and layers passed keeps two idle balls from counting as a match.
    /// </summary>
    private static List<Vector3> RunTower(int steps, bool syncEveryStatic)
    {
        using var host = NewHost();
        var tower = PhysicsBenchmark.BuildTower(30, 1f);
        PhysicsWorld.For(host.Runtime).syncEveryStatic = syncEveryStatic;
        var path = new List<Vector3>(steps);
        for (var i = 0; i < steps; i++) { host.Step(); path.Add(tower.Ball.transform.position); }
        Assert.True(tower.Ball.bounces > 5 && tower.LayersPassed > 0, $"the ball bounced {tower.Ball.bounces} times and passed {tower.LayersPassed} layers");
        return path;
    }

    /// <summary>
    /// Vectors are compared with == and no tolerance, as a tiny difference would grow with every
    /// bounce. The failure message names the first step that differs.
    /// </summary>
    [Fact]
    public void The_same_tower_run_twice_gives_bit_identical_positions()
    {
        var first = RunTower(900, false);
        var second = RunTower(900, false);
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"step {i}: {first[i]} vs {second[i]}");
    }

    /// <summary>
    /// The run that syncs every static collider serves as the reference; leaving them dormant may
    /// save work but must not alter a single position.
    /// </summary>
    [Fact]
    public void Dormant_static_colliders_simulate_exactly_like_syncing_every_one_each_step()
    {
        var dormant = RunTower(600, false);
        var synced = RunTower(600, true);
        for (var i = 0; i < dormant.Count; i++)
            Assert.True(dormant[i] == synced[i], $"step {i}: {dormant[i]} vs {synced[i]}");
    }
}
