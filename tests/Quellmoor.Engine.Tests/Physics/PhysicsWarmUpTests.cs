/*
 * Checks that the physics warm-up can run on a worker while another runtime is being stepped on
 * the test's thread. The test builds its own small drop, steps it until the warm-up task
 * completes, and then verifies both the warm-up's contact count and that its own scene is
 * unchanged.
 */
using System.Numerics;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

/// <summary>The drop that compiles the contact path runs beside a game without touching it.</summary>
public class PhysicsWarmUpTests
{
    [Fact]
    public async Task The_drop_lands_and_bounces_on_a_worker_while_the_game_runtime_here_plays_on_undisturbed()
    {
        using var host = NewHost();
        var game = host.Runtime;
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 3, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().radius = 0.5f;

        var drop = PhysicsWarmUp.Start();
        while (!drop.IsCompleted) host.Step(1);
        // Awaiting also rethrows an exception from the worker, which the IsCompleted loop alone
        // would let pass.
        var met = await drop; // done already: the rest runs on this thread
        host.Step(120);

        Assert.True(met > 2, $"the warm-up ball met {met} contacts or triggers");
        Assert.Same(game, Runtime.Current);
        // The exact root list shows that no warm-up object ended up in this scene.
        Assert.Equal(["Floor", "Ball"], game.Roots.Select(r => r.name));
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }
}
