using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Mesh = Quellmoor.Engine.Rendering.Mesh;
using Color = Quellmoor.Engine.Rendering.Color;

namespace Quellmoor.Benchmarks.Play;

/// <summary>
/// The yardstick: the meshes a level scene draws, copied to raylib as they stand (unindexed, with normals) and drawn
/// with raylib's own default material, one <c>DrawMesh</c> per renderer, from the scene camera's point of view,
/// clearing to one colour — a plain raylib program of the same meshes and triangles in the same window.
/// </summary>
public sealed unsafe class AnchorScene : IDisposable
{
    /// <summary>What the scene draws at one moment: each active renderer's mesh, place and colour, and the camera.</summary>
    public sealed class Snapshot
    {
        internal readonly List<(Mesh mesh, Matrix4x4 world, Rl.Color color)> draws = new();
        internal Rl.Camera3D camera;
        public int Meshes => draws.Count;
        public int Triangles { get; internal set; }
    }

    private readonly List<(Rl.Mesh mesh, Matrix4x4 world, Rl.Color color)> draws = new();
    private readonly Dictionary<Mesh, Rl.Mesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Rl.Material material;
    private readonly Rl.Camera3D camera;

    /// <summary>Every active mesh renderer of the running scene and the main camera's view.</summary>
    public static Snapshot Take()
    {
        var snapshot = new Snapshot();
        foreach (var r in Object.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.GetComponent<MeshFilter>()?.sharedMesh is not { triangleCount: > 0 } mesh) continue;
            var c = r.sharedMaterial?.color ?? Color.white;
            snapshot.draws.Add((mesh, r.transform.localToWorldMatrix, new Rl.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255)));
            snapshot.Triangles += mesh.triangleCount;
        }
        var cam = Camera.main;
        var eye = cam?.transform.position ?? new Vector3(0, 0, -10);
        snapshot.camera = new Rl.Camera3D
        {
            Position = eye,
            Target = eye + (cam?.transform.forward ?? Vector3.UnitZ),
            Up = cam?.transform.up ?? Vector3.UnitY,
            FovY = cam?.fieldOfView ?? 60,
            Projection = Rl.CameraProjection.Perspective,
        };
        return snapshot;
    }

    /// <summary>Uploads the snapshot's meshes to raylib.</summary>
    public AnchorScene(Snapshot snapshot)
    {
        material = Raylib.LoadMaterialDefault();
        camera = snapshot.camera;
        foreach (var (mesh, world, color) in snapshot.draws)
        {
            if (!uploaded.TryGetValue(mesh, out var gpu)) uploaded[mesh] = gpu = Upload(mesh);
            draws.Add((gpu, world, color));
        }
    }

    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Rl.Color(140, 199, 255, 255));
        Raylib.BeginMode3D(camera);
        foreach (var (mesh, world, color) in draws)
        {
            material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = color;
            // raylib's matrices are column-major: ours, row vectors, transposed
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private static Rl.Mesh Upload(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var tri = mesh.triangles;
        var corners = tri.Length / 3 * 3;
        var gpu = new Rl.Mesh { VertexCount = corners, TriangleCount = corners / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        for (var k = 0; k < corners; k++)
        {
            var p = v[tri[k]];
            var q = n?[tri[k]] ?? Vector3.UnitY;
            gpu.Vertices[k * 3] = p.X; gpu.Vertices[k * 3 + 1] = p.Y; gpu.Vertices[k * 3 + 2] = p.Z;
            gpu.Normals[k * 3] = q.X; gpu.Normals[k * 3 + 1] = q.Y; gpu.Normals[k * 3 + 2] = q.Z;
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        uploaded.Clear();
        draws.Clear();
    }
}
