using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Makes the hull shapes of mesh colliders. Building a hull measures its mass, centre and inertia by tessellating
/// it, some 50 µs for a wedge of six corners, and a tower has a thousand wedges of the same few point sets (each
/// collider even builds twice: once when it gets its mesh, once when its mesh component starts). So the first hull
/// of a point set is built the library's way and kept; a later one with exactly the same points (bit for bit) is
/// a copy of it with a shape id of its own, drawn from the library's counter where the constructor would draw it,
/// so every body, pair and contact comes out as it would have. The copy is made field by field past the
/// constructor (the library's own copy has no room for the collider the shape stands for); when this library
/// version lacks one of those fields, every hull is built the library's way (JitterInternals names it).
/// </summary>
internal static class HullShapes
{
    /// <summary>Point sets kept; beyond that (moving hulls with ever new frames) new sets are built and not kept.</summary>
    public const int MaxKept = 512;

    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo?[] Measured =
    [
        typeof(PointCloudShape).GetField("supportMap", Own),
        typeof(PointCloudShape).GetField("cachedBoundingBox", Own),
        typeof(PointCloudShape).GetField("cachedInertia", Own),
        typeof(PointCloudShape).GetField("cachedMass", Own),
        typeof(PointCloudShape).GetField("cachedCenter", Own),
        typeof(PointCloudShape).GetField("shifted", Own),
    ];

    private static readonly FieldInfo? ShapeIdField = typeof(Shape).GetField(nameof(Shape.ShapeId), BindingFlags.Instance | BindingFlags.Public);
    private static readonly FieldInfo? SetIndexField = FindSetIndex();

    /// <summary>Sets a new shape's set index and id and copies what a kept hull measured: (kept, new shape, id).</summary>
    private static readonly Action<PointCloudShape, PointCloudShape, ulong>? Fill = MakeFill();

    /// <summary>Whether copies can be made with this library version.</summary>
    public static bool CanCopy => Fill is not null;

    // each kept hull is a shell that only holds what was measured: the shape itself holds its collider, and with it a
    // whole scene; a shell has no id and never goes into a world
    private static readonly ConcurrentDictionary<PointSet, ColliderHullShape> kept = new();
    private static int keptCount;

    private static FieldInfo? FindSetIndex()
    {
        foreach (var f in typeof(Shape).GetFields(Own))
            if (f.FieldType == typeof(int) && f.Name.Contains("SetIndex", StringComparison.Ordinal)) return f;
        return null;
    }

    private static Action<PointCloudShape, PointCloudShape, ulong>? MakeFill()
    {
        if (!Array.TrueForAll(Measured, f => f is not null) || ShapeIdField is null || SetIndexField is null) return null;
        try
        {
            var method = new DynamicMethod("FillHull", null, [typeof(PointCloudShape), typeof(PointCloudShape), typeof(ulong)], typeof(HullShapes).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            // what the constructors do, in their order: no set index, the next shape id, then the measured hull
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4_M1);
            il.Emit(OpCodes.Stfld, SetIndexField);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Stfld, ShapeIdField);
            foreach (var f in Measured)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldfld, f!);
                il.Emit(OpCodes.Stfld, f!);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<PointCloudShape, PointCloudShape, ulong>>();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or MemberAccessException or InvalidProgramException)
        {
            return null;
        }
    }

    /// <summary>The hull of <paramref name="points"/> for <paramref name="owner"/>; throws as the library does for a flat or empty set.</summary>
    public static ColliderHullShape Make(Collider owner, ReadOnlySpan<JVector> points)
    {
        if (Fill is not { } fill) return new ColliderHullShape(owner, points);
        var key = new PointSet(points.ToArray());
        if (kept.TryGetValue(key, out var shell)) return Copy(fill, shell, owner, World.RequestId());
        var made = new ColliderHullShape(owner, points);
        if (Volatile.Read(ref keptCount) < MaxKept)
        {
            var copy = (ColliderHullShape)RuntimeHelpers.GetUninitializedObject(typeof(ColliderHullShape));
            fill(made, copy, 0);
            if (kept.TryAdd(key, copy)) Interlocked.Increment(ref keptCount);
        }
        return made;
    }

    private static ColliderHullShape Copy(Action<PointCloudShape, PointCloudShape, ulong> fill, ColliderHullShape shell, Collider owner, ulong id)
    {
        var s = (ColliderHullShape)RuntimeHelpers.GetUninitializedObject(typeof(ColliderHullShape));
        fill(shell, s, id);
        // the last thing the constructor does
        s.UpdateWorldBoundingBox(0f);
        s.Owner = owner;
        return s;
    }

    /// <summary>Points compared bit for bit, so that −0 and 0 (or two NaNs) are told apart as the hull would be.</summary>
    private readonly struct PointSet(JVector[] points) : IEquatable<PointSet>
    {
        private readonly JVector[] points = points;

        public bool Equals(PointSet other)
        {
            if (points.Length != other.points.Length) return false;
            for (var i = 0; i < points.Length; i++)
            {
                JVector a = points[i], b = other.points[i];
                if (Bits(a.X) != Bits(b.X) || Bits(a.Y) != Bits(b.Y) || Bits(a.Z) != Bits(b.Z)) return false;
            }
            return true;
        }

        public override bool Equals(object? obj) => obj is PointSet p && Equals(p);

        public override int GetHashCode()
        {
            var h = new HashCode();
            foreach (var p in points) { h.Add(Bits(p.X)); h.Add(Bits(p.Y)); h.Add(Bits(p.Z)); }
            return h.ToHashCode();
        }

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }
}
