using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Queries. Each first brings the bodies it could touch up to date (moved rigid bodies, and dormant static colliders
/// whose old or new bounds meet the query), so it sees every collider where its transform is now.
/// Directions need not be unit length; distances are in world units.
/// </summary>
public sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryTriggers;
    private Vector3 queryOrigin, queryDirection;
    private readonly List<RaycastHit> hitBuffer = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlapBuffer = new();
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayOutside = null!, rayCollect = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepAhead = null!;
    private DynamicTree.FindNearestFilterPre nearestPre = null!;

    private void InitQueries()
    {
        rayPre = Accept;
        sweepPre = Accept;
        nearestPre = Accept;
        // a ray that starts inside a collider does not hit it
        rayOutside = static r => r.Lambda > 0 || r.Normal != JVector.Zero;
        rayCollect = CollectRay;
        // nor does a sphere that starts overlapping one
        sweepAhead = static r => r.Lambda > 0;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => queriesHitTriggers,
        };
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        return ((queryMask >> c.layer) & 1) != 0 && (queryTriggers || !c.isTrigger);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, 0, layerMask, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        if (!world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayOutside, out var proxy, out var normal, out var lambda)) return false;
        hit = RayHit(((IColliderShape)proxy!).Owner, origin, dir, normal, lambda);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/>; returns how many it holds.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        if (!PrepareRay(origin, direction, maxDistance, 0, layerMask, out var dir)) return 0;
        BeginQuery(layerMask, triggers);
        queryOrigin = origin;
        queryDirection = dir;
        hitBuffer.Clear();
        // the collecting filter refuses every hit, so the tree keeps testing all candidates
        world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayCollect, out _, out _, out _);
        var span = CollectionsMarshal.AsSpan(hitBuffer);
        span.Sort(static (x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.collider.id.CompareTo(y.collider.id));
        results.AddRange(hitBuffer);
        hitBuffer.Clear();
        return results.Count;
    }

    private bool CollectRay(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0 || r.Normal != JVector.Zero)
            hitBuffer.Add(RayHit(((IColliderShape)r.Entity!).Owner, queryOrigin, queryDirection, r.Normal, r.Lambda));
        return false;
    }

    private static RaycastHit RayHit(Collider c, Vector3 origin, Vector3 dir, JVector normal, float lambda) => new()
    {
        point = origin + dir * lambda,
        normal = Vector3.Normalize(normal),
        distance = lambda,
        collider = c,
    };

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!(radius > 0) || !PrepareRay(origin, direction, maxDistance, radius, layerMask, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        if (!world.DynamicTree.SweepCastSphere(radius, origin, dir, maxDistance, sweepPre, sweepAhead,
                out var proxy, out _, out var onHit, out var normal, out var lambda)) return false;
        // Jitter's normal points from the sphere to what it hit; the surface normal points back out
        hit = new RaycastHit
        {
            point = onHit,
            normal = -Vector3.Normalize(normal),
            distance = lambda,
            collider = ((IColliderShape)proxy!).Owner,
        };
        return true;
    }

    /// <summary>Colliders overlapping the sphere, in collider-id order, into <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        var box = SphereBox(center, radius);
        PrepareBox(box, layerMask);
        BeginQuery(layerMask, triggers);
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = center;
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } b) continue;
            if (NarrowPhase.Overlap(sphere, shape, identity, b.Orientation, c, b.Position))
                results.Add(((IColliderShape)proxy!).Owner);
        }
        candidates.Clear();
        var span = CollectionsMarshal.AsSpan(results);
        span.Sort(static (x, y) => x.id.CompareTo(y.id));
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius >= 0)) return false;
        PrepareBox(SphereBox(center, radius), layerMask);
        BeginQuery(layerMask, triggers);
        return world.DynamicTree.FindNearestSphere(radius, center, 0, nearestPre, null, out _, out _, out _, out _, out _);
    }

    internal List<Collider> OverlapScratch => overlapBuffer;

    private static JBoundingBox SphereBox(Vector3 c, float r) => new(c - new Vector3(r), c + new Vector3(r));

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, float radius, int layerMask, out Vector3 dir)
    {
        dir = default;
        var len = direction.Length();
        if (disposed || !(len > 1e-12f) || !(maxDistance > 0)) return false;
        dir = direction / len;
        for (var i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        FlushFresh();
        FlushMoved(layerMask);
        for (var i = 0; i < staleList.Count; i++)
        {
            var c = staleList[i];
            if (((layerMask >> c.layer) & 1) == 0) continue;
            if (c.stale && (RayMeetsBox(origin, dir, maxDistance, radius, c.currentBox) || RayMeetsBox(origin, dir, maxDistance, radius, c.shape!.WorldBoundingBox)))
                teleports.Add(c);
        }
        TeleportQueued();
        return true;
    }

    /// <summary>
    /// Brings up to date, once, what queries inside the box on these layers could meet, so that a run of queries
    /// there (a turn's probes along its arc) need not walk the moved and stale colliders again each: a query inside
    /// it skips that work until a step, or a static collider moving or going stale, ends the region.
    /// </summary>
    public void PrepareRegion(Vector3 min, Vector3 max, int layerMask)
    {
        regionReady = false;
        if (disposed) return;
        var box = new JBoundingBox(min, max);
        PrepareBox(box, layerMask);
        regionReady = true;
        readyBox = box;
        readyMask = layerMask;
        readyMoved = movedVersion;
        readyStale = staleVersion;
    }

    private bool regionReady;
    private JBoundingBox readyBox;
    private int readyMask;
    private int readyMoved, readyStale;
    // bumped whenever a static collider joins the moved list or goes stale
    private int movedVersion, staleVersion;

    private bool InReadyRegion(in JBoundingBox box, int layerMask) =>
        regionReady && freshList.Count == 0 && movedVersion == readyMoved && staleVersion == readyStale
        && (layerMask & ~readyMask) == 0 && JBoundingBox.Contains(readyBox, box);

    private void PrepareBox(in JBoundingBox box, int layerMask)
    {
        if (disposed) return;
        for (var i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        if (InReadyRegion(box, layerMask)) return;
        FlushFresh();
        FlushMoved(layerMask);
        for (var i = 0; i < staleList.Count; i++)
        {
            var c = staleList[i];
            if (((layerMask >> c.layer) & 1) == 0) continue;
            if (c.stale && (!JBoundingBox.Disjoint(box, c.currentBox) || !JBoundingBox.Disjoint(box, c.shape!.WorldBoundingBox)))
                teleports.Add(c);
        }
        TeleportQueued();
    }

    /// <summary>Slab test of the segment origin + t·dir, 0 ≤ t ≤ maxDistance, against the box grown by radius.</summary>
    private static bool RayMeetsBox(Vector3 origin, Vector3 dir, float maxDistance, float radius, in JBoundingBox box)
    {
        Vector3 min = (Vector3)box.Min - new Vector3(radius), max = (Vector3)box.Max + new Vector3(radius);
        float t0 = 0, t1 = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}
