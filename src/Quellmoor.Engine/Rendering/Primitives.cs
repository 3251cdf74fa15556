using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Closed, flat-shaded low-poly shapes centred on the origin, y up (round shapes stand along y). Angles follow the
/// turn convention: a point at angle θ on a circle of radius r is (r cos θ, y, −r sin θ), the same place
/// <see cref="MathUtil.Yaw"/>(θ) carries (r, y, 0) to.
/// </summary>
public static class Primitives
{
    private static Vector3 OnCircle(float radius, float degrees, float y)
    {
        var a = degrees * MathUtil.Deg2Rad;
        return new Vector3(radius * MathF.Cos(a), y, -radius * MathF.Sin(a));
    }

    public static Mesh Box(Vector3 size, Color? color = null) => Box(new MeshBuilder { color = color ?? Color.white }, size).ToMesh("box");

    public static Mesh Cube(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    internal static MeshBuilder Box(MeshBuilder b, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));      // +x
        b.AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));  // −x
        b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));      // +y
        b.AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));  // −y
        b.AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));      // +z
        b.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));  // −z
        return b;
    }

    /// <summary>A latitude–longitude sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8, Color? color = null)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments and 2 rings");
        var b = new MeshBuilder { color = color ?? Color.white };
        Vector3 P(int ring, int seg)
        {
            var lat = MathF.PI * ring / rings; // 0 at the top pole
            var r = radius * MathF.Sin(lat);
            return OnCircle(r, 360f * seg / segments, radius * MathF.Cos(lat));
        }
        for (var ring = 0; ring < rings; ring++)
        for (var s = 0; s < segments; s++)
        {
            Vector3 a = P(ring, s), b2 = P(ring, s + 1), c = P(ring + 1, s + 1), d = P(ring + 1, s);
            var mid = (a + b2 + c + d) / 4;
            if (ring == 0) b.AddTriangleFacing(a, c, d, mid);
            else if (ring == rings - 1) b.AddTriangleFacing(a, b2, c, mid);
            else b.AddQuadFacing(a, b2, c, d, mid);
        }
        return b.ToMesh("sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, Color? color = null) =>
        Frustum(radius, radius, height, segments, color, "cylinder");

    /// <summary>Base on y = −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12, Color? color = null)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new MeshBuilder { color = color ?? Color.white };
        var apex = new Vector3(0, height / 2, 0);
        var ring = new Vector3[segments];
        for (var s = 0; s < segments; s++) ring[s] = OnCircle(radius, 360f * s / segments, -height / 2);
        for (var s = 0; s < segments; s++)
        {
            Vector3 a = ring[s], c = ring[(s + 1) % segments];
            b.AddTriangleFacing(a, c, apex, ((a + c) / 2) with { Y = 0 });
        }
        b.AddPolygonFacing(ring, -Vector3.UnitY);
        return b.ToMesh("cone");
    }

    /// <summary>A cylinder whose top radius may differ from its bottom radius.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 12, Color? color = null, string name = "frustum")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new MeshBuilder { color = color ?? Color.white };
        var bottom = new Vector3[segments];
        var top = new Vector3[segments];
        for (var s = 0; s < segments; s++)
        {
            bottom[s] = OnCircle(bottomRadius, 360f * s / segments, -height / 2);
            top[s] = OnCircle(topRadius, 360f * s / segments, height / 2);
        }
        for (var s = 0; s < segments; s++)
        {
            var n = (s + 1) % segments;
            var outward = OnCircle(1, 360f * (s + 0.5f) / segments, 0);
            b.AddQuadFacing(bottom[s], bottom[n], top[n], top[s], outward);
        }
        b.AddPolygonFacing(top, Vector3.UnitY);
        b.AddPolygonFacing(bottom, -Vector3.UnitY);
        return b.ToMesh(name);
    }

    /// <summary>A ring around the y axis: <paramref name="radius"/> to the tube's centre, tube radius <paramref name="tube"/>.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.2f, int segments = 16, int tubeSegments = 8, Color? color = null)
    {
        if (segments < 3 || tubeSegments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new MeshBuilder { color = color ?? Color.white };
        Vector3 P(int s, int t)
        {
            var phi = MathF.Tau * t / tubeSegments;
            return OnCircle(radius + tube * MathF.Cos(phi), 360f * s / segments, tube * MathF.Sin(phi));
        }
        for (var s = 0; s < segments; s++)
        for (var t = 0; t < tubeSegments; t++)
        {
            Vector3 a = P(s, t), b2 = P(s + 1, t), c = P(s + 1, t + 1), d = P(s, t + 1);
            var mid = (a + b2 + c + d) / 4;
            var centre = OnCircle(radius, 360f * (s + 0.5f) / segments, 0);
            b.AddQuadFacing(a, b2, c, d, mid - centre);
        }
        return b.ToMesh("torus");
    }

    /// <summary>A cylinder with hemispherical ends; <paramref name="height"/> is the full length including the ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int capRings = 4, Color? color = null)
    {
        if (segments < 3 || capRings < 1) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new MeshBuilder { color = color ?? Color.white };
        var half = MathF.Max(0, height / 2 - radius);
        var rows = capRings * 2 + 1; // latitude rows from the top pole (0) to the bottom pole (rows)
        Vector3 P(int row, int seg)
        {
            // rows 0..capRings: top cap; capRings+1..rows: bottom cap, shifted down
            var top = row <= capRings;
            var k = top ? row : row - 1;
            var lat = MathF.PI / 2 * k / capRings;
            var y = radius * MathF.Cos(lat) + (top ? half : -half);
            return OnCircle(radius * MathF.Sin(lat), 360f * seg / segments, y);
        }
        for (var row = 0; row < rows; row++)
        for (var s = 0; s < segments; s++)
        {
            Vector3 a = P(row, s), b2 = P(row, s + 1), c = P(row + 1, s + 1), d = P(row + 1, s);
            var axis = new Vector3(0, Math.Clamp((a.Y + c.Y) / 2, -half, half), 0);
            var mid = (a + b2 + c + d) / 4 - axis;
            if (row == 0) b.AddTriangleFacing(a, c, d, mid);
            else if (row == rows - 1) b.AddTriangleFacing(a, b2, c, mid);
            else if (half == 0 && row == capRings) continue; // no straight part: the two equators meet
            else b.AddQuadFacing(a, b2, c, d, mid);
        }
        return b.ToMesh("capsule");
    }

    /// <summary>A one-sided rectangle in the x–y plane facing −z, seen by a camera looking along +z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, Color? color = null)
    {
        var b = new MeshBuilder { color = color ?? Color.white };
        float x = width / 2, y = height / 2;
        // counter-clockwise seen from −z, uv (0, 0) at the lower left as seen
        b.AddPolygon(stackalloc Vector3[] { new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0) },
                     stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        return b.ToMesh("quad");
    }

    /// <summary>A one-sided rectangle in the x–z plane facing +y (ground, floors).</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, Color? color = null)
    {
        var b = new MeshBuilder { color = color ?? Color.white };
        float x = width / 2, z = depth / 2;
        b.AddPolygon(stackalloc Vector3[] { new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z) },
                     stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        return b.ToMesh("plane");
    }

    /// <summary>
    /// A ramp: a triangular prism across x whose cross-section rises from the +z edge (height 0) to the −z edge
    /// (full height), standing on y = −height/2.
    /// </summary>
    public static Mesh Wedge(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder { color = color ?? Color.white };
        var h = size / 2;
        Vector3 lb0 = new(-h.X, -h.Y, -h.Z), lb1 = new(-h.X, -h.Y, h.Z), lt = new(-h.X, h.Y, -h.Z);
        Vector3 rb0 = new(h.X, -h.Y, -h.Z), rb1 = new(h.X, -h.Y, h.Z), rt = new(h.X, h.Y, -h.Z);
        b.AddTriangleFacing(lb0, lb1, lt, -Vector3.UnitX);
        b.AddTriangleFacing(rb0, rb1, rt, Vector3.UnitX);
        b.AddQuadFacing(lb0, rb0, rb1, lb1, -Vector3.UnitY);
        b.AddQuadFacing(lb0, lt, rt, rb0, -Vector3.UnitZ);
        b.AddQuadFacing(lt, lb1, rb1, rt, new Vector3(0, size.Z, size.Y));
        return b.ToMesh("wedge");
    }

    /// <summary>
    /// A slice of a thick ring around the y axis (a tower platform piece): from <paramref name="startDegrees"/>
    /// through <paramref name="sweepDegrees"/> in the direction <see cref="MathUtil.Yaw"/> turns, between the two radii, standing
    /// from −height/2 to +height/2. An inner radius of 0 makes a pie slice; a sweep of 360 a closed ring.
    /// </summary>
    public static Mesh RingSegment(float innerRadius, float outerRadius, float height, float startDegrees, float sweepDegrees,
        int segments = 8, Color? color = null)
    {
        if (segments < 1) throw new ArgumentOutOfRangeException(nameof(segments));
        if (outerRadius <= innerRadius || innerRadius < 0) throw new ArgumentOutOfRangeException(nameof(outerRadius), "need 0 ≤ inner < outer radius");
        if (sweepDegrees <= 0 || sweepDegrees > 360) throw new ArgumentOutOfRangeException(nameof(sweepDegrees), "sweep must be in (0, 360]");
        var b = new MeshBuilder { color = color ?? Color.white };
        var full = sweepDegrees >= 360f - 1e-3f;
        var y0 = -height / 2; var y1 = height / 2;
        var pie = innerRadius <= 0;
        float A(int i) => startDegrees + sweepDegrees * i / segments;
        for (var i = 0; i < segments; i++)
        {
            float a0 = A(i), a1 = A(i + 1), am = (a0 + a1) / 2;
            Vector3 o0b = OnCircle(outerRadius, a0, y0), o1b = OnCircle(outerRadius, a1, y0);
            Vector3 o0t = OnCircle(outerRadius, a0, y1), o1t = OnCircle(outerRadius, a1, y1);
            b.AddQuadFacing(o0b, o1b, o1t, o0t, OnCircle(1, am, 0));
            if (pie)
            {
                Vector3 cb = new(0, y0, 0), ct = new(0, y1, 0);
                b.AddTriangleFacing(ct, o0t, o1t, Vector3.UnitY);
                b.AddTriangleFacing(cb, o0b, o1b, -Vector3.UnitY);
            }
            else
            {
                Vector3 i0b = OnCircle(innerRadius, a0, y0), i1b = OnCircle(innerRadius, a1, y0);
                Vector3 i0t = OnCircle(innerRadius, a0, y1), i1t = OnCircle(innerRadius, a1, y1);
                b.AddQuadFacing(i0b, i1b, i1t, i0t, -OnCircle(1, am, 0));
                b.AddQuadFacing(i0t, o0t, o1t, i1t, Vector3.UnitY);
                b.AddQuadFacing(i0b, o0b, o1b, i1b, -Vector3.UnitY);
            }
        }
        if (!full)
        {
            float aS = startDegrees, aE = startDegrees + sweepDegrees;
            // the end faces look away from the slice, along the circle's tangent
            var startOut = OnCircle(1, aS - 90, 0);
            var endOut = OnCircle(1, aE + 90, 0);
            EndFace(b, innerRadius, outerRadius, aS, y0, y1, startOut, pie);
            EndFace(b, innerRadius, outerRadius, aE, y0, y1, endOut, pie);
        }
        return b.ToMesh("ring segment");
    }

    private static void EndFace(MeshBuilder b, float inner, float outer, float deg, float y0, float y1, Vector3 outward, bool pie)
    {
        Vector3 ob = OnCircle(outer, deg, y0), ot = OnCircle(outer, deg, y1);
        Vector3 ib = pie ? new Vector3(0, y0, 0) : OnCircle(inner, deg, y0), it = pie ? new Vector3(0, y1, 0) : OnCircle(inner, deg, y1);
        b.AddQuadFacing(ib, ob, ot, it, outward);
    }
}
