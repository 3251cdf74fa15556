/*
 * Collects faces in growing lists and copies them into a Mesh on demand. The triangle, quad and
 * facing forms all end in AddPolygon, which computes one normal per face and appends fresh
 * vertices, while AddMesh appends an existing mesh's vertices and keeps their sharing. Indices are
 * offset by the vertex count at the start of each call, so calls can be chained in any order.
 * ToMesh leaves the lists filled; Clear empties them for the next shape.
 */
using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes face by face: every face gets its own vertices with the face normal, so shapes keep
/// their facets. Faces are given counter-clockwise seen from outside; the <c>…Facing</c> forms take an outward
/// direction and fix the order themselves.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i, so whatever adds
    /// to one must add to all. The triangle list holds indices into them, three per triangle.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    /// <summary>Vertex colour given to the faces added from now on.</summary>
    public Color color { get; set; } = Color.white;

    public int vertexCount => vertices.Count;

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c) =>
        AddPolygon(stackalloc Vector3[] { a, b, c }, stackalloc Vector2[] { new(0, 0), new(1, 0), new(0.5f, 1) });

    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        AddPolygon(stackalloc Vector3[] { a, b, c, d }, stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });

    /// <summary>A convex polygon, counter-clockwise seen from outside, as a fan from its first corner.</summary>
    public MeshBuilder AddPolygon(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uv = default)
    {
        if (corners.Length < 3) throw new ArgumentException("a face needs at least three corners");
        var n = Vector3.Zero;
        // Each cross product is twice a fan triangle's area along its normal, so the sum is
        // area-weighted and a few collinear corners do no harm. A face with no area falls back to
        // straight up.
        for (var i = 1; i + 1 < corners.Length; i++) n += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var start = vertices.Count;
        for (var i = 0; i < corners.Length; i++)
        {
            vertices.Add(corners[i]);
            normals.Add(n);
            // Given coordinates count only when there is one per corner; otherwise they are
            // projected from the position.
            uvs.Add(uv.Length == corners.Length ? uv[i] : PlanarUv(corners[i], n));
            colors.Add(color);
        }
        // Five corners with start = 10 give (10, 11, 12), (10, 12, 13) and (10, 13, 14).
        for (var i = 1; i + 1 < corners.Length; i++) { triangles.Add(start); triangles.Add(start + i); triangles.Add(start + i + 1); }
        return this;
    }

    /// <summary>A convex polygon in either order, turned so that its normal points along <paramref name="outward"/>.</summary>
    public MeshBuilder AddPolygonFacing(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        var n = Vector3.Zero;
        for (var i = 1; i + 1 < corners.Length; i++) n += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        // The unnormalized sum is enough, as only its sign matters. Zero, from a flat or edge-on
        // face, keeps the given order, and too few corners also pass through here to be rejected
        // by AddPolygon.
        if (Vector3.Dot(n, outward) >= 0) return AddPolygon(corners);
        Span<Vector3> rev = corners.Length <= 64 ? stackalloc Vector3[corners.Length] : new Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++) rev[i] = corners[corners.Length - 1 - i];
        return AddPolygon(rev);
    }

    /// <summary>
    /// No coordinates are passed on, so unlike AddQuad the texture follows the corner positions
    /// rather than filling 0..1.
    /// </summary>
    public MeshBuilder AddQuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) =>
        AddPolygonFacing(stackalloc Vector3[] { a, b, c, d }, outward);

    public MeshBuilder AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) =>
        AddPolygonFacing(stackalloc Vector3[] { a, b, c }, outward);

    /// <summary>Adds a whole mesh moved by <paramref name="transform"/> (row-vector order), optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var start = vertices.Count;
        var hasN = mesh.normals.Length == mesh.vertices.Length;
        var hasUv = mesh.uv.Length == mesh.vertices.Length;
        var hasC = mesh.colors.Length == mesh.vertices.Length;
        Matrix4x4.Invert(transform, out var inv);
        // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2, 1,
        // 1), the normal direction (1, 1, 0) becomes (0.5, 1, 0) before normalizing.
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.vertices[i], transform));
            normals.Add(hasN ? Vector3.Normalize(Vector3.TransformNormal(mesh.normals[i], normalMatrix)) : Vector3.UnitY);
            uvs.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
            var c = hasC ? mesh.colors[i] : Color.white;
            // The builder's own colour is not applied here; only the mesh's colours and the tint
            // count.
            colors.Add(tint is { } t ? c * t : c);
        }
        // A mirroring transform, such as scale (-1, 1, 1), reverses the winding. Swapping the last
        // two indices restores it: (0, 1, 2) with start = 8 becomes (8, 10, 9).
        var flip = transform.GetDeterminant() < 0;
        var tri = mesh.triangles;
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            triangles.Add(start + tri[i]);
            triangles.Add(start + (flip ? tri[i + 2] : tri[i + 1]));
            triangles.Add(start + (flip ? tri[i + 1] : tri[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = colors.ToArray(),
            triangles = triangles.ToArray(),
        };
        // Assigning vertices does not update the bounds, so this must follow the initializer.
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The current colour survives, so faces added afterwards still use it.
    /// </summary>
    public void Clear()
    {
        vertices.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); triangles.Clear();
    }

    /// <summary>
    /// Drops the axis the normal leans along most, with ties going to Y, then X. The result is in
    /// position units: a wall 3 units wide facing along z spans 3 in u.
    /// </summary>
    private static Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        return a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
    }
}
