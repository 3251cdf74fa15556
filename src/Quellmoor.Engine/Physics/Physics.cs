using System.Numerics;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Global physics settings and queries of the current runtime's world (<see cref="Runtime.Current"/>). With no
/// world yet, queries find nothing. Layer masks have bit n set for layer n.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but layer 2, which casts and overlap checks skip unless asked for.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    internal static Vector3 defaultGravity = PhysicsWorld.DefaultGravity;

    private static PhysicsWorld? World => PhysicsWorld.Current;

    private static PhysicsWorld RequireWorld() =>
        PhysicsWorld.For(Runtime.Current ?? throw new InvalidOperationException("no current runtime"));

    /// <summary>The current world's gravity; without a runtime, the gravity new worlds start with.</summary>
    public static Vector3 gravity
    {
        get => World?.gravity ?? defaultGravity;
        set
        {
            if (Runtime.Current is { } rt) PhysicsWorld.For(rt).gravity = value;
            else defaultGravity = value;
        }
    }

    /// <summary>Whether queries asking for <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => World?.queriesHitTriggers ?? true;
        set => RequireWorld().queriesHitTriggers = value;
    }

    /// <summary>Colliders on the two layers pass through each other (no contacts, no trigger callbacks).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => RequireWorld().IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray. A ray that starts inside a collider does not hit that collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return World?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w is null) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        w.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's list (cleared first); returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/>; <see cref="RaycastHit.distance"/> is how far its centre moved,
    /// <see cref="RaycastHit.point"/> is on the hit surface. Colliders the sphere overlaps at the start are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return World?.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction) ?? false;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(origin, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching or inside the sphere, in a fixed order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w is null) return Array.Empty<Collider>();
        var list = w.OverlapScratch;
        w.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's list (cleared first); returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return World?.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>
    /// Readies the world, once, for a run of queries inside the box on these layers (probes along a path): each
    /// of them then skips bringing moved colliders up to date, until a step or a static collider's move.
    /// </summary>
    public static void PrepareRegion(Vector3 min, Vector3 max, int layerMask) => World?.PrepareRegion(min, max, layerMask);

    /// <summary>Whether any collider touches or is inside the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World?.CheckSphere(position, radius, layerMask, queryTriggerInteraction) ?? false;
}
