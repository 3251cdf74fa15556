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

    // a sphere is the same whichever way it is turned
    internal override bool SameShape(in ShapeFrame a, in ShapeFrame b) =>
        a.MaxScale == b.MaxScale && a.TransformPoint(m_center) == b.TransformPoint(m_center);

    internal override RigidBodyShape? CreateShape(in ShapeFrame frame)
    {
        var r = m_radius * frame.MaxScale;
        if (!(r > 0)) return null;
        return ShapeFactory.Place(this, () => new ColliderSphereShape(this, r), () => new SphereShape(r),
            frame.TransformPoint(m_center), Quaternion.Identity);
    }
}
