using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

using Physics = Quellmoor.Engine.Physics.Physics;

/// <summary>Static colliders are looked at only when their transforms move; one that stops moving is synced once.</summary>
public class DormantStaticTests
{
    [Fact]
    public void A_collider_moved_once_is_synced_once_while_one_moved_every_step_stays_dormant()
    {
        using var host = NewHost();
        Ball("Ball", new Vector3(0, 0, 0)).useGravity = false;
        var once = Box("Once", new Vector3(50, 0, 0), Vector3.One);
        var spinner = Box("Spinner", new Vector3(-50, 0, 0), Vector3.One);
        host.Step(2);
        var world = PhysicsWorld.For(host.Runtime);
        once.transform.position = new Vector3(60, 0, 0);
        var synced = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            spinner.transform.Rotate(Vector3.UnitY, 5);
            host.Step(1);
            synced.Add(world.lastStepSyncedStatics);
        }
        Assert.Equal(1, synced.Sum());
        // both are found where their transforms are, synced or not
        Assert.True(Physics.Raycast(new Vector3(60, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("Once", hit.collider.name);
        Assert.True(Physics.Raycast(new Vector3(-50, 5, 0), -Vector3.UnitY, out hit, 10));
        Assert.Equal("Spinner", hit.collider.name);
    }

    [Fact]
    public void A_collider_moved_while_disabled_is_met_where_it_is_after_enabling()
    {
        using var host = NewHost();
        var box = Box("Box", new Vector3(0, 0, 0), Vector3.One);
        var ball = Ball("Ball", new Vector3(5, 3, 0));
        host.Step(2);
        box.transform.position = new Vector3(2, 0, 0); // queued, then dropped while disabled
        box.GetComponent<BoxCollider>()!.enabled = false;
        host.Step(1);
        box.transform.position = new Vector3(5, 0, 0);
        box.GetComponent<BoxCollider>()!.enabled = true;
        host.Step(60);
        Assert.False(Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out _, 10));
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f); // resting on the box's top at y = 0.5
    }
}
