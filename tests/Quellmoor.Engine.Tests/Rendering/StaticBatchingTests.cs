/*
 * Checks that StaticBatching.Combine replaces many small renderers under one root with a few
 * merged ones without moving anything on screen. One test follows a cube corner through the merge
 * and a later turn of the root; the other overfills a single mesh to force a split and counts the
 * vertices.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class StaticBatchingTests
{
    [Fact]
    public void Children_merge_per_material_in_the_roots_space_and_their_renderers_step_aside()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("tower");
        // The root is moved and turned so that its space differs from world space; vertices merged
        // in the wrong space would miss the corner checked below.
        root.transform.position = new Vector3(0, 5, 0);
        root.transform.rotation = MathUtil.Yaw(30);
        Material red = new("red", Color.red), blue = new("blue", Color.blue), glass = new("glass") { transparent = true };
        var pieces = new List<MeshRenderer>();
        for (var i = 0; i < 6; i++)
        {
            var go = new GameObject("piece " + i, root.transform);
            go.transform.localPosition = new Vector3(i, 0, 0);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
            var r = go.AddComponent<MeshRenderer>();
            // Pieces 0, 2 and 4 are red, 1 and 3 blue. Piece 5 is tested first, or its odd number
            // would make it blue.
            r.sharedMaterial = i == 5 ? glass : i % 2 == 0 ? red : blue;
            pieces.Add(r);
        }
        // Taken before merging, from a red piece, since the red mesh is the one searched for it.
        var worldCorner = pieces[4].transform.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f));

        var made = StaticBatching.Combine(root);

        Assert.Equal(2, made.Count);
        Assert.All(pieces.Take(5), r => Assert.False(r.enabled));
        Assert.True(pieces[5].enabled, "transparent renderers keep drawing on their own (they sort back to front)");
        var merged = made.Single(g => g.GetComponent<MeshRenderer>()!.sharedMaterial == red);
        Assert.Same(root.transform, merged.transform.parent);
        // Three red cubes with four vertices on each of six faces.
        Assert.Equal(3 * 24, merged.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        var mesh = merged.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Contains(mesh.vertices, v => Vector3.Distance(merged.transform.TransformPoint(v), worldCorner) < 1e-4f);

        root.transform.rotation = MathUtil.Yaw(100); // the merged pieces turn with their root
        var moved = pieces[4].transform.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Contains(mesh.vertices, v => Vector3.Distance(merged.transform.TransformPoint(v), moved) < 1e-4f);
    }

    [Fact]
    public void Merged_meshes_stay_within_sixteen_bit_indices()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("field");
        var sphere = Primitives.Sphere(0.5f, 24, 16); // about 1,500 vertices each
        var mat = new Material("grass");
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("s", root.transform);
            go.transform.localPosition = new Vector3(i, 0, 0);
            go.AddComponent<MeshFilter>().sharedMesh = sphere;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        var made = StaticBatching.Combine(root);
        // Sixty spheres make roughly 90,000 vertices, more than the 65,536 that sixteen-bit
        // indices can address, so one mesh cannot hold them.
        Assert.True(made.Count >= 2);
        Assert.All(made, g => Assert.InRange(g.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount, 1, StaticBatching.MaxVertices));
        // An equal total shows that the split neither dropped a sphere nor merged one twice.
        Assert.Equal(60 * sphere.vertexCount, made.Sum(g => g.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
    }
}
