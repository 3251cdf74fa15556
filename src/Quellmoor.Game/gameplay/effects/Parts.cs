using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Building blocks for the models made in code: one mesh from several primitives placed and tinted (vertex
/// colours under a white material, so a whole figure is one draw), and objects that show a mesh.
/// </summary>
public static class Parts
{
    /// <summary>The white material that lets vertex colours show; lit.</summary>
    public static readonly Material Painted = new("painted", Color.white);
    /// <summary>Unlit white for flat effects that must not darken on the shadow side.</summary>
    public static readonly Material Flat = new("flat", Color.white) { unlit = true };

    public static Matrix4x4 At(Vector3 position, Vector3? euler = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler ?? Vector3.Zero))
        * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>One mesh of several pieces, each moved by its matrix (row-vector order) and tinted.</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 at, Color color)[] pieces)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, at, color) in pieces) b.AddMesh(mesh, at, color);
        return b.ToMesh(name);
    }

    /// <summary>An object under <paramref name="parent"/> drawing <paramref name="mesh"/>.</summary>
    public static GameObject Show(string name, Transform? parent, Mesh mesh, Material? material = null, Vector3? position = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? Painted;
        if (position is { } p) go.transform.localPosition = p;
        return go;
    }

    /// <summary>A see-through unlit material of one colour (auras, splats, flashes).</summary>
    public static Material Glass(string name, Color color, int queue = 0) =>
        new(name, color) { transparent = true, unlit = true, doubleSided = true, renderQueue = queue };

    public static Color Hex(string hex) => Color.FromHex(hex);
}
