using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Scenes;

/// <summary>
/// What the level camera shows, drawn on the processor in flat codes instead of colours: every pixel holds what is
/// nearest there — the sky, a sector of a layer (by layer and type), or anything else (the character, the column,
/// enemies, ornaments). Gaps are not objects, so each gap asked about is also drawn as its opening (the hole's face
/// at the height of the layer's platform tops), depth-tested against the picture but not written into it: the
/// pixels that pass are where the camera looks through that gap. The level tests and the scripted newcomer read
/// the tower through it as a player reads the screen.
/// </summary>
public sealed class SectorPicture
{
    public const int SKY = 0, OTHER = 1, CHARACTER = 2;
    private const int LAYER_STRIDE = 64;

    public readonly int width, height;
    public readonly int[] codes;
    private readonly float[] depth;
    private readonly Matrix4x4 viewProjection;

    /// <summary>The code of a sector of layer <paramref name="layer"/> (0 = top) of type <paramref name="type"/>.</summary>
    public static int SectorCode(int layer, SectorType type) => (layer + 1) * LAYER_STRIDE + (int)type;

    /// <summary>The layer a code belongs to, or −1 for the sky and other objects.</summary>
    public static int LayerOf(int code) => code >= LAYER_STRIDE ? code / LAYER_STRIDE - 1 : -1;

    public static SectorType TypeOf(int code) => (SectorType)(code % LAYER_STRIDE);

    public int this[int x, int y] => codes[y * width + x];

    private SectorPicture(int width, int height, Matrix4x4 viewProjection)
    {
        this.width = width;
        this.height = height;
        this.viewProjection = viewProjection;
        codes = new int[width * height];
        depth = new float[width * height];
        Array.Fill(depth, float.MaxValue);
    }

    /// <summary>Draws what <paramref name="camera"/> sees of the scene, at the given size.</summary>
    public static SectorPicture Take(Camera camera, TowerEditor tower, int width, int height)
    {
        var proj = CameraMath.Perspective(camera.fieldOfView, width / (float)height, camera.nearClipPlane, camera.farClipPlane);
        var picture = new SectorPicture(width, height, camera.worldToCameraMatrix * proj);
        var sectorOf = new Dictionary<GameObject, int>();
        foreach (var layer in tower.layers)
        {
            if (layer.layerData is null) continue;
            for (var k = 0; k < layer.sectorObjects.Length; k++)
                if (layer.sectorObjects[k] is { } go && !go.IsDestroyed)
                    sectorOf[go] = SectorCode(layer.position, layer.layerData.sectors[k]);
        }
        foreach (var r in Engine.Core.Object.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            if (r.sharedMaterial is { transparent: true } m && m.color.a < 0.5f) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.triangleCount == 0) continue;
            var code = OTHER;
            for (var t = r.transform; t is not null; t = t.parent)
            {
                if (sectorOf.TryGetValue(t.gameObject, out var c)) { code = c; break; }
                if (t.gameObject.tag == "Player") { code = CHARACTER; break; }
            }
            picture.Draw(mesh.vertices, mesh.triangles, r.transform.localToWorldMatrix, code, write: true);
        }
        return picture;
    }

    /// <summary>
    /// How many pixels of the opening of sector <paramref name="k"/> of <paramref name="layer"/> the camera sees
    /// through (nothing nearer covers them).
    /// </summary>
    public int OpeningPixels(Layer layer, int k)
    {
        var count = layer.sectorObjects.Length == 0 ? 24 : layer.sectorObjects.Length;
        var step = 360f / count;
        const int slices = 4;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var turn = MathUtil.Yaw(-k * step);
        // a little inside the sector's edges, so that the faces of the pieces around it never fight it for a pixel
        const float margin = 0.3f;
        float inner = TowerGeometry.COLUMN_RADIUS + margin, outer = Util.TOWER_RADIUS - margin, sweep = step - 2;
        for (var i = 0; i < slices; i++)
        {
            float a0 = -sweep / 2 + sweep * i / slices, a1 = -sweep / 2 + sweep * (i + 1) / slices;
            var n = vertices.Count;
            foreach (var (r, a) in new[] { (inner, a0), (outer, a0), (outer, a1), (inner, a1) })
                vertices.Add(Vector3.Transform(TowerShapes.On(r, a, -0.1f), turn));
            triangles.AddRange([n, n + 1, n + 2, n, n + 2, n + 3]);
        }
        return Draw(vertices.ToArray(), triangles.ToArray(), layer.transform.localToWorldMatrix, 0, write: false);
    }

    /// <summary>Rasterises triangles (both faces); writes codes and depth, or only counts the pixels that pass.</summary>
    private int Draw(Vector3[] vertices, int[] triangles, Matrix4x4 world, int code, bool write)
    {
        var m = world * viewProjection;
        var clip = new Vector4[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) clip[i] = Vector4.Transform(new Vector4(vertices[i], 1), m);
        var passed = 0;
        Span<Vector4> poly = stackalloc Vector4[4];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            Vector4 a = clip[triangles[t]], b = clip[triangles[t + 1]], c = clip[triangles[t + 2]];
            const float near = 0.05f;
            var inside = (a.W > near ? 1 : 0) + (b.W > near ? 1 : 0) + (c.W > near ? 1 : 0);
            if (inside == 0) continue;
            if (inside == 3)
            {
                passed += Fill(a, b, c, code, write);
                continue;
            }
            // clip against the near plane: the polygon keeps the corners in front and the crossings
            var n = 0;
            Vector4[] tri = [a, b, c];
            for (var i = 0; i < 3; i++)
            {
                Vector4 p = tri[i], q = tri[(i + 1) % 3];
                if (p.W > near) poly[n++] = p;
                if (p.W > near != q.W > near) poly[n++] = Vector4.Lerp(p, q, (near - p.W) / (q.W - p.W));
            }
            for (var i = 1; i + 1 < n; i++) passed += Fill(poly[0], poly[i], poly[i + 1], code, write);
        }
        return passed;
    }

    private int Fill(Vector4 a, Vector4 b, Vector4 c, int code, bool write)
    {
        Vector3 A = Screen(a), B = Screen(b), C = Screen(c);
        var area = Edge(A, B, C);
        if (MathF.Abs(area) < 1e-6f) return 0;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(A.X, MathF.Min(B.X, C.X)))), x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(A.X, MathF.Max(B.X, C.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(A.Y, MathF.Min(B.Y, C.Y)))), y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(A.Y, MathF.Max(B.Y, C.Y))));
        var passed = 0;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var p = new Vector3(x + 0.5f, y + 0.5f, 0);
            float w0 = Edge(B, C, p) / area, w1 = Edge(C, A, p) / area, w2 = 1 - w0 - w1;
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            var z = w0 * A.Z + w1 * B.Z + w2 * C.Z;
            var i = y * width + x;
            if (write)
            {
                if (z >= depth[i]) continue;
                depth[i] = z;
                codes[i] = code;
            }
            else if (z < depth[i]) passed++;
        }
        return passed;
    }

    // x to the right, y down from the top, z the depth through the clip volume
    private Vector3 Screen(Vector4 c) => new((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height, c.Z / c.W);

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
