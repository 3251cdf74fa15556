using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Level;

/// <summary>
/// The wedge of one tower sector: a prism one unit high whose cross-section is an isosceles triangle with its apex
/// on the axis and its far edge on the unit circle, opening by <see cref="Angle"/> degrees round +x. Each face owns
/// its vertices, so the recomputed normals shade it flat. The object's scale stretches the unit wedge; the same
/// mesh goes to the renderer and to the mesh collider, so the piece is seen and hit exactly as generated.
/// </summary>
public sealed class PrismMesh : Component
{
    private static readonly int[] corner = [0, 1, 2, 3, 4, 5, 0, 1, 3, 4, 0, 2, 3, 5, 1, 2, 4, 5];

    private static readonly Vector2[] uvs =
    [
        new(0, 0), new(1, 0), new(1, 1),
        new(0, 0), new(1, 0), new(1, 1),
        new(0, 0), new(1, 0), new(1, 1), new(0, 1),
        new(0, 0), new(1, 0), new(1, 1), new(0, 1),
        new(0, 0), new(1, 0), new(1, 1), new(0, 1),
    ];

    private static readonly int[] tris = [0, 1, 2, 3, 5, 4, 6, 9, 7, 6, 8, 9, 10, 11, 13, 10, 13, 12, 14, 17, 15, 14, 16, 17];

    private float angle = 15f;

    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Vector2[] uv = [];

    /// <summary>The generated mesh (also on the object's mesh filter and mesh collider).</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>Degrees the wedge opens by, clamped to 1..90; setting it rebuilds the mesh.</summary>
    public float Angle
    {
        get => angle;
        set
        {
            angle = Math.Clamp(value, 1f, 90f);
            InitMesh();
        }
    }

    protected override void Start() => InitMesh();

    /// <summary>
    /// Builds the mesh from <see cref="Angle"/>. Wedges of one angle are identical, so they share one mesh (and its
    /// arrays, which nobody may change): a tower of 1,500 sectors uploads a handful of meshes, not 1,500.
    /// </summary>
    public void InitMesh()
    {
        var mesh = Shared(angle);
        vertices = mesh.vertices;
        triangles = mesh.triangles;
        uv = mesh.uv;
        Mesh = mesh;
        if (gameObject is null) return;
        var filter = GetComponent<MeshFilter>();
        if (filter is not null) filter.sharedMesh = mesh;
        // the collider is hit as the piece is seen: it gets every new wedge too, never keeps an old one
        var collider = GetComponent<Engine.Physics.MeshCollider>();
        if (collider is not null) collider.sharedMesh = mesh;
        MeshAttached?.Invoke(mesh);
    }

    /// <summary>Raised with each new mesh, after the object's mesh filter and mesh collider have taken it.</summary>
    public event Action<Mesh>? MeshAttached;

    /// <summary>The unit wedge of <paramref name="degrees"/> (not clamped) with its arrays.</summary>
    public static Mesh Build(float degrees, out Vector3[] vertices, out int[] triangles, out Vector2[] uv)
    {
        var h = degrees * (MathF.PI / 180f) * 0.5f;
        float a = MathF.Cos(h), b = MathF.Sin(h);
        Vector3[] p =
        [
            new(0, -0.5f, 0), new(a, -0.5f, -b), new(a, -0.5f, b),
            new(0, 0.5f, 0), new(a, 0.5f, -b), new(a, 0.5f, b),
        ];
        vertices = new Vector3[corner.Length];
        for (var i = 0; i < corner.Length; i++) vertices[i] = p[corner[i]];
        triangles = (int[])tris.Clone();
        uv = (Vector2[])uvs.Clone();
        var mesh = new Mesh("prism " + degrees.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))
        {
            vertices = vertices,
            triangles = triangles,
            uv = uv,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>One shared wedge per angle: every sector of every tower uses the same few meshes.</summary>
    public static Mesh Shared(float degrees)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(degrees, out var m)) cache[degrees] = m = Build(degrees, out _, out _, out _);
            return m;
        }
    }

    private static readonly Dictionary<float, Mesh> cache = new();
}
