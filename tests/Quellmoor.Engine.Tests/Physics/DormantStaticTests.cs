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
    public void New_static_colliders_sleep_from_their_first_step_and_still_stop_a_falling_ball()
    {
        using var host = NewHost();
        for (var i = 0; i < 40; i++) Box("Floor" + i, new Vector3(i * 1.5f - 30, -1, 0), Vector3.One);
        var ball = Ball("Ball", new Vector3(0.75f, 2, 0));
        host.Step(1);
        var world = PhysicsWorld.For(host.Runtime);
        // only the ball's shape is looked at in each step; the floor's forty wait until something moves them
        Assert.Equal(1, world.awakeShapeCount);
        host.Step(120);
        Assert.InRange(ball.transform.position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Colliders_put_in_place_after_they_were_made_go_in_where_they_are_and_need_no_sync()
    {
        using var host = NewHost();
        Ball("Ball", new Vector3(40, 2, 0));
        var pieces = new List<GameObject>();
        for (var i = 0; i < 30; i++)
        {
            var piece = Box("Piece" + i, Vector3.Zero, Vector3.One);
            piece.transform.position = new Vector3(i * 1.5f - 25, -1, 0); // made at the origin, then put in place
            pieces.Add(piece);
        }
        // one made, moved and switched off before anything looked, another moved to another layer
        var gone = Box("Gone", Vector3.Zero, Vector3.One);
        gone.transform.position = new Vector3(20, -1, 0);
        gone.GetComponent<BoxCollider>()!.enabled = false;
        pieces[3].layer = 4;
        var world = PhysicsWorld.For(host.Runtime);
        var synced = 0;
        for (var i = 0; i < 20; i++)
        {
            host.Step(1);
            synced += world.lastStepSyncedStatics;
        }
        Assert.Equal(0, synced);
        Assert.True(Physics.Raycast(new Vector3(-25, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("Piece0", hit.collider.name);
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.3f)); // nothing is left where they were made
        Assert.True(Physics.Raycast(new Vector3(-20.5f, 5, 0), -Vector3.UnitY, out hit, 10, 1 << 4));
        Assert.Equal("Piece3", hit.collider.name);
        Assert.False(Physics.CheckSphere(new Vector3(20, -1, 0), 0.3f)); // the switched-off one is nowhere
    }

    [Fact]
    public void A_query_for_one_layer_leaves_the_others_moved_and_each_is_found_where_it_is()
    {
        using var host = NewHost();
        var near = Box("Three", new Vector3(0, 0, 0), Vector3.One);
        near.layer = 3;
        var other = Box("Five", new Vector3(10, 0, 0), Vector3.One);
        other.layer = 5;
        host.Step(2);
        near.transform.position = new Vector3(3, 0, 0);
        other.transform.position = new Vector3(13, 0, 0);
        var found = new List<Collider>();
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(3, 0, 0), 0.6f, found, 1 << 3, QueryTriggerInteraction.Collide));
        Assert.Equal("Three", found[0].name);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 0), 0.6f, found, 1 << 3, QueryTriggerInteraction.Collide));
        // the layer-5 box, left alone by that query, is still met where its transform is
        Assert.True(Physics.Raycast(new Vector3(13, 5, 0), -Vector3.UnitY, out var hit, 10, 1 << 5));
        Assert.Equal("Five", hit.collider.name);
        Assert.False(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out _, 10, 1 << 5));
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

/// <summary>
/// A static collider far from every body takes a new size or new settings only when something comes near; until
/// then queries, bounds and contacts must still see it as it now is.
/// </summary>
public class ResizedStaticTests
{
    public static TheoryData<string, float, float, float> Cases => new()
    {
        // how the size changes, from, to, where a ball dropped at x = 1.8 comes to rest (its centre)
        { "scale", 1, 4, 2.5f },
        { "settings", 1, 4, 2.5f },
        { "scale", 4, 1, -2.5f },
        { "settings", 4, 1, -2.5f },
        { "scale", 1e-7f, 4, 2.5f }, // from a size too small to scale by factors
    };

