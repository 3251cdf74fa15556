/*
 * Checks the ready-made meshes and the mesh builder by measuring their geometry, not by comparing
 * stored vertex lists. Shapes feeds the names in Makers to two theories, which build the mesh by
 * name and walk its triangles through Tri: one tests that the surface is closed, the other that it
 * faces outward with flat normals and true bounds. A shape added to Makers enters both theories at
 * once, while a volume check needs its own row with the expected number.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// Must stay a property: as a field it would be initialised before Makers, which stands below
    /// it, and would read null.
    /// </summary>
    public static TheoryData<string> Shapes => new(Makers.Keys);

    private static readonly Dictionary<string, Func<Mesh>> Makers = new()
    {
        ["box"] = () => Primitives.Box(new Vector3(1, 2, 3)),
        ["sphere"] = () => Primitives.Sphere(0.5f, 10, 6),
        ["cylinder"] = () => Primitives.Cylinder(0.5f, 2f, 9),
        ["cone"] = () => Primitives.Cone(0.7f, 1.5f, 7),
        ["frustum"] = () => Primitives.Frustum(1f, 0.4f, 1f, 8),
        ["torus"] = () => Primitives.Torus(1f, 0.25f, 12, 6),
        ["capsule"] = () => Primitives.Capsule(0.5f, 2f, 10, 3),
        ["capsule, all ends"] = () => Primitives.Capsule(0.5f, 1f, 8, 2),
        ["wedge"] = () => Primitives.Wedge(new Vector3(2, 1, 3)),
        ["ring segment"] = () => Primitives.RingSegment(1f, 2f, 0.5f, 30, 100, 5),
        ["pie slice"] = () => Primitives.RingSegment(0f, 2f, 0.5f, -20, 60, 4),
        ["closed ring"] = () => Primitives.RingSegment(1f, 1.5f, 0.3f, 0, 360, 16),
        ["merged, mirrored"] = () => new MeshBuilder()
            .AddMesh(Primitives.Cube(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0))
            .AddMesh(Primitives.Wedge(Vector3.One), Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(30)))
            .ToMesh(),
    };

    /// <summary>
    /// Here i is a position in the index array, not a triangle number, so callers step by 3.
    /// </summary>
    private static (Vector3 a, Vector3 b, Vector3 c) Tri(Mesh m, int i) =>
        (m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 1]], m.vertices[m.triangles[i + 2]]);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_is_closed_every_edge_met_once_in_each_direction(string shape)
    {
        var m = Makers[shape]();
        // positions rounded so that the duplicated vertices of neighbouring faces meet
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        // Counts directed edges. Neighbours with the same winding cross their common edge in
        // opposite directions, so p→q and q→p must balance.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            var (a, b, c) = Tri(m, i);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue; // no slivers expected, see below
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var k = (Key(p), Key(q));
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        }
        foreach (var ((p, q), n) in edges)
        {
            // A missing reverse edge counts as 0. A hole gives 1 against 0, and a flipped
            // neighbour gives 2 against 0 because both triangles run p→q.
            var back = edges.GetValueOrDefault((q, p));
            Assert.True(n == back, $"{shape}: edge {p}→{q} used {n} times but {q}→{p} {back} times: a hole or a flipped face");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_faces_outward_with_flat_normals_and_true_bounds(string shape)
    {
        var m = Makers[shape]();
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        var volume = 0f;
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            var (a, b, c) = Tri(m, i);
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.LengthSquared() > 1e-12f, $"{shape}: triangle {i / 3} has no area");
            var n = Vector3.Normalize(cross);
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.normals[m.triangles[i + k]], n) > 0.999f, $"{shape}: triangle {i / 3} normal is not its face normal");
            // Sums the signed volumes of tetrahedra from the origin to each triangle. For a closed
            // surface the origin may lie outside, as it does for shapes moved off centre; inward
            // winding makes the sum negative.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        Assert.True(volume > 0, $"{shape}: signed volume {volume} — faces point inward");

        // Starting from the opposite extremes lets the first vertex replace both corners.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var v in m.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        Assert.True(Vector3.Distance(lo, m.bounds.min) < 1e-5f && Vector3.Distance(hi, m.bounds.max) < 1e-5f,
            $"{shape}: bounds {m.bounds} do not match the vertices {lo}..{hi}");
    }

    /// <summary>
    /// The box is 1·2·3 = 6 and the wedge half of 2·1·3. The ring row treats 100 as the sweep, not
    /// the end angle: 100/360·π·(4−1)·0.5 ≈ 1.309, of which five 20° chords keep about 98%.
    /// </summary>
    [Theory]
    [InlineData("box", 6f)]
    [InlineData("wedge", 3f)]
    [InlineData("ring segment", 100f / 360f * MathF.PI * (4 - 1) * 0.5f)]
    public void Volume_matches_the_shape(string shape, float expected)
    {
        var m = Makers[shape]();
        var volume = 0f;
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            var (a, b, c) = Tri(m, i);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // five straight segments cut a little off the round ring
        Assert.InRange(volume, expected * 0.95f, expected * 1.0001f);
    }

    [Fact]
    public void Ring_segment_angles_turn_the_way_yaw_turns()
    {
        // 0°..90° must cover the quarter that Yaw(0..90) sweeps +x through: x ≥ 0 and z ≤ 0
        var m = Primitives.RingSegment(1, 2, 1, 0, 90, 6);
        Assert.All(m.vertices, v => Assert.True(v.X >= -1e-4f && v.Z <= 1e-4f, $"vertex {v} outside the swept quarter"));
        var yawed = Vector3.Transform(new Vector3(2, 0, 0), MathUtil.Yaw(90));
        // Height is flattened to 0 because only the direction matters. Reaching the yawed point
        // shows that the sweep gets to its end, which the quarter check alone would not.
        Assert.Contains(m.vertices, v => Vector3.Distance(v with { Y = 0 }, yawed) < 1e-4f);
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z()
    {
        var q = Primitives.Quad(2, 1);
        Assert.All(q.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Builder_paints_faces_with_the_current_colour()
    {
        var b = new MeshBuilder { color = Color.red };
        b.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        b.color = Color.blue;
        b.AddQuad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY);
        var m = b.ToMesh();
        // The colour is taken when a face is added, so changing it later leaves the red triangle
        // alone. The quad's indices start at 3, after the triangle's vertices.
        Assert.Equal(new[] { Color.red, Color.red, Color.red, Color.blue, Color.blue, Color.blue, Color.blue }, m.colors);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 3, 5, 6 }, m.triangles);
    }

    [Fact]
    public void Assigning_geometry_bumps_the_version_the_backend_uploads_by()
    {
        var m = Primitives.Cube();
        var v = m.Version;
        m.vertices = m.vertices.ToArray();
        Assert.True(m.Version > v);
        // Read again so that the last check measures MarkChanged alone; writing an array element
        // never passes through the vertices setter.
        v = m.Version;
        m.vertices[0] += Vector3.One; // edited in place: the owner must say so
        m.MarkChanged();
        Assert.True(m.Version > v);
    }
}
