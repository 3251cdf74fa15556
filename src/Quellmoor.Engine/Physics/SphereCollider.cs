using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quellmoor.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

    public Vector3 center { get => m_center; set { m_center = value; GeometryChanged(); } }
    public float radius { get => m_radius; set { m_radius = value; GeometryChanged(); } }

    // A sphere is the same whichever way it is turned. The matrices come from products of transforms, so a ball
    // spinning in place shows its centre off by rounding: a hundred-thousandth of its distance is still the same.
    internal override bool SameShape(in ShapeFrame a, in ShapeFrame b)
    {
        Vector3 pa = a.TransformPoint(m_center), pb = b.TransformPoint(m_center);
        var far = 1e-5f * MathF.Max(1f, pa.Length());
        return MathF.Abs(a.MaxScale - b.MaxScale) <= 1e-6f * MathF.Max(1f, a.MaxScale) && Vector3.DistanceSquared(pa, pb) <= far * far;
    }

    internal override RigidBodyShape? CreateShape(in ShapeFrame frame)
    {
        var r = m_radius * frame.MaxScale;
        if (!(r > 0)) return null;
        var offset = frame.TransformPoint(m_center);
        return ShapeFactory.AtOrigin(offset, Quaternion.Identity)
            ? new ColliderSphereShape(this, r)
            : ShapeFactory.Offset(this, new SphereShape(r), offset, Quaternion.Identity);
    }
}
