using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance along the ray to a plane given by a point and a normal, or null when parallel or behind.</summary>
    public float? IntersectPlane(Vector3 planePoint, Vector3 planeNormal)
    {
        var denom = Vector3.Dot(planeNormal, direction);
        if (MathF.Abs(denom) < 1e-8f) return null;
        var t = Vector3.Dot(planePoint - origin, planeNormal) / denom;
        return t >= 0 ? t : null;
    }

    public override string ToString() => $"Ray({origin} → {direction})";
}
