using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine meshes: uploaded on first draw, uploaded again when <see cref="Mesh.Version"/> changed,
/// unloaded once no frame drew them for <see cref="UnusedFrames"/> frames. CPU-side vertex arrays are freed right
/// after upload; the cache keeps the local bounds for culling.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public const int UnusedFrames = 600;

    public sealed class Entry
    {
        public Rl.Mesh gpu;
        public int version;
        public int lastUsed;
        public bool drawable;
        public Bounds bounds;
    }

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new();

    public int Count => entries.Count;
    public int Uploads { get; private set; }

    public Entry Get(Mesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = int.MinValue };
            entries[mesh] = e;
        }
        if (e.version != mesh.Version)
        {
            if (e.drawable) Raylib.UnloadMesh(e.gpu);
            e.drawable = Upload(mesh, out e.gpu, out e.bounds);
            e.version = mesh.Version;
            Uploads++;
        }
        e.lastUsed = frame;
        return e;
    }

    /// <summary>Frees meshes nobody drew lately.</summary>
    public void Collect(int frame)
    {
        stale.Clear();
        foreach (var (m, e) in entries) if (frame - e.lastUsed > UnusedFrames) stale.Add(m);
        foreach (var m in stale)
        {
            var e = entries[m];
            if (e.drawable) Raylib.UnloadMesh(e.gpu);
            entries.Remove(m);
        }
    }

    private static bool Upload(Mesh mesh, out Rl.Mesh gpu, out Bounds bounds)
    {
        gpu = default;
        bounds = default;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        if (v.Length == 0 || tri.Length < 3) return false;
        foreach (var i in tri) if ((uint)i >= (uint)v.Length) { Debug.LogWarning($"[Render] mesh {mesh.name} has a triangle index out of range"); return false; }

        // 16-bit indices: larger meshes are sent unindexed
        var indexed = v.Length <= ushort.MaxValue;
        var count = indexed ? v.Length : tri.Length / 3 * 3;
        var normals = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var colors = mesh.colors.Length == v.Length ? mesh.colors : null;
        Vector3[]? flat = normals is null ? FaceNormals(v, tri) : null;

        gpu.VertexCount = count;
        gpu.TriangleCount = tri.Length / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        Vector3 lo = v[tri[0]], hi = v[tri[0]];
        for (var k = 0; k < count; k++)
        {
            var src = indexed ? k : tri[k];
            var p = v[src];
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
            var n = normals?[src] ?? flat![indexed ? src : k / 3];
            var t = uv?[src] ?? Vector2.Zero;
            var c = colors?[src] ?? Color.white;
            gpu.Vertices[k * 3] = p.X; gpu.Vertices[k * 3 + 1] = p.Y; gpu.Vertices[k * 3 + 2] = p.Z;
            gpu.Normals[k * 3] = n.X; gpu.Normals[k * 3 + 1] = n.Y; gpu.Normals[k * 3 + 2] = n.Z;
            gpu.TexCoords[k * 2] = t.X; gpu.TexCoords[k * 2 + 1] = t.Y;
            var rc = c.ToRl();
            gpu.Colors[k * 4] = rc.R; gpu.Colors[k * 4 + 1] = rc.G; gpu.Colors[k * 4 + 2] = rc.B; gpu.Colors[k * 4 + 3] = rc.A;
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Length / 3 * 3 * sizeof(ushort)));
            for (var k = 0; k < tri.Length / 3 * 3; k++) gpu.Indices[k] = (ushort)tri[k];
        }
        Raylib.UploadMesh(ref gpu, false);
        // the GPU holds the data now and the CPU copies only cost memory; the index array stays, because raylib
        // decides between indexed and plain drawing by whether it is there (UnloadMesh frees it)
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals); gpu.Normals = null;
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        bounds = Bounds.FromMinMax(lo, hi);
        return gpu.VaoId != 0;
    }

    /// <summary>One normal per triangle for meshes that carry none (only the mesh normal's side matters to the shader).</summary>
    private static Vector3[] FaceNormals(Vector3[] v, int[] tri)
    {
        // indexed meshes need per-vertex values: accumulate face normals like Mesh.RecalculateNormals
        var perVertex = new Vector3[v.Length];
        for (var i = 0; i + 2 < tri.Length; i += 3)
        {
            var n = Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]]);
            perVertex[tri[i]] += n; perVertex[tri[i + 1]] += n; perVertex[tri[i + 2]] += n;
        }
        if (v.Length <= ushort.MaxValue) return perVertex;
        var perTri = new Vector3[tri.Length / 3];
        for (var i = 0; i < perTri.Length; i++)
            perTri[i] = Vector3.Cross(v[tri[i * 3 + 1]] - v[tri[i * 3]], v[tri[i * 3 + 2]] - v[tri[i * 3]]);
        return perTri;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.drawable) Raylib.UnloadMesh(e.gpu);
        entries.Clear();
    }
}