    private static void Resize(GameObject box, string how, float size)
    {
        if (how == "scale") box.transform.localScale = new Vector3(size);
        else box.GetComponent<BoxCollider>()!.size = new Vector3(size);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_resized_while_nothing_is_near_is_met_at_its_new_size(string how, float from, float to, float restY)
    {
        using var host = NewHost();
        Floor(-3);
        var box = Box("Box", Vector3.Zero, Vector3.One);
        Resize(box, how, from);
        var ball = Ball("Ball", new Vector3(50, 8, 0));
        ball.useGravity = false;
        host.Step(2);
        // it grows or shrinks a little every frame for half a second, far from the ball
        for (var i = 1; i <= 25; i++)
        {
            Resize(box, how, from + (to - from) * i / 25f);
            host.Step(1);
        }
        var bounds = box.GetComponent<BoxCollider>()!.bounds;
        Assert.Equal(to, bounds.size.X, 3);
        Assert.Equal(to > 3.6f, Physics.Raycast(new Vector3(1.8f, 8, 0), -Vector3.UnitY, out var hit, 10) && hit.collider.name == "Box");

        ball.transform.position = new Vector3(1.8f, 8, 0);
        ball.useGravity = true;
        host.Step(150);
        Assert.Equal(restY, ball.transform.position.Y, 1);
    }
}

/// <summary>A collider switched off keeps its body aside, so switching it back makes nothing new.</summary>
public class SwitchedStaticTests
{
    [Fact]
    public void Switching_a_collider_off_and_on_keeps_one_body_honours_new_settings_and_frees_it_when_destroyed()
    {
        using var host = NewHost();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var collider = box.GetComponent<BoxCollider>()!;
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        host.Step(2);
        var world = PhysicsWorld.For(host.Runtime);
        var bodies = world.jitterBodyCount;
        for (var i = 0; i < 40; i++)
        {
            collider.enabled = i % 2 == 1;
            host.Step(1);
        }
        Assert.Equal(bodies, world.jitterBodyCount);

        // a new size set while off is the size it comes back with
        collider.enabled = false;
        host.Step(1);
        ball.transform.position = new Vector3(0, 6, 0);
        ball.velocity = Vector3.Zero;
        collider.size = new Vector3(3);
        collider.enabled = true;
        host.Step(120);
        Assert.Equal(2f, ball.transform.position.Y, 1); // on the top at 1.5

        collider.enabled = false;
        host.Step(1);
        Object.Destroy(collider);
        host.Step(1);
        Assert.Equal(bodies - 1, world.jitterBodyCount);
    }

    public static TheoryData<string> RegionChanges => new() { "moved in", "moved out", "grown", "new", "layer", "body moved in" };

    /// <summary>
    /// Queries inside a prepared region skip bringing moved colliders up to date; whatever changes between them must
    /// still be met where it is now.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegionChanges))]
    public void A_query_in_a_prepared_region_meets_what_changed_since_it_was_prepared(string change)
    {
        using var host = NewHost();
        var inside = Box("Inside", new Vector3(0, 0, 0), Vector3.One);
        inside.layer = 3;
        var outside = Box("Outside", new Vector3(20, 0, 0), Vector3.One);
        outside.layer = change == "layer" ? 5 : 3;
        var ball = Ball("Ball", new Vector3(40, 0, 0));
        ball.useGravity = false;
        host.Step(2);
        // the far box moves first, so that it waits in the lists as the region is prepared
        outside.transform.position = new Vector3(21, 0, 0);
        var found = new List<Collider>();
        Physics.PrepareRegion(new Vector3(-5), new Vector3(5), 1 << 3);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, found, 1 << 3, QueryTriggerInteraction.Collide));
        var probe = new Vector3(3, 0, 0);
        var expected = new List<string>();
        switch (change)
        {
            case "moved in":
                outside.transform.position = probe;
                expected.Add("Outside");
                break;
            case "moved out":
                inside.transform.position = new Vector3(30, 0, 0);
                probe = Vector3.Zero;
                break;
            case "grown":
                inside.GetComponent<BoxCollider>()!.size = new Vector3(7, 1, 1);
                expected.Add("Inside");
                break;
            case "new":
                Box("New", probe, Vector3.One).layer = 3;
                expected.Add("New");
                break;
            case "layer":
                outside.transform.position = probe;
                outside.layer = 3;
                expected.Add("Outside");
                break;
            case "body moved in":
                ball.transform.position = probe;
                expected.Add("Ball");
                ball.gameObject.layer = 3;
                break;
        }
        Physics.OverlapSphereNonAlloc(probe, 0.6f, found, 1 << 3, QueryTriggerInteraction.Collide);
        Assert.Equal(expected, found.Select(c => c.name).ToList());
    }
}
