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
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Calls what compiling by name does not reach, on throw-away objects: the text layers' removal runs from the
    /// renderer's own key type, whose code a name's compile did not give the game's calls.
    /// </summary>
    public static void Exercise()
    {
        if (typeof(UiTextLayers).GetField("layers", Everything)?.FieldType is not { } layers) return;
        if (Activator.CreateInstance(layers) is not System.Collections.IDictionary throwAway) return;
        var key = Activator.CreateInstance(layers.GetGenericArguments()[0])!;
        throwAway[key] = null;
        throwAway.Remove(key);
    }

    public static IEnumerable<MethodBase> Methods()
    {
        if (typeof(UiTextLayers).GetField("layers", Everything)?.FieldType is { } layers)
            foreach (var m in layers.GetMethods(Everything).Where(m => m.Name is "Remove" or "FindValue" or "TryInsert" or "Resize" && !m.IsGenericMethodDefinition))
                yield return m;
        if (typeof(Rl.Mesh?).GetProperty("Value")?.GetMethod is { } value) yield return value;
        foreach (var m in typeof(Rl.Raylib).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != "SetShaderValue" || !m.IsGenericMethodDefinition || m.GetParameters().Length != 4) continue;
            foreach (var t in new[] { typeof(int), typeof(float), typeof(Vector3), typeof(Vector4) })
                yield return m.MakeGenericMethod(t);
        }
    }
}
