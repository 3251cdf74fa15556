using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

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
        /// <summary>One upload per way of shading it (see <see cref="ShadingVariant"/>), each made on first need.</summary>
        public readonly Rl.Mesh?[] uploads = new Rl.Mesh?[3];
        public int version;
        public int lastUsed;
        public bool drawable;
        public Bounds bounds;
        /// <summary>Every triangle's three corners share one colour, so the colour can be handed over flat.</summary>
        public bool flatColors;
        /// <summary>For batching on the processor (made on first need, see <see cref="Faces"/>).</summary>
        public Vector3[]? faceCorners;
        public int[]? faceIndices;
        public Vector4[]? faceColors;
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
            Release(e);
            e.version = mesh.Version;
            e.drawable = Valid(mesh);
            if (e.drawable) e.bounds = LocalBounds(mesh);
            e.flatColors = FlatColors(mesh);
            e.faceCorners = null;
            e.faceColors = null;
            e.faceIndices = null;
        }
        e.lastUsed = frame;
        return e;
    }

    /// <summary>The uploaded geometry for a way of shading.</summary>
    public Rl.Mesh MeshFor(Mesh mesh, Entry e, ShadingVariant variant)
    {
        ref var slot = ref e.uploads[(int)variant];
        if (slot is null)
        {
            slot = variant switch
            {
                ShadingVariant.FlatColor => UploadFlat(mesh),
                ShadingVariant.Textured => Upload(mesh, withUv: true),
                _ => Upload(mesh, withUv: false),
            };
            Uploads++;
        }
        return slot.Value;
    }

    /// <summary>
    /// The <see cref="FlatLayout"/> kept on the processor for batching there: shared vertices, triangles whose last
    /// corner carries the face, and each face's colour.
    /// </summary>
    public static Vector3[] Faces(Mesh mesh, Entry e, out int[] indices, out Vector4[] colors)
    {
        if (e.faceCorners is null || e.faceColors is null || e.faceIndices is null)
        {
            var layout = FlatLayout(mesh);
            var fc = new Vector4[layout.indices.Length / 3];
            for (var t = 0; t < fc.Length; t++)
            {
                var c = layout.colors[layout.indices[t * 3 + 2]];
                fc[t] = new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24) / 255f;
            }
            e.faceCorners = layout.positions.ToArray();
            e.faceIndices = layout.indices;
            e.faceColors = fc;
        }
        indices = e.faceIndices;
        colors = e.faceColors;
        return e.faceCorners;
    }

    private static void Release(Entry e)
    {
        for (var i = 0; i < e.uploads.Length; i++)
        {
            if (e.uploads[i] is { } m) Raylib.UnloadMesh(m);
            e.uploads[i] = null;
        }
    }

    private static bool Valid(Mesh mesh)
    {
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var corners = tri.Length / 3 * 3;
        if (v.Length == 0 || corners == 0) return false;
        for (var k = 0; k < corners; k++)
            if ((uint)tri[k] >= (uint)v.Length) { Debug.LogWarning($"[Render] mesh {mesh.name} has a triangle index out of range"); return false; }
        return true;
    }

    /// <summary>Around the vertices triangles use (the mesh's own bounds may be stale or unset).</summary>
    private static Bounds LocalBounds(Mesh mesh)
    {
        var v = mesh.vertices;
        var tri = mesh.triangles;
        Vector3 lo = v[tri[0]], hi = lo;
        for (var k = 0; k < tri.Length / 3 * 3; k++) { lo = Vector3.Min(lo, v[tri[k]]); hi = Vector3.Max(hi, v[tri[k]]); }
        return Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Frees meshes nobody drew lately; whether there were any.</summary>
    public bool Collect(int frame)
    {
        stale.Clear();
        foreach (var (m, e) in entries) if (frame - e.lastUsed > UnusedFrames) stale.Add(m);
        foreach (var m in stale)
        {
            Release(entries[m]);
            entries.Remove(m);
        }
        return stale.Count > 0;
    }

    private readonly record struct Corner(Vector3 position, Vector2 uv, uint color);

    /// <summary>
    /// Sends positions, texture coordinates (or zeros) and colours as 16-bit indexed triangles. Normals stay behind
    /// (the shader finds each face's own), so corners that differ only by normal — and, for plain materials, by
    /// texture coordinate — weld into one vertex: a flat-shaded box drops from 24 vertices to 8, a sphere to about a
    /// quarter. A mesh with more distinct corners than 16-bit indices reach goes unindexed.
    /// </summary>
    private static Rl.Mesh Upload(Mesh mesh, bool withUv)
    {
        var gpu = default(Rl.Mesh);
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var corners = tri.Length / 3 * 3;
        var uv = withUv && mesh.uv.Length == v.Length ? mesh.uv : null;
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
        for (var k = 0; k < count; k++)
        {
            var c = unique[indexed ? k : indices[k]];
            gpu.Vertices[k * 3] = c.position.X; gpu.Vertices[k * 3 + 1] = c.position.Y; gpu.Vertices[k * 3 + 2] = c.position.Z;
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
        return gpu;
    }

    /// <summary>
    /// The layout for one-colour-per-face meshes, shaded entirely per vertex: OpenGL hands a flat value from each
    /// triangle's last corner, so every triangle gets a last corner of its own that carries the face normal (the
    /// two triangles of a quad share one), while its other two corners reuse any vertex at the same place. A box
    /// needs 8 to 10 vertices rather than 24, and its pixels have nothing left to interpolate.
    /// </summary>
    private static Rl.Mesh UploadFlat(Mesh mesh)
    {
        var layout = FlatLayout(mesh);
        return Send(layout.positions, layout.normals, layout.colors, layout.indices);
    }

    internal readonly record struct Layout(List<Vector3> positions, List<Vector3> normals, List<uint> colors, int[] indices);

    /// <summary>The vertices and indices <see cref="UploadFlat"/> sends (apart so that tests can check them).</summary>
    internal static Layout FlatLayout(Mesh mesh)
    {
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var corners = tri.Length / 3 * 3;
        var colors = mesh.colors.Length == v.Length ? mesh.colors : null;
        var positions = new List<Vector3>(v.Length);
        var normals = new List<Vector3>(v.Length);
        var vcolors = new List<uint>(v.Length);
        var anyAt = new Dictionary<(Vector3, uint), int>(v.Length);
        var provoking = new Dictionary<(Vector3, uint, Vector3), int>(corners / 3);
        var indices = new int[corners];

        int Add(Vector3 p, uint c, Vector3 n)
        {
            positions.Add(p); normals.Add(n); vcolors.Add(c);
            anyAt.TryAdd((p, c), positions.Count - 1);
            return positions.Count - 1;
        }

        Span<int> corner = stackalloc int[3];
        for (var t = 0; t < corners; t += 3)
        {
            Vector3 a = v[tri[t]], b = v[tri[t + 1]], c = v[tri[t + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            var n = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : Vector3.UnitY;
            var key = Quantize(n);
            var rc = (colors?[tri[t]] ?? Color.white).ToRl();
            var col = (uint)(rc.R | rc.G << 8 | rc.B << 16 | rc.A << 24);
            // the last corner carries the face: reuse one a coplanar neighbour already made, else make it at corner 2
            var pick = 2;
            for (var k = 0; k < 3; k++) if (provoking.ContainsKey((v[tri[t + k]], col, key))) { pick = k; break; }
            for (var k = 0; k < 3; k++)
            {
                var p = v[tri[t + k]];
                if (k == pick)
                {
                    if (!provoking.TryGetValue((p, col, key), out var pv)) provoking[(p, col, key)] = pv = Add(p, col, n);
                    corner[k] = pv;
                }
                else corner[k] = anyAt.TryGetValue((p, col), out var any) ? any : Add(p, col, n);
            }
            // rotate so the face's corner comes last; rotation keeps the winding
            indices[t] = corner[(pick + 1) % 3];
            indices[t + 1] = corner[(pick + 2) % 3];
            indices[t + 2] = corner[pick];
        }
        return new Layout(positions, normals, vcolors, indices);
    }

    private static Vector3 Quantize(Vector3 n) => new(MathF.Round(n.X * 4096) / 4096, MathF.Round(n.Y * 4096) / 4096, MathF.Round(n.Z * 4096) / 4096);

    private static Rl.Mesh Send(List<Vector3> positions, List<Vector3> normals, List<uint> colors, int[] indices)
    {
        var gpu = default(Rl.Mesh);
        var indexed = positions.Count <= ushort.MaxValue;
        var count = indexed ? positions.Count : indices.Length;
        gpu.VertexCount = count;
        gpu.TriangleCount = indices.Length / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (var k = 0; k < count; k++)
        {
            var src = indexed ? k : indices[k];
            var p = positions[src];
            // unindexed, every corner is its own triangle's last: give all three the face normal
            var n = indexed ? normals[src] : normals[indices[k / 3 * 3 + 2]];
            gpu.Vertices[k * 3] = p.X; gpu.Vertices[k * 3 + 1] = p.Y; gpu.Vertices[k * 3 + 2] = p.Z;
            gpu.Normals[k * 3] = n.X; gpu.Normals[k * 3 + 1] = n.Y; gpu.Normals[k * 3 + 2] = n.Z;
            gpu.TexCoords[k * 2] = 0; gpu.TexCoords[k * 2 + 1] = 0;
            *(uint*)(gpu.Colors + k * 4) = colors[src];
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (var k = 0; k < indices.Length; k++) gpu.Indices[k] = (ushort)indices[k];
        }
        Raylib.UploadMesh(ref gpu, false);
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals); gpu.Normals = null;
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        return gpu;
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
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
