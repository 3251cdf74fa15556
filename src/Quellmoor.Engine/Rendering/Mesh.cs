using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Triangle geometry. Triangles wind counter-clockwise seen from outside (their normal is
/// cross(b − a, c − a)). Backends upload a mesh once and again only when <see cref="Version"/> changed;
/// assigning any array bumps it, and so does <see cref="MarkChanged"/> after editing an array in place.
/// </summary>
public sealed class Mesh
{
    private static int idSource;
    private Vector3[] m_vertices = Array.Empty<Vector3>();
    private int[] m_triangles = Array.Empty<int>();
    private Vector2[] m_uv = Array.Empty<Vector2>();
    private Vector3[] m_normals = Array.Empty<Vector3>();
    private Color[] m_colors = Array.Empty<Color>();

    public Mesh(string name = "mesh") { this.name = name; }

    public string name { get; set; }
    public int Id { get; } = Interlocked.Increment(ref idSource);
    public int Version { get; private set; }

    public Vector3[] vertices { get => m_vertices; set { m_vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public int[] triangles { get => m_triangles; set { m_triangles = value ?? Array.Empty<int>(); Version++; } }
    public Vector2[] uv { get => m_uv; set { m_uv = value ?? Array.Empty<Vector2>(); Version++; } }
    public Vector3[] normals { get => m_normals; set { m_normals = value ?? Array.Empty<Vector3>(); Version++; } }
    /// <summary>Optional per-vertex colours (multiplied with the material colour); empty means white.</summary>
    public Color[] colors { get => m_colors; set { m_colors = value ?? Array.Empty<Color>(); Version++; } }
    /// <summary>Local-space box around the vertices; <see cref="RecalculateBounds"/> sets it.</summary>
    public Bounds bounds { get; set; }

    public int vertexCount => m_vertices.Length;
    public int triangleCount => m_triangles.Length / 3;

    public void MarkChanged() => Version++;

    public void Clear()
    {
        m_vertices = Array.Empty<Vector3>(); m_triangles = Array.Empty<int>(); m_uv = Array.Empty<Vector2>();
        m_normals = Array.Empty<Vector3>(); m_colors = Array.Empty<Color>(); bounds = default;
        Version++;
    }

    /// <summary>
    /// Area-weighted normals per vertex. Shared vertices come out smooth; give each face its own vertices
    /// (as <see cref="MeshBuilder"/> does) for the flat look.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_vertices.Length];
        for (var i = 0; i + 2 < m_triangles.Length; i += 3)
        {
            int a = m_triangles[i], b = m_triangles[i + 1], c = m_triangles[i + 2];
            var fn = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0) { bounds = default; Version++; return; }
        Vector3 lo = m_vertices[0], hi = m_vertices[0];
        foreach (var v in m_vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
        Version++;
    }
}
