using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quellmoor.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;

    public Vector3 center { get => m_center; set { m_center = value; GeometryChanged(); } }
    public Vector3 size { get => m_size; set { m_size = value; GeometryChanged(); } }

    /// <summary>Both at once: one new shape instead of two.</summary>
    public void Set(Vector3 center, Vector3 size)
    {
        m_center = center;
        m_size = size;
        GeometryChanged();
    }

    internal override RigidBodyShape? CreateShape(in ShapeFrame frame)
    {
        var s = Vector3.Abs(m_size * frame.scale);
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0)) return null;
        // made directly, not through delegates: a spider's thread is fitted anew every few centimetres
        var offset = frame.TransformPoint(m_center);
        return ShapeFactory.AtOrigin(offset, frame.rotation)
            ? new ColliderBoxShape(this, s)
            : ShapeFactory.Offset(this, new BoxShape(s), offset, frame.rotation);
    }
}
