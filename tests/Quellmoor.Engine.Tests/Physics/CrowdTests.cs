using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

/// <summary>The small first pair table: a world far busier than a level outgrows it and still steps exactly the same.</summary>
public class CrowdTests
{
    private static (List<Vector3> positions, int tableSize) RunCrowd(int firstTableSlots)
    {
        var was = PhysicsWorld.pairTableSlots;
        PhysicsWorld.pairTableSlots = firstTableSlots;
        try
        {
            using var host = NewHost();
            for (var x = 0; x < 20; x++)
                for (var z = 0; z < 20; z++)
                    Box($"Tile{x}_{z}", new Vector3(x - 10, -0.5f, z - 10), new Vector3(1, 1, 1));
            var balls = new List<Rigidbody>();
            for (var i = 0; i < 200; i++)
                balls.Add(Ball($"Ball{i}", new Vector3((i % 10) * 1.6f - 7.2f, 0.6f + (i / 50) * 1.2f, (i / 10 % 5) * 3.2f - 6.4f), 0.45f));
            host.Step(300);
            return (balls.Select(b => b.transform.position).ToList(), PhysicsWorld.For(host.Runtime).pairTableSize);
        }
        finally { PhysicsWorld.pairTableSlots = was; }
    }

    [Fact]
    public void Hundreds_of_pairs_step_bit_identically_with_the_small_table_and_the_librarys_own()
    {
        var small = RunCrowd(256);
        var own = RunCrowd(1 << 20); // larger than the library's table: left as the library made it
        Assert.True(small.tableSize > 256, $"the table should have grown, it has {small.tableSize} slots");
        Assert.Equal(own.tableSize, small.tableSize);
        for (var i = 0; i < own.positions.Count; i++)
            Assert.True(own.positions[i] == small.positions[i], $"ball {i}: {small.positions[i]} vs {own.positions[i]}");
        Assert.True(small.positions.Count(p => p.Y > 0.3f && p.Y < 0.6f) > 50, "most balls rest on the floor");
    }

    [Fact]
    public void Once_the_crowd_has_gone_the_table_is_small_again_and_what_remains_still_touches()
    {
        using var host = NewHost();
        Floor();
        var zone = Box("Zone", new Vector3(5, 1, 5), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var stayer = Ball("Stayer", new Vector3(5, 1.5f, 5));
        stayer.useGravity = false;
        stayer.gameObject.AddComponent<KeepAwake>();
        var log = stayer.gameObject.AddComponent<ContactLog>();
        var crowd = new List<Rigidbody>();
        for (var i = 0; i < 300; i++) crowd.Add(Ball($"Ball{i}", new Vector3((i % 15) * 1.1f - 8, 0.6f + (i / 15) * 1.1f, -6), 0.5f));
        host.Step(30);
        var world = PhysicsWorld.For(host.Runtime);
        Assert.True(world.pairTableSize > PhysicsWorld.pairTableSlots, $"the crowd should have grown the table, it has {world.pairTableSize} slots");

        foreach (var b in crowd) Object.Destroy(b.gameObject);
        host.Step(130);
        Assert.Equal(PhysicsWorld.pairTableSlots, world.pairTableSize);
        // the pairs were found again at once: the awake ball never left the zone, not even for a step
        host.Step(10);
        Assert.Equal(1, log.Count("TriggerEnter", "Zone"));
        Assert.Equal(0, log.Count("TriggerExit", "Zone"));
    }
}

/// <summary>Keeps its body from falling asleep.</summary>
internal sealed class KeepAwake : Component
{
    protected override void FixedUpdate() => GetComponent<Rigidbody>()?.WakeUp();
}

/// <summary>Moves its object along +x by a fixed distance every physics step, as game code carries a body.</summary>
internal sealed class Carrier : Component
{
    public float stepLength;
    protected override void FixedUpdate() => transform.position += new Vector3(stepLength, 0, 0);
}

/// <summary>A body that game code carries meets what lies on its way at the step it gets there, in small steps or large.</summary>
public class CarriedBodyTests
{
    [Theory]
    [InlineData(0.02f)] // well inside the margin the broadphase keeps round a moving shape
    [InlineData(0.3f)]  // beyond it every step
    public void A_carried_ball_enters_and_leaves_a_trigger_where_it_touches_it(float stepLength)
    {
        using var host = NewHost();
        var zone = Box("Zone", new Vector3(2.5f, 0, 0), new Vector3(1, 1, 1));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var ball = Ball("Ball", Vector3.Zero, 0.25f);
        ball.useGravity = false;
        ball.gameObject.AddComponent<KeepAwake>();
        ball.gameObject.AddComponent<Carrier>().stepLength = stepLength;
        var log = ball.gameObject.AddComponent<ContactLog>();
        var inside = new List<bool>();
        for (var i = 0; i < (int)(5 / stepLength); i++)
        {
            host.Step(1);
            var x = ball.transform.position.X;
            inside.Add(x + 0.25f > 2f && x - 0.25f < 3f);
        }
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(1, log.Count("TriggerExit"));
        // the events come in the step the ball reaches the zone and the step it clears it
        var entered = log.First("TriggerEnter").Frame;
        var left = log.First("TriggerExit").Frame;
        Assert.Equal(0, entered - (inside.IndexOf(true) + 1));
        Assert.Equal(0, left - (inside.LastIndexOf(true) + 2));
    }
}
