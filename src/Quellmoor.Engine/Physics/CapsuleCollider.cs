using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z); <see cref="height"/> is the full
/// length including both caps and never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;

    public Vector3 center { get => m_center; set { m_center = value; GeometryChanged(); } }
    public float radius { get => m_radius; set { m_radius = value; GeometryChanged(); } }
    public float height { get => m_height; set { m_height = value; GeometryChanged(); } }

    public int direction
    {
        get => m_direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            m_direction = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(in ShapeFrame frame)
    {
        var s = frame.scale;
        var (along, across) = m_direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = m_radius * across;
        if (!(r > 0)) return null;
        var length = MathF.Max(0, m_height * along - 2 * r);
        // Jitter's capsule lies along y; turn it onto the chosen axis
        var axisTurn = m_direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        var turn = frame.rotation * axisTurn;
        var offset = frame.TransformPoint(m_center);
        return ShapeFactory.AtOrigin(offset, turn)
            ? new ColliderCapsuleShape(this, r, length)
            : ShapeFactory.Offset(this, new CapsuleShape(r, length), offset, turn);
    }
}
