/*
 * Checks the static physics queries against shapes whose hit distances, normals and points can be
 * worked out by hand. Build places one shape per case, and the theory tables pair it with a ray or
 * sweep and the expected hit. Finds sends one common question through the different query kinds,
 * so the layer and trigger rules are tested alike for each. The later tests change transforms or
 * meshes and query at once, without stepping, because a query has to see the current scene and not
 * the one of the last step.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using static Quellmoor.Engine.Tests.Physics.PhysicsKit;

namespace Quellmoor.Engine.Tests.Physics;

using Physics = Quellmoor.Engine.Physics.Physics;

/// <summary>Ray, sphere-cast and overlap queries: distances in world units, normals out of the hit surface.</summary>
public class QueryTests
{
    public enum Shape { Box, Sphere, CapsuleX, Mesh, ScaledBox, OffsetSphere }

    /// <summary>Each shape at the origin: a 2-unit box, a unit sphere, a capsule along x 4 long, a 2-unit hull, a box scaled by its parent, a sphere centred at (0,1,0).</summary>
    private static void Build(Shape shape)
    {
        // The object is named after its shape because the raycast test compares the hit collider's
        // name with the enum value.
        var go = new GameObject(shape.ToString());
        switch (shape)
        {
            case Shape.Box: go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2); break;
            case Shape.Sphere: go.AddComponent<SphereCollider>().radius = 1; break;
            case Shape.CapsuleX:
                var cap = go.AddComponent<CapsuleCollider>();
                // Direction 0 lays the capsule along x. The height includes the round ends, so it
                // reaches x = ±2 with the cap centres at x = ±1.
                cap.radius = 1; cap.height = 4; cap.direction = 0;
                break;
            case Shape.Mesh:
                // The mesh corners lie at ±0.5, so a scale of 2 puts the faces at ±1, as for the
                // plain box.
                go.transform.localScale = new Vector3(2, 2, 2);
                go.AddComponent<MeshCollider>().sharedMesh = CubeMesh();
                break;
            case Shape.ScaledBox:
                var parent = new GameObject("Scaler");
                parent.transform.localScale = new Vector3(2, 2, 2);
                // Passing false keeps the child's local scale at 1, so it takes on the parent's 2
                // and the default box ends at ±1. Keeping the world pose instead would cancel the
                // scaling under test.
                go.transform.SetParent(parent.transform, false);
                go.AddComponent<BoxCollider>();
                break;
            case Shape.OffsetSphere:
                var s = go.AddComponent<SphereCollider>();
                // The centre offset lifts the top of the sphere to y = 2, so a ray from y = 5
                // travels 3.
                s.radius = 1; s.center = new Vector3(0, 1, 0);
                break;
        }
    }

    /// <summary>
    /// Directions are deliberately not unit length: (-3, 0, 0) from x = 5 to the face at x = 1 must
    /// still report 4. The diagonal sphere ray starts 3·√2 from the centre and stops one radius
    /// short, at about 3.243. The capsule ray at x = 1.5 is 0.5 off the cap centre, where the
    /// surface is √(1 - 0.25) ≈ 0.866 high, so it travels about 4.134.
    /// </summary>
    public static TheoryData<Shape, Vector3, Vector3, float, Vector3> Rays => new()
    {
        // shape, origin, direction (any length), expected distance, expected normal
        { Shape.Box, new(0, 5, 0), new(0, -1, 0), 4, Vector3.UnitY },
        { Shape.Box, new(5, 0.5f, 0), new(-3, 0, 0), 4, Vector3.UnitX },
        { Shape.Box, new(0.2f, -0.3f, -7), new(0, 0, 0.5f), 6, -Vector3.UnitZ },
        { Shape.Sphere, new(0, 0, 5), new(0, 0, -1), 4, Vector3.UnitZ },
        { Shape.Sphere, new(3, 3, 0), new(-1, -1, 0), 3 * MathF.Sqrt(2) - 1, Vector3.Normalize(new(1, 1, 0)) },
        { Shape.CapsuleX, new(5, 0, 0), new(-1, 0, 0), 3, Vector3.UnitX },
        { Shape.CapsuleX, new(0.5f, 5, 0), new(0, -2, 0), 4, Vector3.UnitY },
        { Shape.CapsuleX, new(1.5f, 5, 0), new(0, -1, 0), 5 - MathF.Sqrt(0.75f), Vector3.Normalize(new(0.5f, MathF.Sqrt(0.75f), 0)) },
        { Shape.Mesh, new(0.5f, 5, 0.2f), new(0, -1, 0), 4, Vector3.UnitY },
        { Shape.Mesh, new(-6, 0, 0), new(1, 0, 0), 5, -Vector3.UnitX },
        { Shape.ScaledBox, new(0, 5, 0), new(0, -1, 0), 4, Vector3.UnitY },
        { Shape.OffsetSphere, new(0, 5, 0), new(0, -1, 0), 3, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_reports_world_distance_point_and_outward_normal(Shape shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var host = NewHost();
        Build(shape);
        Assert.True(Physics.Raycast(origin, direction, out var hit), "hit expected");
        Assert.Equal(shape.ToString(), hit.collider.name);
        Assert.Equal(distance, hit.distance, 3);
        // curved support-map shapes are solved iteratively, to about a thousandth
        Assert.True(Vector3.Distance(normal, hit.normal) < 3e-3f, $"normal {hit.normal}, expected {normal}");
        // The direction is normalised first because the distance counts world units, not multiples
        // of the direction's length.
        var point = origin + Vector3.Normalize(direction) * distance;
        Assert.True(Vector3.Distance(point, hit.point) < 1e-3f, $"point {hit.point}, expected {point}");
        Assert.False(Physics.Raycast(origin, direction, distance - 0.01f), "a ray shorter than the distance misses");
        // One collider gives one entry: the far side, where the ray leaves the shape, must not be
        // listed as a second hit.
        Assert.Single(Physics.RaycastAll(origin, direction));
    }

    /// <summary>
    /// The distance is that of the sphere's centre, so the radius comes off as well: from y = 5 to
    /// the box top at 1 with radius 0.5 gives 5 - 1 - 0.5 = 3.5. The mesh case gives 6 - 1 - 0.25 =
    /// 4.75. The expected point lies on the surface that was hit, not at the centre of the cast
    /// sphere.
    /// </summary>
    public static TheoryData<Shape, Vector3, float, Vector3, float, Vector3, Vector3> Sweeps => new()
    {
        // shape, origin, radius, direction, expected distance (of the centre), expected normal, expected point
        { Shape.Box, new(0, 5, 0), 0.5f, new(0, -1, 0), 3.5f, Vector3.UnitY, new(0, 1, 0) },
        { Shape.Box, new(0, 5, 0), 0.5f, new(0, -4, 0), 3.5f, Vector3.UnitY, new(0, 1, 0) },
        { Shape.Sphere, new(4, 0, 0), 1f, new(-1, 0, 0), 2f, Vector3.UnitX, new(1, 0, 0) },
        { Shape.Mesh, new(-6, 0.2f, 0), 0.25f, new(2, 0, 0), 4.75f, -Vector3.UnitX, new(-1, 0.2f, 0) },
        { Shape.CapsuleX, new(0, 0, 6), 0.5f, new(0, 0, -1), 4.5f, Vector3.UnitZ, new(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void SphereCast_distance_is_how_far_the_centre_travelled_and_the_normal_points_out(
        Shape shape, Vector3 origin, float radius, Vector3 direction, float distance, Vector3 normal, Vector3 point)
    {
        using var host = NewHost();
        Build(shape);
        Assert.True(Physics.SphereCast(origin, radius, direction, out var hit), "hit expected");
        // Sweeps are compared to two decimals, more loosely than rays, and the limits for normal
        // and point below are wider too.
        Assert.Equal(distance, hit.distance, 2);
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-2f, $"normal {hit.normal}, expected {normal}");
        Assert.True(Vector3.Distance(point, hit.point) < 2e-2f, $"point {hit.point}, expected {point}");
        // The cut of 0.05 is well above the tolerance allowed on the distance, so this miss can't
        // be caused by rounding.
        Assert.False(Physics.SphereCast(origin, radius, direction, distance - 0.05f));
    }

    [Fact]
    public void Casts_that_start_inside_a_collider_do_not_hit_it()
    {
        using var host = NewHost();
        Build(Shape.Box);
        Box("Beyond", new Vector3(0, -5, 0), Vector3.One);
        // The box spans ±1 and the ray starts at its centre. It must neither report the box at
        // distance 0 nor hit its inner face on the way out, only the object beyond.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit));
        Assert.Equal("Beyond", hit.collider.name);
        // The sphere spans y = 0.2 to 0.8 at the start and so lies wholly within the box.
        Assert.True(Physics.SphereCast(new Vector3(0, 0.5f, 0), 0.3f, -Vector3.UnitY, out hit));
        Assert.Equal("Beyond", hit.collider.name);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_nearest_first()
    {
        using var host = NewHost();
        // The boxes are created out of height order, so a result in creation order would fail the
        // check below.
        Box("Low", new Vector3(0, 0, 0), Vector3.One);
        Box("High", new Vector3(0, 4, 0), Vector3.One);
        Box("Middle", new Vector3(0, 2, 0), Vector3.One);
        Box("Aside", new Vector3(3, 2, 0), Vector3.One);
        var hits = Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.Equal(new[] { "High", "Middle", "Low" }, hits.Select(h => h.collider.name));
        // The tops lie at 4.5, 2.5 and 0.5, which from y = 10 gives 5.5, 7.5 and 9.5. Rounding
        // first lets the floats be compared for equality.
        Assert.Equal(new[] { 5.5f, 7.5f, 9.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        var list = new List<RaycastHit>();
        // A limit of 8 keeps the hits at 5.5 and 7.5 and drops the one at 9.5.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Vector3(0, 10, 0), -Vector3.UnitY, list, 8f));
    }

    [Fact]
    public void OverlapSphere_and_CheckSphere_test_the_shapes_not_their_bounds()
    {
        using var host = NewHost();
        Build(Shape.Sphere);
        Box("Box", new Vector3(4, 0, 0), new Vector3(2, 2, 2));
        // near the sphere's bounding-box corner but outside the sphere itself
        var corner = new Vector3(1.05f, 1.05f, 0);
        // The corner is 1.05·√2 ≈ 1.485 from the centre, so a 0.3 sphere there stops about 0.185
        // short of the unit sphere. Their bounding boxes do overlap, so a test of bounds alone
        // would report a hit.
        Assert.Empty(Physics.OverlapSphere(corner, 0.3f));
        Assert.False(Physics.CheckSphere(corner, 0.3f));
        // The query covers x = 0.5 to 3.5, reaching the sphere that ends at x = 1 and the box that
        // starts at x = 3. The comparison is ordered, so the sphere must also come first.
        Assert.Equal(new[] { "Sphere", "Box" }, Physics.OverlapSphere(new Vector3(2, 0, 0), 1.5f).Select(c => c.name));
        // The query reaches x = 3.1, just past the box face at x = 3, while the unit sphere is far
        // out of reach.
        Assert.True(Physics.CheckSphere(new Vector3(2.9f, 0, 0), 0.2f));
        var list = new List<Collider>();
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(4, 0, 0), 0.1f, list));
        Assert.Equal("Box", list[0].name);
    }

    public enum Query { Raycast, RaycastAll, SphereCast, OverlapSphere, CheckSphere }

    /// <summary>
    /// Aims each query kind at a unit box at the origin and reduces the answer to found or not
    /// found. The casts start at y = 5 with a reach of 10, so the box top at 0.5 is well in range
    /// and only the mask or the trigger setting can turn a hit into a miss.
    /// </summary>
    private static bool Finds(Query q, int mask, QueryTriggerInteraction triggers) => q switch
    {
        Query.Raycast => Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, mask, triggers),
        Query.RaycastAll => Physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, mask, triggers).Length > 0,
        Query.SphereCast => Physics.SphereCast(new Vector3(0, 5, 0), 0.3f, -Vector3.UnitY, 10, mask, triggers),
        Query.OverlapSphere => Physics.OverlapSphere(Vector3.Zero, 0.5f, mask, triggers).Length > 0,
        Query.CheckSphere => Physics.CheckSphere(Vector3.Zero, 0.5f, mask, triggers),
        _ => throw new ArgumentOutOfRangeException(nameof(q)),
    };

    [Theory]
    [InlineData(Query.Raycast)]
    [InlineData(Query.RaycastAll)]
    [InlineData(Query.SphereCast)]
    [InlineData(Query.OverlapSphere)]
    [InlineData(Query.CheckSphere)]
    public void Every_query_honours_the_layer_mask(Query q)
    {
        using var host = NewHost();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.layer = 5;
        // A mask holds one bit per layer, so layer 5 is matched by 1 << 5 = 32; the complement
        // further down holds each layer but that one.
        Assert.True(Finds(q, 1 << 5, QueryTriggerInteraction.UseGlobal));
        Assert.True(Finds(q, Physics.AllLayers, QueryTriggerInteraction.UseGlobal));
        Assert.False(Finds(q, ~(1 << 5), QueryTriggerInteraction.UseGlobal));
        // The layer changes between queries with no step in between, so the queries must read the
        // new layer at once.
        box.layer = 2; // the ignore-raycast layer is outside the default mask
        Assert.False(Finds(q, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.True(Finds(q, 1 << 2, QueryTriggerInteraction.UseGlobal));
    }

    [Theory]
    [InlineData(Query.Raycast)]
    [InlineData(Query.RaycastAll)]
    [InlineData(Query.SphereCast)]
    [InlineData(Query.OverlapSphere)]
    [InlineData(Query.CheckSphere)]
    public void Every_query_honours_the_trigger_switch(Query q)
    {
        using var host = NewHost();
        Box("Zone", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!.isTrigger = true;
        Assert.True(Finds(q, Physics.AllLayers, QueryTriggerInteraction.UseGlobal));
        Assert.True(Finds(q, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.False(Finds(q, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // UseGlobal follows this static switch, while an explicit Collide overrides it, as the two
        // checks below show.
        Physics.queriesHitTriggers = false;
        Assert.False(Finds(q, Physics.AllLayers, QueryTriggerInteraction.UseGlobal));
        Assert.True(Finds(q, Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_static_collider_follows_its_turning_parent_and_a_cast_right_after_the_turn_sees_it()
    {
        using var host = NewHost();
        var pivot = new GameObject("Pivot");
        // The arm has no rigid body of its own; only the pivot's rotation moves it.
        Box("Arm", new Vector3(5, 0, 0), Vector3.One, pivot.transform);
        host.Step(2);

        pivot.transform.localRotation = MathUtil.Yaw(90); // x goes to (cos 90°, 0, −sin 90°) = −z
        // No step runs between the turn and this cast, so the query itself has to pick up the
        // moved parent.
        Assert.True(Physics.Raycast(new Vector3(0, 5, -5), -Vector3.UnitY, out var hit), "the arm is at (0, 0, −5) now");
        // The arm is a unit cube, so its top is at y = 0.5 and the ray from y = 5 travels 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY), "nothing is left where the arm was");
        // The bounds must follow the parent too, not just the shape that the casts test.
        var bounds = GameObject.Find("Arm")!.GetComponent<BoxCollider>()!.bounds;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5), bounds.center) < 1e-4f, $"bounds centre {bounds.center}");

        // and while the pivot keeps turning between steps
        for (var deg = 90; deg <= 360; deg += 30)
        {
            pivot.transform.localRotation = MathUtil.Yaw(deg);
            host.Step();
            var a = deg * MathUtil.Deg2Rad;
            // The arm circles the pivot at radius 5. At 120° the cosine is -0.5 and the sine about
            // 0.866, which puts it at (-2.5, 0, -4.33).
            var at = new Vector3(5 * MathF.Cos(a), 0, -5 * MathF.Sin(a));
            Assert.True(Physics.CheckSphere(at, 0.2f), $"arm at {at} after turning to {deg}°");
            Assert.Equal(new[] { "Arm" }, Physics.OverlapSphere(at, 0.2f).Select(c => c.name));
        }
    }

    [Fact]
    public void A_rigid_body_moved_by_its_transform_is_found_where_it_was_put()
    {
        using var host = NewHost();
        var ball = Ball("Ball", Vector3.Zero);
        ball.useGravity = false;
        host.Step();
        // The step above has already placed the body in the world. The queries below run before
        // another step, so they must use the new transform position and no longer find the ball at
        // the old one.
        ball.transform.position = new Vector3(10, 0, 0);
        Assert.True(Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        // The hit gives back the very component that was moved, so callers can go from a hit to
        // its body.
        Assert.Same(ball, hit.rigidbody);
    }

    [Fact]
    public void A_mesh_without_volume_is_left_out_until_it_gets_one()
    {
        using var host = NewHost();
        var sink = Debug.Sink;
        // The sink is static, so it is muted only for this test and put back in the finally block
        // even when an assertion throws.
        Debug.Sink = null;
        try
        {
            var go = new GameObject("Sheet");
            var col = go.AddComponent<MeshCollider>();
            // The four points all have y = 0, so a hull around them has no volume; the collider
            // must drop out of queries while the step still runs.
            col.sharedMesh = new Mesh("flat") { vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1) } };
            host.Step();
            Assert.False(Physics.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY));
            // Assigning a solid mesh is enough to bring the collider back: the cast that follows
            // runs without another step.
            col.sharedMesh = CubeMesh();
            Assert.True(Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out var hit));
            Assert.Equal(4.5f, hit.distance, 3);
        }
        finally { Debug.Sink = sink; }
    }
}
