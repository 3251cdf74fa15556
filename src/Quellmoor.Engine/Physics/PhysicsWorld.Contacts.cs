using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Contact bookkeeping. After each step the touching collider pairs and the trigger overlaps are listed, sorted by
/// collider ids, and compared with the previous step's lists: new pairs get Enter, kept pairs Stay, vanished pairs
/// Exit — in id order, never in hash order, so the callbacks run in the same order on every run. A pair whose
/// collider was disabled or destroyed vanishes, so its partner gets Exit in the next step.
/// Callbacks go to every live component on each collider's object and, when different, on its rigid body's object
/// (disabled components too, so that they can enable themselves in response).
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum Phase : byte { Enter, Stay, Exit }

    private struct Pair
    {
        public ulong key;        // lower collider id in the high half: sorts pairs by (a, b)
        public Collider a, b;    // a has the lower id
        public Rigidbody? rbA, rbB;
        public int first, count; // contact points in the current buffer; normals push b away from a
    }

    private struct PairEvent
    {
        public Phase phase;
        public bool trigger;
        public Pair pair;
    }

    private Pair[] prevCollisions = new Pair[16], curCollisions = new Pair[16], nextCollisions = new Pair[16];
    private Pair[] prevTriggers = new Pair[16], curTriggers = new Pair[16], nextTriggers = new Pair[16];
    private int prevCollisionCount, curCollisionCount, prevTriggerCount;
    private ContactPoint[] contactBuffer = new ContactPoint[32];
    private int contactCount;
    private PairEvent[] events = new PairEvent[16];
    private int eventCount;
    private readonly Collision collision = new();
    private readonly ContactPoint[][] contactScratch = { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };

    // Called for every overlap the tree meets while a moved shape is put back, so it tests each thing once.
    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        // two shapes of one body, as the library's own filter has it
        if (ba == bb) return false;
        // static colliders never touch each other: keep their pairs out of the tree's bookkeeping altogether
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        // nor do layers that ignore each other (a pickup magnet's wide sphere over the whole tower)
        return !(sa is IColliderShape ca && sb is IColliderShape cb && (ignoredLayers[ca.Owner.layer] & (1u << cb.Owner.layer)) != 0);
    }

    /// <summary>Layer matrix, and no pairs between two non-dynamic bodies unless a trigger is involved.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            Collider ca = sa.Owner, cb = sb.Owner;
            if ((owner.ignoredLayers[ca.layer] & (1u << cb.layer)) != 0) return false;
            RigidBodyShape sA = (RigidBodyShape)proxyA, sB = (RigidBodyShape)proxyB;
            RigidBody bA = sA.RigidBody, bB = sB.RigidBody;
            if (!ca.isTrigger && !cb.isTrigger) return bA.MotionType == MotionType.Dynamic || bB.MotionType == MotionType.Dynamic;
            // A trigger only needs to know whether the shapes overlap: a yes/no test here instead of the narrow
            // phase's contact search, which on a round shape deep inside another runs to its iteration limit.
            // The narrow phase's own rules still hold: nothing between two sleeping or two non-dynamic bodies.
            if (!bA.IsActive && !bB.IsActive) return false;
            if (bA.MotionType != MotionType.Dynamic && bB.MotionType != MotionType.Dynamic) return false;
            if (NarrowPhase.Overlap(sA, sB, bA.Orientation, bB.Orientation, bA.Position, bB.Position)) owner.RecordTrigger(ca, cb);
            return false;
        }
    }

    /// <summary>Triggers record the overlap and get no response; everything else goes on to the default filter.</summary>
    private sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape sa && shapeB is IColliderShape sb && (sa.Owner.isTrigger || sb.Owner.isTrigger))
            {
                if (penetration >= 0) owner.RecordTrigger(sa.Owner, sb.Owner);
                return false;
            }
            if (!Movable(shapeA.RigidBody, normal) && !Movable(shapeB.RigidBody, normal)) return false;
            return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        // Jitter divides by the body's freedom along the normal: a contact that no body can follow (a wall pushing
        // a body frozen across it) would get a near-infinite impulse. Keep a contact only while some dynamic body
        // can move at least half-way along its normal.
        private static bool Movable(RigidBody b, in JVector n)
        {
            if (b.MotionType != MotionType.Dynamic) return false;
            var axes = b.AllowedMotion;
            if ((axes & MotionAxes.Linear) == MotionAxes.Linear) return true;
            var free = 0f;
            if ((axes & MotionAxes.LinearX) != 0) free += n.X * n.X;
            if ((axes & MotionAxes.LinearY) != 0) free += n.Y * n.Y;
            if ((axes & MotionAxes.LinearZ) != 0) free += n.Z * n.Z;
            return free >= 0.25f;
        }
    }

    private int triggerRecordCount;

    private void RecordTrigger(Collider x, Collider y)
    {
        if (triggerRecordCount == curTriggers.Length) Array.Resize(ref curTriggers, triggerRecordCount * 2);
        curTriggers[triggerRecordCount++] = MakePair(x, y);
    }

    private static Pair MakePair(Collider x, Collider y)
    {
        if (x.id > y.id) (x, y) = (y, x);
        return new Pair { key = ((ulong)(uint)x.id << 32) | (uint)y.id, a = x, b = y, rbA = x.rigidbody, rbB = y.rigidbody };
    }

    private void CollectAndDispatch()
    {
        CollectCollisions();
        var triggers = SortUnique(curTriggers, triggerRecordCount);
        triggerRecordCount = 0;
        eventCount = 0;
        prevCollisionCount = Merge(prevCollisions, prevCollisionCount, curCollisions, curCollisionCount, ref nextCollisions, false);
        (prevCollisions, nextCollisions) = (nextCollisions, prevCollisions);
        prevTriggerCount = Merge(prevTriggers, prevTriggerCount, curTriggers, triggers, ref nextTriggers, true);
        (prevTriggers, nextTriggers) = (nextTriggers, prevTriggers);
        for (var i = 0; i < eventCount; i++) Dispatch(in events[i]);
    }

    /// <summary>Touching pairs from Jitter's contact store, with the contact points that are really in touch.</summary>
    private void CollectCollisions()
    {
        curCollisionCount = 0;
        contactCount = 0;
        var all = world.RawData.Contacts;
        for (var i = 0; i < all.Length; i++)
        {
            ref var cd = ref all[i];
            var mask = cd.UsageMask;
            if ((mask & 0xFF) == 0) continue;
            if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var start = contactCount;
            var flip = c1.id > c2.id; // stored normals push the higher-id collider away from the lower
            Vector3 p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
            for (var k = 0; k < 4; k++)
            {
                var bit = 1u << k;
                ref var ct = ref Slot(ref cd, k);
                // a contact counts when still valid, or when it pushed during this step and broke in the same step
                // (a fast bounce leaves only the solver bit)
                var touching = (mask & bit) != 0 || ((mask & (bit << 4)) != 0 && ct.Impulse > 0);
                if (!touching) continue;
                Vector3 n = ct.Normal;
                var w1 = p1 + (Vector3)ct.RelativePosition1;
                var w2 = p2 + (Vector3)ct.RelativePosition2;
                var separation = Vector3.Dot(w2 - w1, n);
                if (contactCount == contactBuffer.Length) Array.Resize(ref contactBuffer, contactCount * 2);
                contactBuffer[contactCount++] = new ContactPoint((w1 + w2) * 0.5f, flip ? -n : n, separation);
            }
            if (contactCount == start) continue;
            if (curCollisionCount == curCollisions.Length) Array.Resize(ref curCollisions, curCollisionCount * 2);
            var pair = MakePair(c1, c2);
            pair.first = start;
            pair.count = contactCount - start;
            curCollisions[curCollisionCount++] = pair;
        }
        curCollisions.AsSpan(0, curCollisionCount).Sort(static (x, y) => x.key.CompareTo(y.key));
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        if (k == 0) return ref cd.Contact0;
        if (k == 1) return ref cd.Contact1;
        if (k == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private static int SortUnique(Pair[] pairs, int count)
    {
        var span = pairs.AsSpan(0, count);
        span.Sort(static (x, y) => x.key.CompareTo(y.key));
        var n = 0;
        for (var i = 0; i < count; i++)
            if (n == 0 || pairs[n - 1].key != pairs[i].key) pairs[n++] = pairs[i];
        return n;
    }

    /// <summary>Walks both sorted lists once, queueing events in key order; returns the pairs that carry on.</summary>
    private int Merge(Pair[] prev, int prevCount, Pair[] cur, int curCount, ref Pair[] next, bool triggers)
    {
        if (next.Length < prevCount + curCount) Array.Resize(ref next, prevCount + curCount);
        int i = 0, j = 0, n = 0;
        while (i < prevCount || j < curCount)
        {
            if (j == curCount || i < prevCount && prev[i].key < cur[j].key)
            {
                // a sleeping body inside a trigger skips the narrow phase, but it is still inside
                if (triggers && StillOverlapping(in prev[i])) { next[n++] = prev[i]; Queue(Phase.Stay, true, in prev[i]); }
                else Queue(Phase.Exit, triggers, in prev[i]);
                i++;
            }
            else if (i == prevCount || cur[j].key < prev[i].key)
            {
                next[n++] = cur[j];
                Queue(Phase.Enter, triggers, in cur[j]);
                j++;
            }
            else
            {
                next[n++] = cur[j];
                Queue(Phase.Stay, triggers, in cur[j]);
                i++; j++;
            }
        }
        return n;
    }

    private void Queue(Phase phase, bool trigger, in Pair pair)
    {
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        events[eventCount++] = new PairEvent { phase = phase, trigger = trigger, pair = pair };
    }

    private bool StillOverlapping(in Pair p)
    {
        Collider a = p.a, b = p.b;
        if (a.world != this || b.world != this || a.shape is null || b.shape is null) return false;
        if (!a.isTrigger && !b.isTrigger) return false;
        if (Awake(a.body!) || Awake(b.body!)) return false; // awake pairs went through the narrow phase
        if ((ignoredLayers[a.layer] & (1u << b.layer)) != 0) return false;
        PoseOf(a, out var pa, out var qa);
        PoseOf(b, out var pb, out var qb);
        return NarrowPhase.Overlap(a.shape, b.shape, qa, qb, pa, pb);
    }

    private static bool Awake(RigidBody b) => b.MotionType != MotionType.Static && b.IsActive;

    private void PoseOf(Collider c, out JVector position, out JQuaternion orientation)
    {
        if (c.rigidbody is null)
        {
            Refresh(c);
            position = c.posePosition;
            orientation = c.poseRotation;
        }
        else
        {
            position = c.body!.Position;
            orientation = c.body.Orientation;
        }
    }

    private void Dispatch(in PairEvent e)
    {
        ref readonly var p = ref e.pair;
        if (e.trigger)
        {
            SendTrigger(e.phase, p.a, p.rbA, p.b);
            SendTrigger(e.phase, p.b, p.rbB, p.a);
            return;
        }
        var va = p.rbA?.preStepVelocity ?? Vector3.Zero;
        var vb = p.rbB?.preStepVelocity ?? Vector3.Zero;
        SendCollision(e.phase, in p, p.a, p.rbA, p.b, p.rbB, va - vb, flip: true);
        SendCollision(e.phase, in p, p.b, p.rbB, p.a, p.rbA, vb - va, flip: false);
    }

    private void SendCollision(Phase phase, in Pair p, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody,
        Vector3 relativeVelocity, bool flip)
    {
        var points = contactScratch[0];
        if (phase != Phase.Exit)
        {
            points = contactScratch[p.count];
            for (var i = 0; i < p.count; i++)
            {
                var c = contactBuffer[p.first + i];
                points[i] = flip ? c with { normal = -c.normal } : c;
            }
        }
        collision.Set(self, other, otherBody, points, relativeVelocity);
        Deliver(self.gameObject, phase, collision, null);
        if (selfBody is not null && selfBody.gameObject != self.gameObject) Deliver(selfBody.gameObject, phase, collision, null);
    }

    private static void SendTrigger(Phase phase, Collider self, Rigidbody? selfBody, Collider other)
    {
        Deliver(self.gameObject, phase, null, other);
        if (selfBody is not null && selfBody.gameObject != self.gameObject) Deliver(selfBody.gameObject, phase, null, other);
    }

    private static void Deliver(GameObject go, Phase phase, Collision? collision, Collider? trigger)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (collision is not null)
                {
                    if (phase == Phase.Enter) c.OnCollisionEnter(collision);
                    else if (phase == Phase.Stay) c.OnCollisionStay(collision);
                    else c.OnCollisionExit(collision);
                }
                else
                {
                    if (phase == Phase.Enter) c.OnTriggerEnter(trigger!);
                    else if (phase == Phase.Stay) c.OnTriggerStay(trigger!);
                    else c.OnTriggerExit(trigger!);
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
