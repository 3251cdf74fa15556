using System.Numerics;

namespace Quellmoor.Engine;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size / 2; }
    public Vector3 size => extents * 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p);
        center = (lo + hi) / 2; extents = (hi - lo) / 2;
    }
}

/// <summary>
/// Triangle geometry. Backends upload a mesh once and again only when <see cref="Version"/> changed, so set the
/// arrays and call <see cref="RecalculateNormals"/>/<see cref="RecalculateBounds"/> (or <see cref="MarkChanged"/>).
/// Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class Mesh
{
    private static int idSource;

    public Mesh(string name = "mesh") { this.name = name; }

    public string name { get; set; }
    public int Id { get; } = Interlocked.Increment(ref idSource);
    public int Version { get; private set; }

    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour); empty means white.</summary>
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public Bounds bounds { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Flat normals per triangle corner are the caller's choice: give each face its own vertices for a flat look.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; Version++; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = new Bounds((lo + hi) / 2, hi - lo);
        Version++;
    }
}
