using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// The convex hull of a mesh's vertices (a wedge prism is 6–8 points). Only hulls are supported: a concave mesh
/// collides as its hull. Assign the mesh again after changing its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? m_mesh;

    public Mesh? sharedMesh { get => m_mesh; set { m_mesh = value; GeometryChanged(); } }

    internal override RigidBodyShape? CreateShape(in ShapeFrame frame)
    {
        var verts = m_mesh?.vertices;
        if (verts is null || verts.Length < 4) return null;
        // flat-shaded meshes repeat each corner once per face; the hull needs every corner once
        var points = new List<JVector>(Math.Min(verts.Length, 64));
        foreach (var v in verts)
        {
            JVector p = frame.TransformPoint(v);
            if (!points.Contains(p)) points.Add(p);
        }
        try { return HullShapes.Make(this, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points)); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning($"MeshCollider on {name}: the mesh has no volume ({ex.Message})");
            return null;
        }
    }
}
