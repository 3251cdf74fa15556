/*
 * Checks GpuMeshCache.FlatLayout by walking its index list beside that of the source mesh, three
 * indices at a time, and comparing corners, winding, normal and colour. Make turns each theory
 * name into a mesh, from generated solids to a hand-written tetrahedron. A final count shows that
 * the layout still shares vertices, and the cube test puts bounds on how many it may use.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Rendering;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>
/// The window backend lights one-colour faces from the normal on each triangle's last corner; a wrong layout
/// would shade faces with a neighbour's normal or flip them, and nothing else would notice.
/// </summary>
public sealed class FlatLayoutTests
{
    /// <summary>
    /// Each name is looked up in Make, where an unknown one falls to the tetrahedron instead of
    /// failing.
    /// </summary>
    public static TheoryData<string> Meshes => new() { "box", "sphere", "ring segment", "two colours", "shared corners" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "sphere" => Primitives.Sphere(0.5f, 8, 5),
        "ring segment" => Primitives.RingSegment(1, 2, 0.5f, 10, 80, 4),
        "two colours" => new MeshBuilder { color = Color.red }.AddQuad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY)
            .AddMesh(Primitives.Cube(0.5f), Matrix4x4.CreateTranslation(0, 0, 2), Color.blue).ToMesh(),
        // a smooth, shared-vertex mesh: the layout must still give every face its own normal
        _ => SharedTetrahedron(),
    };

    /// <summary>
    /// Four vertices each serve three faces, so no corner can be the last one of a triangle with
    /// its source normal left as it was.
    /// </summary>
    private static Mesh SharedTetrahedron()
    {
        var m = new Mesh("tetra")
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)],
            triangles = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3],
        };
        m.RecalculateNormals();
        return m;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_keeps_its_place_and_winding_and_its_last_corner_carries_its_face(string name)
    {
        var mesh = Make(name);
        var layout = GpuMeshCache.FlatLayout(mesh);
        // Equal index counts let index t stand for the same triangle in both lists.
        Assert.Equal(mesh.triangles.Length, layout.indices.Length);
        for (var t = 0; t < layout.indices.Length; t += 3)
        {
            Vector3 a = layout.positions[layout.indices[t]], b = layout.positions[layout.indices[t + 1]], c = layout.positions[layout.indices[t + 2]];
            Vector3 oa = mesh.vertices[mesh.triangles[t]], ob = mesh.vertices[mesh.triangles[t + 1]], oc = mesh.vertices[mesh.triangles[t + 2]];
            var original = new[] { oa, ob, oc };
            // the same three corners, turned but not mirrored
            Assert.Contains(a, original); Assert.Contains(b, original); Assert.Contains(c, original);
            // Turning the corner order keeps the cross product, while swapping two corners negates
            // it: the dot product is then -1 and not 1.
            var face = Vector3.Normalize(Vector3.Cross(ob - oa, oc - oa));
            var now = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(face, now) > 0.999f, $"{name}: triangle {t / 3} changed its winding");
            var carried = layout.normals[layout.indices[t + 2]];
            Assert.True(Vector3.Dot(face, carried) > 0.999f, $"{name}: triangle {t / 3}'s last corner carries {carried}, not its face {face}");
            // Red sits in the lowest byte and blue in the third. A blue face must give a red byte
            // of at most 127 and a blue byte above it.
            var colour = layout.colors[layout.indices[t + 2]];
            var expected = (mesh.colors.Length > 0 ? mesh.colors[mesh.triangles[t]] : Color.white);
            Assert.Equal(expected.r > 0.5f, (colour & 0xFF) > 127);
            Assert.Equal(expected.b > 0.5f, ((colour >> 16) & 0xFF) > 127);
        }
        // Three separate vertices for each triangle would make the two counts equal.
        Assert.True(layout.positions.Count < mesh.triangles.Length, $"{name}: {layout.positions.Count} vertices for {mesh.triangles.Length / 3} triangles shares nothing");
    }

    [Fact]
    public void A_box_needs_about_a_third_of_its_flat_shaded_vertices()
    {
        var layout = GpuMeshCache.FlatLayout(Primitives.Cube());
        Assert.InRange(layout.positions.Count, 8, 12); // 24 as built, 6 faces with one shared last corner each
    }
}
