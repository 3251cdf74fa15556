using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // A static collider wakes when a non-static body's box, grown by what it can travel in one step plus this
    // margin, touches the collider's old or new bounds.
    private const float WakeMargin = 0.25f;

    // Steps a dormant static collider may stay put before its body is brought up to date anyway. One that moves
    // every step (a spinning pickup) stays dormant; one that moved once (a layer put in place) is synced and leaves
    // the list of stale colliders.
    private const int SettleSteps = 8;

    private JBoundingBox[] regions = new JBoundingBox[8];
    private int regionCount;
    private JBoundingBox regionUnion;

    /// <summary>
    /// One fixed step: rigid bodies take their transforms and queued forces, moved statics near a body are synced,
    /// Jitter steps, poses go back to the transforms, and then the contact and trigger callbacks run.
    /// </summary>
    public void Step(float dt)
    {
        if (disposed || !(dt > 0)) return;
        regionReady = false;
        var started = Stopwatch.GetTimestamp();
        var bytes = measureSteps ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Vector3 g = world.Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            SyncBody(rb);
            rb.BeginStep(dt, g, gravityChange);
        }
        gravityChange = Vector3.Zero;
        BuildRegions(dt);
        lastStepSyncedStatics = SyncStatics();
        triggerRecordCount = 0;
        world.Step(dt, false);
        for (var i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
        CollectAndDispatch();
        if (++stepsSinceTableCheck >= TableCheckSteps) CompactPairTable();
        lastStepTicks = Stopwatch.GetTimestamp() - started;
        if (measureSteps) measuredBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private const int TableCheckSteps = 64;
    private int stepsSinceTableCheck;

    /// <summary>
    /// The table of potential pairs grows when a crowd of pairs comes (a level being built, a wide trigger before
    /// its layers were told apart) and never shrinks, and every step's narrow phase walks all its slots. Once the
    /// crowd has gone, the table is emptied, made small again, and the pairs are found again by moving every
    /// non-static body's shapes in the tree (static shapes never pair with each other, so that finds them all).
    /// Giving the tree its filter the public way would rebuild a table of the library's own size, so the filter
    /// goes back into its field; a library without that field keeps its big table.
    /// </summary>
    private void CompactPairTable()
    {
        stepsSinceTableCheck = 0;
        var (size, count) = world.DynamicTree.HashSetInfo;
        if (size <= pairTableSlots || count * 8 > pairTableSlots || JitterInternals.TreeFilter is null) return;
        var tree = world.DynamicTree;
        tree.Filter = static (_, _) => false; // empties the table
        ShrinkPairTable(tree, pairTableSlots);
        JitterInternals.TreeFilter.SetValue(tree, treeFilter);
        for (var i = 0; i < bodies.Count; i++)
        {
            var shapes = bodies[i].body!.Shapes;
            for (var k = 0; k < shapes.Count; k++) tree.Update(shapes[k]);
        }
    }

    /// <summary>Duration of the last <see cref="Step"/>, contact callbacks included, in Stopwatch ticks.</summary>
    internal long lastStepTicks;
    internal bool measureSteps;
    internal long measuredBytes;

    /// <summary>Pushes a transform moved by game code to the body, and re-places child colliders that moved on it.</summary>
    internal void SyncBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.tf;
        if (t.WorldStamp != rb.writtenStamp)
        {
            var p = t.position;
            var q = t.rotation;
            bool moved = p != rb.writtenPosition, turned = q != rb.writtenRotation;
            if (moved || turned)
            {
                rb.writtenPosition = p;
                rb.writtenRotation = q;
                Place(b, p, q, moved, turned);
            }
            rb.writtenStamp = t.WorldStamp;
        }
        var cols = rb.colliders;
        for (var i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var s = c.tf.WorldStamp;
            if (s == c.knownStamp) continue;
            c.knownStamp = s;
            var m = RelativeMatrix(c.tf, t);
            if (m == c.frame.matrix) continue;
            var f = new ShapeFrame(m);
            // a spinning ball needs no new shape (its frame stays the one the shape was made for)
            if (c.shape is null || !c.SameShape(c.frame, f)) ReshapeOnBody(c, rb, m);
        }
    }

    /// <summary>
    /// Moves a Jitter body. Each of Jitter's pose setters re-inserts every shape of the body in the broadphase tree,
    /// with two searches of the tree for overlapping pairs; a new position and orientation together go in at once.
    /// An awake dynamic body that moves only a little (a shot carried round the ring, the character carried by a
    /// turn) stays where the tree has it: the tree keeps each such shape in a box grown by a margin, its pairs were
    /// found for that grown box, and as long as every shape still lies inside it they are all the pairs there are;
    /// the tree's own pass at the end of the step moves it on when it leaves.
    /// </summary>
    private void Place(RigidBody b, Vector3 p, Quaternion q, bool moved, bool turned)
    {
        if (JitterInternals.UpdateWorldInertia is not null && b.MotionType == MotionType.Dynamic && b.IsActive && FitsWhereItIs(b, p, q))
        {
            JitterInternals.UpdateWorldInertia(b);
            return;
        }
        if (moved && turned) b.Data.Position = p;
        else if (moved)
        {
            b.Position = p;
            return;
        }
        b.Orientation = q;
    }

    private bool FitsWhereItIs(RigidBody b, Vector3 p, Quaternion q)
    {
        ref var d = ref b.Data;
        d.Position = p;
        d.Orientation = q;
        var nodes = world.DynamicTree.Nodes;
        var shapes = b.Shapes;
        var fits = true;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0);
            var box = shape.WorldBoundingBox;
            var at = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if (at < 0 || at >= nodes.Length || !nodes[at].ExpandedBox.Contains(box)) fits = false;
        }
        return fits; // when it does not, the setters that follow put the body in afresh
    }

    // Jitter keeps a dynamic body's world inertia with its orientation; its own setters renew it, so the quiet move
    // above does too. Without the method (another library version) every move goes through the setters.
    private void WriteBack(Rigidbody rb)
    {
        rb.EndStep();
        var b = rb.body!;
        var t = rb.tf;
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        if (p != rb.writtenPosition) { t.position = p; rb.writtenPosition = p; }
        if (q != rb.writtenRotation) { t.rotation = q; rb.writtenRotation = q; }
        rb.writtenStamp = t.WorldStamp;
        var cols = rb.colliders;
        for (var i = 0; i < cols.Count; i++) cols[i].knownStamp = cols[i].tf.WorldStamp;
    }

    // One region per shape of a non-static body, with the layers that shape can meet: a wide trigger that ignores
    // the tower (a pickup magnet) wakes none of its platforms.
    private uint[] regionLayers = new uint[8];

    private void BuildRegions(float dt)
    {
        regionCount = 0;
        var g = ((Vector3)world.Gravity).Length();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i].body!;
            var shapes = b.Shapes;
            if (shapes.Count == 0) continue;
            var reach = ((Vector3)b.Velocity).Length() * dt + g * dt * dt + WakeMargin;
            var grow = new JVector(reach, reach, reach);
            for (var k = 0; k < shapes.Count; k++)
            {
                var box = shapes[k].WorldBoundingBox;
                box.Min -= grow;
                box.Max += grow;
                if (regionCount == regions.Length)
                {
                    Array.Resize(ref regions, regionCount * 2);
                    Array.Resize(ref regionLayers, regionCount * 2);
                }
                regions[regionCount] = box;
                regionLayers[regionCount] = shapes[k] is IColliderShape { Owner: { } owner } ? ~ignoredLayers[owner.layer] : uint.MaxValue;
                regionUnion = regionCount == 0 ? box : JBoundingBox.CreateMerged(regionUnion, box);
                regionCount++;
            }
        }
    }

    private bool NearBody(in JBoundingBox box, int layer)
    {
        if (regionCount == 0 || JBoundingBox.Disjoint(regionUnion, box)) return false;
        var bit = 1u << layer;
        for (var i = 0; i < regionCount; i++)
            if ((regionLayers[i] & bit) != 0 && !JBoundingBox.Disjoint(regions[i], box)) return true;
        return false;
    }

    /// <summary>Notes the moved static colliders' poses; moves the Jitter bodies that a body could reach.</summary>
    private int SyncStatics()
    {
        FlushFresh();
        FlushMoved();
        var all = syncEveryStatic;
        teleports.Clear();
        var n = 0;
        for (var i = 0; i < staleList.Count; i++)
        {
            var c = staleList[i];
            if (!c.stale) { c.queuedStale = false; continue; }
            staleList[n++] = c;
            // one that has stopped moving is synced once, far from everything, so it is not looked at every step
            if (all || ++c.stillSteps > SettleSteps || NearBody(c.currentBox, c.layer) || NearBody(c.shape!.WorldBoundingBox, c.layer)) teleports.Add(c);
        }
        staleList.RemoveRange(n, staleList.Count - n);
        return TeleportQueued();
    }

    // Static colliders whose transform changed since their pose was last read, and those whose Jitter body lags
    // behind their pose; only these are looked at by steps and queries, so a still tower costs nothing.
    private readonly List<Collider> movedList = new();
    private readonly List<Collider> staleList = new();
    private readonly List<Collider> teleports = new();

    internal void NoteMoved(Collider c)
    {
        if (disposed) return;
        movedList.Add(c);
        movedVersion++;
    }

    private void Watch(Collider c)
    {
        if (c.watching) return;
        c.watching = true;
        c.nextWatcher = c.tf.firstWatcher;
        c.tf.firstWatcher = c;
        // a move since the pose was read (between creation and registration) must not be missed
        if (c.tf.WorldStamp != c.knownStamp) c.TransformMoved();
    }

    private void Unwatch(Collider c)
    {
        if (c.watching)
        {
            c.watching = false;
            ref var link = ref c.tf.firstWatcher;
            while (link is not null && link != c) link = ref link.nextWatcher;
            if (link == c) link = c.nextWatcher;
            c.nextWatcher = null;
        }
        if (c.queuedMoved) { c.queuedMoved = false; movedList.Remove(c); }
        if (c.queuedStale) { c.queuedStale = false; staleList.Remove(c); }
        c.stale = false;
        c.ClearPending();
    }

    /// <summary>
    /// Reads the moved static colliders' poses; a query passes its layers, and colliders on other layers wait for
    /// the next step or query that can meet them (a turn's probe for platforms leaves every moving hazard be).
    /// </summary>
    private void FlushMoved(int layerMask = -1)
    {
        // Refresh never moves a transform, so the list does not grow while it is walked
        var kept = 0;
        for (var i = 0; i < movedList.Count; i++)
        {
            var c = movedList[i];
            if (layerMask != -1 && ((layerMask >> c.layer) & 1) == 0)
            {
                movedList[kept++] = c;
                continue;
            }
            c.queuedMoved = false;
            if (c.world == this && c.staticIndex >= 0) Refresh(c);
        }
        movedList.RemoveRange(kept, movedList.Count - kept);
    }

    /// <summary>Teleports the queued colliders in the order of the static list, as a walk of the whole list would.</summary>
    private int TeleportQueued()
    {
        var count = teleports.Count;
        if (count > 1) teleports.Sort(static (a, b) => a.staticIndex.CompareTo(b.staticIndex));
        for (var i = 0; i < count; i++) Teleport(teleports[i]);
        teleports.Clear();
        return count;
    }

    /// <summary>
    /// Reads a static collider's transform if it changed since last time. A new scale is only noted: the shape is
    /// rebuilt when the collider is brought up to date (near a body, in a query's way, or settled), so a far
    /// collider that pulses or grows every frame costs no more than one that moves.
    /// </summary>
    private void Refresh(Collider c)
    {
        var t = c.tf;
        var stamp = t.WorldStamp;
        if (stamp == c.knownStamp) return;
        c.knownStamp = stamp;
        var scale = t.lossyScale;
        var p = t.position;
        var q = t.rotation;
        var local = c.localBox;
        var wasPending = c.scalePending;
        if (c.geometryPending && scale == c.pendingScale) local = c.pendingLocalBox; // the shape to come still fits
        else if (c.geometryPending && RescaledBox(c.baseBox, c.baseScale, scale, out local))
        {
            // the shape to come is known at one scale; at another its bounds follow by factors, and the shape
            // itself is made when it is needed (the one made for that scale is kept for a return to it)
            c.pendingScale = scale;
            c.pendingLocalBox = local;
            c.pendingShape = scale == c.baseScale ? c.baseShape : null;
            c.pendingShapeMade = scale == c.baseScale;
        }
        else if (c.geometryPending || (scale != c.frame.scale && Matrix4x4.CreateScale(scale) != c.frame.matrix))
        {
            if (!c.geometryPending && RescaledBox(c.localBox, c.frame.scale, scale, out local))
            {
                if (!c.scalePending || c.pendingScale != scale)
                {
                    c.pendingShapeMade = false;
                    c.pendingShape = null;
                }
                c.scalePending = true;
                c.pendingScale = scale;
            }
            else if (!Premake(c, scale, out local))
            {
                // no volume at this scale: it leaves the world now
                ReplaceStaticShape(c, scale);
                if (c.shape is null) return;
                local = c.localBox;
            }
        }
        else
        {
            c.scalePending = false;
            if (!wasPending && p == c.posePosition && q == c.poseRotation) return;
        }
        c.posePosition = p;
        c.poseRotation = q;
        MarkStale(c, local);
    }

    /// <summary>
    /// Makes the shape a collider is to have at <paramref name="scale"/> (from its settings of now) and notes it as
    /// pending, with its exact bounds, for when a scale cannot be followed by factors (an axis from or to zero) or
    /// new settings are still waiting. False when the shape has no volume.
    /// </summary>
    private static bool Premake(Collider c, Vector3 scale, out JBoundingBox local)
    {
        local = default;
        var shape = c.CreateShape(ShapeFrame.Scaled(scale));
        if (shape is null) return false;
        c.pendingShape = c.baseShape = shape;
        c.pendingShapeMade = true;
        c.pendingScale = c.baseScale = scale;
        c.scalePending = c.geometryPending = true;
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out c.pendingLocalBox);
        local = c.baseBox = c.pendingLocalBox;
        return true;
    }

    private void MarkStale(Collider c, in JBoundingBox local)
    {
        c.currentBox = Place(local, c.posePosition, c.poseRotation);
        c.stale = true;
        c.stillSteps = 0;
        staleVersion++;
        if (!c.queuedStale && c.staticIndex >= 0)
        {
            c.queuedStale = true;
            staleList.Add(c);
        }
    }

    /// <summary>
    /// A static collider's settings changed: the new shape is made now, for its bounds, and goes into the body
    /// when the collider is brought up to date, as a new scale does. Without volume it leaves at once.
    /// </summary>
    private void RebuildStatic(Collider c)
    {
        var scale = c.tf.lossyScale;
        if (Premake(c, scale, out var local))
        {
            MarkStale(c, local);
            return;
        }
        c.ClearPending(); // a shape made before these settings must not go in
        ReplaceStaticShape(c, scale);
    }

    /// <summary>
    /// Bounds, never smaller than the truth, of a shape whose pure-scale frame goes from <paramref name="from"/> to
    /// <paramref name="to"/>: the centre follows each axis' factor and the half sizes the largest (shrinking keeps
    /// them, so a shape's fixed margins stay inside). False where a factor cannot be taken (zero or flipped axes).
    /// </summary>
    private static bool RescaledBox(in JBoundingBox local, Vector3 from, Vector3 to, out JBoundingBox box)
    {
        box = local;
        const float tiny = 1e-6f;
        if (!(from.X > tiny && from.Y > tiny && from.Z > tiny && to.X > tiny && to.Y > tiny && to.Z > tiny)) return false;
        var k = to / from;
        var grow = MathF.Max(1, MathF.Max(k.X, MathF.Max(k.Y, k.Z)));
        if (!float.IsFinite(grow)) return false;
        Vector3 min = local.Min, max = local.Max;
        var center = (min + max) * 0.5f * k;
        var half = (max - min) * 0.5f * grow;
        box = new JBoundingBox(center - half, center + half);
        return true;
    }

    /// <summary>Brings a stale static collider's Jitter body to its pose, and its shape to its scale.</summary>
    private void Teleport(Collider c)
    {
        if (c.scalePending)
        {
            ReplaceStaticShape(c, c.pendingScale);
            if (c.shape is null) return;
        }
        Place(c.body!, c.posePosition, c.poseRotation, true, true);
        c.stale = false;
    }

    /// <summary>A new shape on the same static body, keeping the collider's slot in the static list.</summary>
    private void ReplaceStaticShape(Collider c, Vector3 scale)
    {
        var b = c.body!;
        var old = c.shape!;
        byShape.Remove(old.ShapeId);
        b.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        var premade = c.pendingShapeMade && c.pendingScale == scale;
        c.frame = ShapeFrame.Scaled(scale);
        var shape = premade ? c.pendingShape : c.CreateShape(c.frame);
        c.ClearPending(); // whatever was waiting is in now
        c.shape = shape;
        if (shape is null)
        {
            // no volume any more: leave the list; a later geometry change re-registers it
            Unwatch(c);
            world.Remove(b);
            c.body = null;
            var last = statics[^1];
            statics[c.staticIndex] = last;
            last.staticIndex = c.staticIndex;
            statics.RemoveAt(statics.Count - 1);
            c.staticIndex = -1;
            return;
        }
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        byShape[shape.ShapeId] = c;
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out c.localBox);
    }

    /// <summary>World box around a local box turned by q and moved to p (looser than the shape's own box, never smaller).</summary>
    private static JBoundingBox Place(in JBoundingBox local, Vector3 p, Quaternion q)
    {
        Vector3 min = local.Min, max = local.Max;
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(q);
        var c = Vector3.Transform(center, q) + p;
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new JBoundingBox(c - e, c + e);
    }

    internal Bounds BoundsOf(Collider c)
    {
        if (c.shape is null || c.body is null) return default;
        JBoundingBox box;
        if (c.rigidbody is { } rb)
        {
            SyncBody(rb);
            c.shape.CalculateBoundingBox(c.body.Orientation, c.body.Position, out box);
        }
        else
        {
            FlushFresh();
            Refresh(c);
            var shape = c.shape;
            if (c.scalePending)
            {
                // the bounds of the shape to come, made now and kept for when the body takes it
                if (!c.pendingShapeMade)
                {
                    c.pendingShape = c.CreateShape(ShapeFrame.Scaled(c.pendingScale));
                    c.pendingShapeMade = true;
                }
                if (c.pendingShape is null)
                {
                    ReplaceStaticShape(c, c.pendingScale);
                    return default;
                }
                shape = c.pendingShape;
            }
            // a still collider's bounds are asked for again and again (the tower's platforms by every turn's probe)
            if (shape != c.boundsShape || c.boundsStamp != c.knownStamp)
            {
                shape.CalculateBoundingBox(c.poseRotation, c.posePosition, out c.boundsBox);
                c.boundsShape = shape;
                c.boundsStamp = c.knownStamp;
            }
            box = c.boundsBox;
        }
        Vector3 min = box.Min, max = box.Max;
        return new Bounds((min + max) * 0.5f, max - min);
    }
}
