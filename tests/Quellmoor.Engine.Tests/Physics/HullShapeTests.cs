/*
 * Compares hulls obtained from HullShapes.Make with ones constructed directly from the same
 * points, through support points, centre, mass properties and bounding boxes. One test asks twice
 * for equal points and also checks owners and id order; the other asks for points that are nearly
 * equal and must not be given the earlier hull.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Engine.Tests.Physics;

/// <summary>A hull copied from an equal one behaves exactly as one built afresh.</summary>
public class HullShapeTests
{
    /// <summary>
    /// A triangular prism of height 1 whose sharp edge lies at x = 0. Only x and z scale: at 4.1
    /// the far face is at x = 4.1 and reaches z = ±0.533.
    /// </summary>
    private static JVector[] Wedge(float scale) =>
    [
        new(0, -0.5f, 0), new(scale, -0.5f, -0.13f * scale), new(scale, -0.5f, 0.13f * scale),
        new(0, 0.5f, 0), new(scale, 0.5f, -0.13f * scale), new(scale, 0.5f, 0.13f * scale),
    ];

    /// <summary>
    /// Along the X and Y axes several corners are equally far out, such as the three top ones for
    /// +Y, so the hulls must also agree on which of them they pick. The last direction is tilted
    /// just enough to prefer the top corners.
    /// </summary>
    private static readonly JVector[] Directions =
    [
        JVector.UnitX, -JVector.UnitX, JVector.UnitY, -JVector.UnitY, JVector.UnitZ, -JVector.UnitZ,
        new(1, 1, 1), new(-0.3f, 0.8f, 0.2f), new(0.7f, -0.1f, -0.9f), new(0, 0.001f, -1),
    ];

    /// <summary>
    /// Values are compared exactly, without a tolerance.
    /// </summary>
    private static void AssertSame(PointCloudShape expected, PointCloudShape actual)
    {
        foreach (var d in Directions)
        {
            expected.SupportMap(d, out var a);
            actual.SupportMap(d, out var b);
            Assert.Equal(a, b);
        }
        expected.GetCenter(out var ca);
        actual.GetCenter(out var cb);
        Assert.Equal(ca, cb);
        expected.CalculateMassInertia(out var ia, out var ma, out var wa);
        actual.CalculateMassInertia(out var ib, out var mb, out var wb);
        Assert.Equal((ia, ma, wa), (ib, mb, wb));
        var turn = JQuaternion.CreateRotationY(0.7f);
        expected.CalculateBoundingBox(turn, new JVector(3, -2, 1), out var ba);
        actual.CalculateBoundingBox(turn, new JVector(3, -2, 1), out var bb);
        Assert.Equal((ba.Min, ba.Max), (bb.Min, bb.Max));
        // This box is read as each shape already holds it, with no update call before, so a copied
        // hull must come with it filled in.
        Assert.Equal((expected.WorldBoundingBox.Min, expected.WorldBoundingBox.Max), (actual.WorldBoundingBox.Min, actual.WorldBoundingBox.Max));
    }

    [Fact]
    public void A_second_hull_of_the_same_points_is_the_first_one_measured_again_with_its_own_owner_and_the_next_id()
    {
        var points = Wedge(9.37f);
        var owner1 = new Quellmoor.Engine.Core.GameObject("one").AddComponent<MeshCollider>();
        var owner2 = new Quellmoor.Engine.Core.GameObject("two").AddComponent<MeshCollider>();
        var first = HullShapes.Make(owner1, points);
        var second = HullShapes.Make(owner2, points);
        // Built last on purpose: the id check below relies on the order first, second, fresh.
        var fresh = new ColliderHullShape(owner2, points);

        AssertSame(fresh, second);
        Assert.Same(owner2, second.Owner);
        Assert.Same(owner1, first.Owner);
        // ids come from the library's counter in the order the shapes were made, as the constructor draws them
        Assert.True(first.ShapeId < second.ShapeId && second.ShapeId < fresh.ShapeId);
    }

    [Theory]
    [InlineData("one coordinate a hair further out")]
    [InlineData("the same corners in another order")]
    [InlineData("a zero written as minus zero")]
    public void Point_sets_that_differ_in_one_bit_or_in_order_each_get_their_own_hull(string change)
    {
        var owner = new Quellmoor.Engine.Core.GameObject("owner").AddComponent<MeshCollider>();
        var points = Wedge(4.1f);
        // The result is dropped; the call only ensures that a hull of the unchanged points was
        // made before the variant is requested.
        HullShapes.Make(owner, points);
        // Adding 1 to the bits of 4.1 gives the next larger float, about 0.0000005 further out.
        // Minus zero equals zero in a float comparison, so only a comparison of bits tells that
        // pair apart.
        var other = change switch
        {
            "one coordinate a hair further out" => points.Select((p, i) => i == 1 ? new JVector(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(p.X) + 1), p.Y, p.Z) : p).ToArray(),
            "the same corners in another order" => points.Reverse().ToArray(),
            _ => points.Select((p, i) => i == 0 ? new JVector(-0f, p.Y, p.Z) : p).ToArray(),
        };
        AssertSame(new ColliderHullShape(owner, other), HullShapes.Make(owner, other));
    }
}
