using System.Numerics;
using System.Reflection;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// The renderer's share of <see cref="Core.CompileWarmUp"/>: generic code over raylib's and the renderer's own types
/// that the first frames of a level would otherwise compile on the game's thread — a text layer let go (the first
/// about half a second into a level), a mesh upload read back, a whole-number shader value (the first unlit material).
/// </summary>
public static class RendererWarmUp
{
    /// <summary>Calls what compiling by name does not reach, on throw-away objects.</summary>
    public static void Exercise() => UiTextLayers.Exercise();

    public static IEnumerable<MethodBase> Methods()
    {
        foreach (var m in UiTextLayers.WarmUpMethods()) yield return m;
        if (typeof(Rl.Mesh?).GetProperty("Value")?.GetMethod is { } value) yield return value;
        foreach (var m in typeof(Rl.Raylib).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != "SetShaderValue" || !m.IsGenericMethodDefinition || m.GetParameters().Length != 4) continue;
            foreach (var t in new[] { typeof(int), typeof(float), typeof(Vector3), typeof(Vector4) })
                yield return m.MakeGenericMethod(t);
        }
    }
}
