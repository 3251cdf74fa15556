using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Every shape the adapter registers knows the collider it stands for, so filters and queries reach the
/// collider's layer and trigger flag without a lookup.
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A mesh collider's hull; made through <see cref="HullShapes.Make"/>, which reuses what an equal hull measured.</summary>
internal sealed class ColliderHullShape : PointCloudShape, IColliderShape
{
    public ColliderHullShape(Collider owner, ReadOnlySpan<JVector> points) : base(points) { Owner = owner; }
    public Collider Owner { get; internal set; }
}

/// <summary>A plain shape moved, turned or stretched inside its body (a collider off the body's origin).</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>
/// The pose of a collider inside its Jitter body. Built from one matrix (collider-local to body-local, scale
/// included) so that a collider's shape is a pure function of its own settings and that matrix.
/// </summary>
internal readonly struct ShapeFrame
{
    public readonly Matrix4x4 matrix;
    public readonly Vector3 scale;
    public readonly Quaternion rotation;
    public readonly Vector3 translation;

    public ShapeFrame(in Matrix4x4 m)
    {
        matrix = m;
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out translation))
        {
            // skewed or degenerate: keep the axis lengths and drop the turn, which is the closest convex answer
            scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
            rotation = Quaternion.Identity;
            translation = m.Translation;
        }
        scale = Vector3.Abs(scale);
    }

    public static ShapeFrame Scaled(Vector3 lossyScale) => new(Matrix4x4.CreateScale(lossyScale));

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, matrix);

    public float MaxScale => MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
}

internal static class ShapeFactory
{
    /// <summary>Whether a collider at this offset and turn in its body can be its own shape, with no wrapper.</summary>
    public static bool AtOrigin(Vector3 offset, Quaternion turn) => offset == Vector3.Zero && turn == Quaternion.Identity;

    /// <summary>A plain shape moved and turned into place inside its body (the wrapper carries the owner).</summary>
    public static RigidBodyShape Offset(Collider owner, RigidBodyShape plain, Vector3 offset, Quaternion turn) =>
        new ColliderOffsetShape(owner, plain, offset, JMatrix.CreateFromQuaternion(turn));
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}
