/*
 * Builds small object hierarchies and checks their transforms against results worked out
 * independently: trigonometry, System.Numerics quaternion products, the world matrix, or
 * hand-computed positions. Local values go in through the setters, world values are read back, and
 * two tolerance helpers compare them. The same convention runs through the rotation tests: in a
 * product a * b, b is applied first, so a parent's rotation stands on the left of its child's. The
 * MathUtil angle conversions are tested separately from the hierarchy.
 */
using System.Numerics;

namespace Quellmoor.Engine.Tests.Core;

/// <summary>World/local maths in System.Numerics' own convention: row vectors, y up, right-handed turns.</summary>
public sealed class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// q and −q describe the same rotation, hence the absolute value of the dot product. The dot is
    /// the cosine of half the angle between the two, so a threshold of 1 − 1e-4 lets differences up
    /// to about 1.6° pass, which is much coarser than Near.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, string what)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Eps, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Pins the sign of a turn: at 90° the x axis must land on (0, 0, −1), and at 270° on (0, 0,
    /// 1). The quaternion, the transform's axis and its Euler setter must agree on it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-45f)]
    [InlineData(270f)]
    public void Turn_about_up_maps_x_to_cos_zero_minus_sin(float degrees)
    {
        var rad = degrees * MathUtil.Deg2Rad;
        var expected = new Vector3(MathF.Cos(rad), 0, -MathF.Sin(rad));
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(0, degrees, 0);

        Near(expected, Vector3.Transform(Vector3.UnitX, MathUtil.Yaw(degrees)), "MathUtil.Yaw");
        Near(expected, t.right, "transform.right");
        SameRotation(MathUtil.Yaw(degrees), t.rotation, "Euler yaw");
    }

    /// <summary>
    /// The first three pairs turn about different axes, so multiplying in the wrong order gives
    /// another rotation. The last pair cancels out to identity.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ParentAndLocal => new()
    {
        { new Vector3(0, 90, 0), new Vector3(90, 0, 0) },
        { new Vector3(30, 0, 0), new Vector3(0, 45, 0) },
        { new Vector3(10, 40, 70), new Vector3(-20, 110, 5) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, -90) },
    };

    [Theory]
    [MemberData(nameof(ParentAndLocal))]
    public void World_rotation_is_parent_times_local_and_agrees_with_the_world_matrix(Vector3 parentEuler, Vector3 localEuler)
    {
        var parent = new GameObject("p").transform;
        parent.localEulerAngles = parentEuler;
        parent.localPosition = new Vector3(3, -1, 2);
        var child = new GameObject("c", parent).transform;
        child.localEulerAngles = localEuler;

        SameRotation(parent.rotation * child.localRotation, child.rotation, "rotation");
        var v = new Vector3(0.3f, -1.2f, 2.5f);
        // local first, then the parent: what "parent * local" means for System.Numerics quaternions
        Near(Vector3.Transform(Vector3.Transform(v, child.localRotation), parent.rotation), child.TransformDirection(v), "direction");
        // TransformNormal ignores translation, so the parent's offset of (3, −1, 2) cannot leak
        // into the direction.
        Near(Vector3.TransformNormal(Vector3.UnitZ, child.localToWorldMatrix), child.forward, "forward vs matrix");
        Near(Vector3.TransformNormal(Vector3.UnitY, child.localToWorldMatrix), child.up, "up vs matrix");
        Assert.True(Matrix4x4.Decompose(child.localToWorldMatrix, out _, out var fromMatrix, out _));
        SameRotation(fromMatrix, child.rotation, "rotation vs matrix");
    }

    [Fact]
    public void Child_position_follows_translate_turn_and_scale_of_the_parent()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(1, 2, 3);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);

        // x turned by 90° about up is −z; scaled by 2; then moved
        Near(new Vector3(1, 2, 1), child.position, "world position");
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position), "back into the parent's space");

        // The stamp must change when only an ancestor moves, although none of the child's own
        // local values were touched.
        var stampBefore = child.WorldStamp;
        parent.localPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, -2), child.position, "after the parent moved");
        Assert.NotEqual(stampBefore, child.WorldStamp);

        child.position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), child.position, "world position set back");
        Near(new Vector3(5, 5, 5), parent.TransformPoint(child.localPosition), "local agrees");
        // Undoes the parent, now at the origin: turning (5, 5, 5) back by 90° gives (−5, 5, 5),
        // and dividing by the scale of 2 gives this value.
        Near(new Vector3(-2.5f, 2.5f, 2.5f), child.localPosition, "local value");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 45, 0);
        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.localEulerAngles = new Vector3(0, 10, 0);
        // The world pose has to be read before SetParent, as it is the reference for the case that
        // keeps it.
        var worldPos = t.position;
        var worldRot = t.rotation;

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(worldPos, t.position, "position");
            SameRotation(worldRot, t.rotation, "rotation");
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.localPosition, "local position");
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.position, "moved with its parent");
        }
        // t already hangs below parent, so this would close a loop in the hierarchy, and must be
        // refused in both cases.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(t));
    }

    /// <summary>
    /// At a pitch of ±90° yaw and roll turn about the same axis, so the three angles are no longer
    /// unique. The test therefore compares rotations, not angles.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(0, 30, 0), new Vector3(0, 0, 30),
        new Vector3(30, 60, 90), new Vector3(-40, 200, 10), new Vector3(89, 10, 10),
        new Vector3(90, 20, 30), new Vector3(-90, 20, 30), new Vector3(179, 359, 181),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void ToEuler_gives_angles_that_Euler_turns_back_into_the_same_rotation(Vector3 euler)
    {
        var q = MathUtil.Euler(euler);
        var back = MathUtil.ToEuler(q);

        SameRotation(q, MathUtil.Euler(back), $"round trip of {euler} via {back}");
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f);
    }

    /// <summary>
    /// Each pitch here lies within ±90° (300° is −60°), where the angles are unique up to full
    /// turns, so they can be compared directly. 300 must come back as 300, not −60.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(20, 40, 60)]
    [InlineData(300, 10, 350)]
    public void ToEuler_returns_ordinary_angles_unchanged(float x, float y, float z)
    {
        Near(new Vector3(x, y, z), MathUtil.ToEuler(MathUtil.Euler(x, y, z)), "angles");
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        var e = new Vector3(20, 30, 40);
        // Read right to left: roll of 40° about z first, then pitch of 20° about x, then yaw of
        // 30°.
        var composed = MathUtil.Yaw(30) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * MathUtil.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40 * MathUtil.Deg2Rad);
        SameRotation(composed, MathUtil.Euler(e), "composition");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("eye").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 5, 1));
        // The offset to the target is (3, 4, 0) with length 5, so forward is (0.6, 0.8, 0).
        // Forward alone leaves the roll about it open, which the check on up settles.
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), t.forward, "forward");
        Assert.True(t.up.Y > 0, "stays upright");
    }
}
