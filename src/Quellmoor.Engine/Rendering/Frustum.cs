using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// The six planes of a view volume, taken from a view-projection matrix in row-vector order with OpenGL clip
/// depth. Each plane's normal points inward, so a point is inside when every plane gives a distance ≥ 0.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // clip = v · M, so the clip components are the matrix columns
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1); right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2); top = Normalize(c4 - c2);
        near = Normalize(c4 + c3); far = Normalize(c4 - c3);
    }

    public static Frustum Of(Camera camera) => new(camera.viewProjectionMatrix);

    private static Vector4 Normalize(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    public bool Contains(Vector3 p) =>
        Dist(left, p) >= 0 && Dist(right, p) >= 0 && Dist(bottom, p) >= 0 && Dist(top, p) >= 0 && Dist(near, p) >= 0 && Dist(far, p) >= 0;

    /// <summary>False only when the box lies wholly outside one plane (a box near a corner may still pass).</summary>
    public bool Intersects(in Bounds b) =>
        Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

    public bool Intersects(Vector3 center, float radius) =>
        Dist(left, center) >= -radius && Dist(right, center) >= -radius && Dist(bottom, center) >= -radius &&
        Dist(top, center) >= -radius && Dist(near, center) >= -radius && Dist(far, center) >= -radius;

    private static float Dist(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static bool Inside(Vector4 plane, in Bounds b)
    {
        var e = b.extents;
        var r = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return Dist(plane, b.center) >= -r;
    }
}
