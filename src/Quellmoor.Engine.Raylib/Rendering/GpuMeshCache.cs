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
        /// <summary>Every triangle's three corners share one colour, so the colour can be handed over flat.</summary>
        public bool flatColors;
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
            e.flatColors = FlatColors(mesh);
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

    private readonly record struct Corner(Vector3 position, Vector2 uv, uint color);

    /// <summary>
    /// Sends positions, texture coordinates and colours as 16-bit indexed triangles. Normals stay behind (the shader
    /// finds each face's own), so corners that differ only by normal weld into one vertex: a flat-shaded box drops
    /// from 24 vertices to 8, a sphere to about a quarter. A mesh with more distinct corners than 16-bit indices
    /// reach goes unindexed.
    /// </summary>
    private static bool Upload(Mesh mesh, out Rl.Mesh gpu, out Bounds bounds)
    {
        gpu = default;
        bounds = default;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var corners = tri.Length / 3 * 3;
        if (v.Length == 0 || corners == 0) return false;
        for (var k = 0; k < corners; k++)
            if ((uint)tri[k] >= (uint)v.Length) { Debug.LogWarning($"[Render] mesh {mesh.name} has a triangle index out of range"); return false; }
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var colors = mesh.colors.Length == v.Length ? mesh.colors : null;

        var unique = new List<Corner>(Math.Min(v.Length, corners));
        var index = new Dictionary<Corner, int>(Math.Min(v.Length, corners));
        var indices = new int[corners];
        for (var k = 0; k < corners; k++)
        {
            var src = tri[k];
            var c = (colors?[src] ?? Color.white).ToRl();
            var corner = new Corner(v[src], uv?[src] ?? Vector2.Zero, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
            if (!index.TryGetValue(corner, out var at)) { at = unique.Count; unique.Add(corner); index[corner] = at; }
            indices[k] = at;
        }
        var indexed = unique.Count <= ushort.MaxValue;
        var count = indexed ? unique.Count : corners;

        gpu.VertexCount = count;
        gpu.TriangleCount = corners / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        Vector3 lo = unique[0].position, hi = lo;
        for (var k = 0; k < count; k++)
        {
            var c = unique[indexed ? k : indices[k]];
            var p = c.position;
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
            gpu.Vertices[k * 3] = p.X; gpu.Vertices[k * 3 + 1] = p.Y; gpu.Vertices[k * 3 + 2] = p.Z;
            gpu.TexCoords[k * 2] = c.uv.X; gpu.TexCoords[k * 2 + 1] = c.uv.Y;
            *(uint*)(gpu.Colors + k * 4) = c.color;
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(corners * sizeof(ushort)));
            for (var k = 0; k < corners; k++) gpu.Indices[k] = (ushort)indices[k];
        }
        Raylib.UploadMesh(ref gpu, false);
        // the GPU holds the data now and the CPU copies only cost memory; the index array stays, because raylib
        // decides between indexed and plain drawing by whether it is there (UnloadMesh frees it)
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        bounds = Bounds.FromMinMax(lo, hi);
        return gpu.VaoId != 0;
    }

    private static bool FlatColors(Mesh mesh)
    {
        var c = mesh.colors;
        if (c.Length != mesh.vertices.Length) return true; // all white
        var t = mesh.triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
            if (c[t[i]] != c[t[i + 1]] || c[t[i]] != c[t[i + 2]]) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.drawable) Raylib.UnloadMesh(e.gpu);
        entries.Clear();
    }
}
