using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// The places where the physics world reaches past Jitter's public surface, found once by name. Each one is
/// a speed-up with a plain fallback: when a library version lacks the member, the world keeps working the public
/// way and only loses that speed. <see cref="Missing"/> names what was not found, so a library update that breaks
/// one is seen at once rather than as a slower game.
/// </summary>
internal static class JitterInternals
{
    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>The tree's pair filter, set without the public setter's rebuild of the pair table.</summary>
    public static readonly FieldInfo? TreeFilter = typeof(DynamicTree).GetField("filter", Own) is { } f
        && f.FieldType == typeof(Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>) ? f : null;

    /// <summary>The tree's table of potential pairs, and on it the slot array and the count of pairs held.</summary>
    public static readonly FieldInfo? PotentialPairs = typeof(DynamicTree).GetField("potentialPairs", Own);
    public static readonly FieldInfo? PairSlots = PotentialPairs?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
    public static readonly FieldInfo? PairCount = PotentialPairs?.FieldType.GetField("count", Own);

    /// <summary>Renews a dynamic body's world inertia after its orientation was written past the setters.</summary>
    public static readonly Action<RigidBody>? UpdateWorldInertia =
        typeof(RigidBody).GetMethod("UpdateWorldInertia", Own, Type.EmptyTypes) is { } m
            ? (Action<RigidBody>)Delegate.CreateDelegate(typeof(Action<RigidBody>), m)
            : null;

    /// <summary>The members this library version lacks, each with what the world does without it.</summary>
    public static IReadOnlyList<string> Missing
    {
        get
        {
            var missing = new List<string>();
            if (TreeFilter is null) missing.Add("DynamicTree.filter (the pair table is never compacted after a crowd)");
            if (PotentialPairs is null || PairSlots is null || PairCount is null)
                missing.Add("DynamicTree.potentialPairs.Slots/count (the pair table keeps the library's own size)");
            if (UpdateWorldInertia is null) missing.Add("RigidBody.UpdateWorldInertia (every kinematic move goes through the setters)");
            if (!HullShapes.CanCopy) missing.Add("PointCloudShape's measured fields, Shape.ShapeId or its set index (every hull is measured afresh: slower level starts)");
            return missing;
        }
    }

    /// <summary>
    /// Replaces the tree's empty pair table with one of <paramref name="slots"/> slots; the library grows it again
    /// (to its own size, then doubling) once it is half full. Does nothing unless the table is empty and larger.
    /// </summary>
    public static void ShrinkPairTable(DynamicTree tree, int slots)
    {
        if (PotentialPairs?.GetValue(tree) is not { } pairs || PairSlots is null || PairCount is null) return;
        if (PairSlots.GetValue(pairs) is not Array current || current.Length <= slots || PairCount.GetValue(pairs) is not 0) return;
        PairSlots.SetValue(pairs, Array.CreateInstance(current.GetType().GetElementType()!, slots));
    }
}
