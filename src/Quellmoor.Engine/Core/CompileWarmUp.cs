using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Generic code the ahead-of-time build cannot hold is compiled where it is first called, and in play that is the
/// game's thread: a frame pays for it. The worst is the runtime's vector sine and cosine behind every Euler turn —
/// not at its first call, but once the turn has run hot and been recompiled for this processor, which then calls an
/// instantiation of its own (8–9 ms to compile, and 5 ms more for its path for large angles, in two frames well into
/// play). A worker compiles these, and the instantiations of the runtime's collections and sorts that play meets
/// later, while the window opens. It compiles, and calls only on throw-away objects of its own: nothing of the game
/// can change.
/// </summary>
public static class CompileWarmUp
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts the compiling on the thread pool, with <paramref name="more"/> methods of layers above this one and
    /// their <paramref name="exercise"/> after it; the task's result is how many methods were compiled.
    /// </summary>
    public static Task<int> Start(Func<IEnumerable<MethodBase>>? more = null, Action? exercise = null) => Task.Run(() =>
    {
        var compiled = Run(more?.Invoke());
        exercise?.Invoke();
        return compiled;
    });

    /// <summary>Compiles every method in the list, and <paramref name="more"/>, on the calling thread; the count of those found and compiled.</summary>
    public static int Run(IEnumerable<MethodBase>? more = null)
    {
        var compiled = 0;
        foreach (var method in Methods().Concat(more ?? []))
        {
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, Instantiation(method));
                compiled++;
            }
            catch (Exception)
            {
                // a method this runtime lays out differently compiles at its first call instead
            }
        }
        Exercise();
        return compiled;
    }

    /// <summary>
    /// Code that compiling by name does not reach is called instead, on throw-away objects: a removal from a
    /// dictionary keyed by pairs of numbers (compiling it by name takes the runtime's own prepared copy, while calls
    /// from our code compile it anew; the renderer's batches let idle ones go ten seconds into play), and the lists of
    /// the effects' fading materials and of objects to destroy later (the first bursts of a level), and the particle
    /// store a system sizes at its first burst.
    /// </summary>
    private static void Exercise()
    {
        var pairs = new Dictionary<(int, int), Component?> { [(1, 2)] = null, [(3, 4)] = null };
        foreach (var (key, _) in pairs) pairs.Remove(key);
        var fading = new List<(Rendering.Material?, float)>();
        for (var i = 0; i < 6; i++) fading.Add((null, i));
        foreach (var (_, a) in fading) _ = a;
        var later = new List<(Object?, double)>();
        for (var i = 0; i < 6; i++) later.Add((null, i));
        later[0] = later[^1];
        _ = later.Count;
        later.RemoveRange(1, later.Count - 1);
        var particles = Array.Empty<Rendering.Particle>();
        Array.Resize(ref particles, 4);
        ReadOnlySpan<Rendering.Particle> shown = particles.AsSpan(0, 2);
        _ = shown.Length;
    }

    /// <summary>The methods to compile (those of this runtime that can be found: the vector code is internal to it).</summary>
    internal static IEnumerable<MethodBase> Methods()
    {
        // the vector sine and cosine for both widths the recompiled caller may pick, and each one's large-angle path
        if (typeof(Vector128).Assembly.GetType("System.Runtime.Intrinsics.VectorMath") is { } vectorMath)
        {
            Type[][] widths =
            [
                [typeof(Vector128<float>), typeof(Vector128<int>), typeof(Vector256<double>), typeof(Vector256<long>)],
                [typeof(Vector128<float>), typeof(Vector128<int>), typeof(Vector128<double>), typeof(Vector128<long>)],
            ];
            foreach (var m in vectorMath.GetMethods(Everything))
            {
                if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 4) continue;
                if (m.Name != "SinCosSingle" && !m.Name.StartsWith("<SinCosSingle>", StringComparison.Ordinal)) continue;
                foreach (var args in widths)
                    if (TryMake(m, args) is { } made) yield return made;
            }
        }
        // the runtime's collections at the instantiations play meets first after its first second; the values are of
        // a type of ours, as play's are: the runtime's own prepared code covers only instantiations over its own types
        foreach (var m in Named(typeof(Dictionary<string, float>), "Resize", "TryInsert", "FindValue", "TryGetValue", "Initialize", "Remove")) yield return m;
        foreach (var m in Named(typeof(Dictionary<(int, int), Component>), "Resize", "TryInsert", "FindValue", "Remove")) yield return m;
        // the house advert's cast of names and colours, first made about a second into a level
        foreach (var c in typeof((string, Rendering.Color, Rendering.Color)).GetConstructors()) yield return c;
        // the sorts of the physics library's contact list and of our contact pairs, first run when two contacts
        // or more come at once (the warm-up drop has one at a time)
        if (typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1") is { } sorts)
        {
            Type?[] elements = [typeof(Jitter2.World).GetNestedType("ContactEntry", Everything), typeof(Physics.PhysicsWorld).GetNestedType("Pair", Everything)];
            foreach (var element in elements)
                if (element is not null)
                    foreach (var m in Named(sorts.MakeGenericType(element), "Sort", "IntroSort", "InsertionSort", "HeapSort", "DownHeap", "PickPivotAndPartition", "SwapIfGreater", "Swap"))
                        yield return m;
        }
    }

    private static IEnumerable<MethodBase> Named(Type type, params string[] names) =>
        type.GetMethods(Everything).Where(m => !m.IsGenericMethodDefinition && !m.IsAbstract && names.Contains(m.Name));

    private static MethodInfo? TryMake(MethodInfo definition, Type[] args)
    {
        try { return definition.MakeGenericMethod(args); }
        catch (ArgumentException) { return null; }
    }

    private static RuntimeTypeHandle[]? Instantiation(MethodBase method)
    {
        var types = (method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : [])
            .Concat(method.IsGenericMethod ? method.GetGenericArguments() : []).ToArray();
        return types.Length == 0 ? null : types.Select(t => t.TypeHandle).ToArray();
    }
}
