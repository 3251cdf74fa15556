/*
 * Checks when trigger callbacks fire and which layer pairs are allowed to meet. Most tests put a
 * ContactLog on a ball, let it fall through or rest in a box marked as a trigger, and then read
 * the order and number of the logged events. FallThrough runs the same drop with or without such a
 * zone, so the two paths can be compared. The layer tests change the ignore matrix or an object's
 * layer between steps and expect pairs to start or stop meeting accordingly.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

using Physics = Quellmoor.Engine.Physics.Physics;

/// <summary>Triggers report overlaps without pushing; the layer matrix removes pairs altogether.</summary>
public class TriggerAndLayerTests
{
    /// <summary>
    /// Runs one drop in a host of its own, disposed on return; the heights and logs are lists that
    /// stay readable afterwards. The zone fills y = 1.5 to 2.5, so a ball of radius 0.25 overlaps
    /// it while its centre is between 2.75 and 1.25. Sixty steps are 1.2 s, enough to fall about 7
    /// and leave the zone well behind. zoneLog is null when there is no zone.
    /// </summary>
    private static List<float> FallThrough(bool withZone, out ContactLog ballLog, out ContactLog? zoneLog)
    {
        using var host = NewHost();
        zoneLog = null;
        if (withZone)
        {
            var zone = Box("Zone", new Vector3(0, 2, 0), new Vector3(3, 1, 3));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            zoneLog = zone.AddComponent<ContactLog>();
        }
        var ball = Ball("Ball", new Vector3(0, 4, 0), 0.25f);
        ballLog = ball.gameObject.AddComponent<ContactLog>();
        var heights = new List<float>();
        for (var i = 0; i < 60; i++) { host.Step(); heights.Add(ball.position.Y); }
        return heights;
    }

    [Fact]
    public void A_ball_falling_through_a_trigger_enters_stays_exits_and_is_not_slowed()
    {
        var free = FallThrough(false, out _, out _);
        var through = FallThrough(true, out var ballLog, out var zoneLog);

        Assert.Equal(free, through); // bit for bit: the trigger added no response
        Assert.Equal(1, ballLog.Count("TriggerEnter", "Zone"));
        Assert.Equal(1, ballLog.Count("TriggerExit", "Zone"));
        Assert.True(ballLog.Count("TriggerStay") >= 3, ballLog.Kinds);
        Assert.Equal(0, ballLog.Count("CollisionEnter"));
        // Both objects must hear the same kinds of events in the same order, each naming the
        // other.
        Assert.Equal(ballLog.seen.Select(s => s.Kind), zoneLog!.seen.Select(s => s.Kind));
        Assert.All(zoneLog.seen, s => Assert.Equal("Ball", s.Other));
        var kinds = ballLog.seen.Select(s => s.Kind).ToList();
        Assert.Equal("TriggerEnter", kinds[0]);
        Assert.Equal("TriggerExit", kinds[^1]);
        // Between the first and the last event only stays may occur, which rules out a second
        // enter or a flicker at the edge.
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("TriggerStay", k));
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_until_the_trigger_goes()
    {
        using var host = NewHost();
        Floor();
        // The zone stands on the floor from y = 0 to 1, so the ball resting at about 0.5 stays
        // inside it.
        var zone = Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var ball = Ball("Ball", new Vector3(0, 0.6f, 0));
        var log = ball.gameObject.AddComponent<ContactLog>();
        StepUntil(host, ball.IsSleeping, 1000, "sleep");
        // These extra steps run after the ball has fallen asleep; sleeping must not be taken for
        // leaving the zone.
        host.Step(20);
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(0, log.Count("TriggerExit"));
        // The floor contact is logged as well, so the filter on the prefix keeps collision events
        // out of this check.
        Assert.Equal("TriggerStay", log.seen.Last(s => s.Kind.StartsWith("Trigger")).Kind);

        // Nothing moves here, so the exit has to come from the zone's removal and still reach a
        // ball that was asleep.
        Object.Destroy(zone);
        host.Step(3);
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_without_callbacks_until_restored()
    {
        using var host = NewHost();
        var floor = Floor();
        floor.layer = 9;
        var ball = Ball("Ball", new Vector3(0, 0.6f, 0));
        ball.gameObject.layer = 8;
        var log = ball.gameObject.AddComponent<ContactLog>();
        Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers the other way round, because a pair is ignored in both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        host.Step(20);
        // Twenty steps of free fall cover about 0.8, enough to take the centre from 0.6 to below
        // the floor's top at 0.
        Assert.True(ball.position.Y < 0, "the ball fell through the floor");
        Assert.Empty(log.seen);

        ball.position = new Vector3(0, 0.6f, 0);
        // The speed from the fall has to be cleared, as setting the position does not by itself
        // promise a body at rest.
        ball.velocity = Vector3.Zero;
        ball.gameObject.layer = 10; // a layer the floor still meets
        host.Step(20);
        Assert.InRange(ball.position.Y, 0.45f, 0.55f);
        Assert.Equal(1, log.Count("CollisionEnter"));
    }

    [Fact]
    public void Ignored_layers_also_silence_triggers()
    {
        using var host = NewHost();
        var zone = Box("Zone", Vector3.Zero, new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        zone.layer = 4;
        var ball = Ball("Ball", new Vector3(0, 0, 0));
        ball.useGravity = false;
        var log = ball.gameObject.AddComponent<ContactLog>();
        // The ball stays on the layer it was created with, and the checks below rely on that being
        // layer 0.
        Physics.IgnoreLayerCollision(0, 4);
        host.Step(5);
        Assert.Empty(log.seen);
        // Passing false restores the pair. The ball hasn't moved, so the enter must come from the
        // rule change alone.
        Physics.IgnoreLayerCollision(0, 4, false);
        host.Step(5);
        Assert.Equal(1, log.Count("TriggerEnter"));
    }

    [Theory]
    [InlineData(4, 5, "TriggerEnter")] // from an ignored layer to one that meets: they meet, nothing having moved
    [InlineData(5, 4, "TriggerExit")]  // and back: they part
    public void A_still_trigger_moved_to_another_layer_meets_or_leaves_a_still_body(int from, int to, string expected)
    {
        using var host = NewHost();
        var zone = Box("Zone", Vector3.Zero, new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        zone.layer = from;
        var ball = Ball("Ball", Vector3.Zero);
        ball.useGravity = false;
        var log = ball.gameObject.AddComponent<ContactLog>();
        Physics.IgnoreLayerCollision(0, 4);
        host.Step(5);
        // Only layer 5 meets the ball at the start, so just the case that begins there has an
        // enter to end later.
        Assert.Equal(from == 5 ? 1 : 0, log.Count("TriggerEnter"));
        zone.layer = to;
        host.Step(5);
        // The count covers the whole run, so exactly one event shows that the change of layer was
        // noticed once and not repeated in the later steps.
        Assert.Equal(1, log.Count(expected));
    }
}
