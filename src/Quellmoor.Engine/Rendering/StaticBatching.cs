using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Merges the opaque meshes under a root that never move relative to it (a tower's platforms) into one mesh per
/// material, children of the root, so the whole set draws in a few calls and still turns with the root. The
/// original renderers are disabled, not destroyed: colliders and game logic on those objects keep working.
/// Merged meshes stay below 65,535 vertices each, so they keep 16-bit indices and are culled in pieces.
/// </summary>
public static class StaticBatching
{
    public const int MaxVertices = 65535;

    public static List<GameObject> Combine(GameObject root)
    {
        var created = new List<GameObject>();
        var toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<Material, List<(Mesh mesh, Matrix4x4 m, MeshRenderer r)>>(ReferenceEqualityComparer.Instance);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.sharedMaterial is not { transparent: false } mat) continue;
            if (r.gameObject.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || mesh.vertexCount == 0) continue;
            if (!groups.TryGetValue(mat, out var list)) groups[mat] = list = new();
            list.Add((mesh, r.transform.localToWorldMatrix * toRoot, r));
        }
        foreach (var (mat, list) in groups)
        {
            var builder = new MeshBuilder();
            var part = 0;
            void Flush()
            {
                if (builder.vertexCount == 0) return;
                var go = new GameObject($"combined {mat.name} {part++}", root.transform);
                go.layer = root.layer;
                go.AddComponent<MeshFilter>().sharedMesh = builder.ToMesh($"combined {mat.name}");
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                created.Add(go);
                builder.Clear();
            }
            foreach (var (mesh, m, r) in list)
            {
                if (builder.vertexCount + mesh.vertexCount > MaxVertices) Flush();
                builder.AddMesh(mesh, m);
                r.enabled = false;
            }
            Flush();
        }
        return created;
    }
}
