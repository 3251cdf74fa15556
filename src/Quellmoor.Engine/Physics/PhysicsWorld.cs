using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// One runtime's physics: a Jitter world solved deterministically on the calling thread. Created the first time a
/// collider or rigid body is enabled in a runtime (see <see cref="For"/>) and disposed with the runtime.
/// Not thread-safe: use it from the thread that ticks the runtime.
/// <para>
/// Static colliders are synced lazily ("dormant"): a moved static collider's new pose is recorded at once, but its
/// Jitter body is only moved when a non-static body could reach its old or new place during the coming step, or
/// when a query might touch it. A turning tower therefore costs one pose computation per collider per step
/// instead of a broad-phase update per collider; steps and queries still see every collider where its transform is.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly World world;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> treeFilter;
    private readonly List<Collider> statics = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    private readonly uint[] ignoredLayers = new uint[32];
    private int lastColliderId;
    private bool disposed;

    private PhysicsWorld(Vector3 gravity)
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = gravity,
            BroadPhaseFilter = new PairFilter(this),
        };
        world.NarrowPhaseFilter = new ContactFilter(this, world.NarrowPhaseFilter);
        treeFilter = TreeFilter;
        world.DynamicTree.Filter = treeFilter;
        ShrinkPairTable(world.DynamicTree, pairTableSlots);
        InitQueries();
    }

    // Slots of the tree's table of potential pairs: with static–static pairs filtered out, a world holds a few
    // dozen pairs (the bodies against what lies near them), so a quarter of this is plenty of room.
    internal static int pairTableSlots = 256;

    /// <summary>Slots of the table of potential pairs now (it grows when half full).</summary>
    internal int pairTableSize => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Shapes the broadphase tree looks at in every step (those of awake bodies).</summary>
    internal int awakeShapeCount => world.DynamicTree.Proxies.ActiveCount;

    /// <summary>Bodies in the Jitter world, parked ones included.</summary>
    internal int jitterBodyCount => world.RigidBodies.Count;

    /// <summary>
    /// Jitter 2.13 starts the tree's table of potential pairs at 16,384 slots and walks every slot in each step's
    /// narrow phase: tens of microseconds a step with a handful of pairs, the bulk of a headless frame. The table has
    /// no public size, so it starts small here; the library still grows it (to its own size, then doubling) once it
    /// is half full, and never shrinks it below that, so a crowded world ends up as it would have been anyway.
    /// Pairs are enumerated in slot order, which depends only on the pairs, so steps stay deterministic.
    /// A library without that field keeps its own table.
    /// </summary>
    private static void ShrinkPairTable(DynamicTree tree, int slots) => JitterInternals.ShrinkPairTable(tree, slots);

    /// <summary>The runtime's physics world, created (and set as <see cref="Runtime.Physics"/>) when it has none.</summary>
    public static PhysicsWorld For(Runtime runtime)
    {
        switch (runtime.Physics)
        {
            case PhysicsWorld pw: return pw;
            case null:
                var created = new PhysicsWorld(Physics.defaultGravity);
                runtime.Physics = created;
                return created;
            default:
                throw new InvalidOperationException($"the runtime already runs another physics world ({runtime.Physics.GetType().Name})");
        }
    }

    internal static PhysicsWorld? Current => Runtime.Current?.Physics as PhysicsWorld;

    public Vector3 gravity
    {
        get => world.Gravity;
        set
        {
            gravityChange += value - (Vector3)world.Gravity;
            world.Gravity = value;
        }
    }

    private Vector3 gravityChange; // since the last step; Jitter applies it a step late

    /// <summary>Whether queries report triggers when they ask for <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Move every moved static collider's body each step (no dormant colliders); for measurements only.</summary>
    public bool syncEveryStatic { get; set; }

    public int staticColliderCount => statics.Count;
    public int rigidbodyCount => bodies.Count;

    /// <summary>Static bodies moved to their current pose by the last step (the dormant ones are not).</summary>
    public int lastStepSyncedStatics { get; private set; }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        var before = ignoredLayers[layer1];
        if (ignore) { ignoredLayers[layer1] |= 1u << layer2; ignoredLayers[layer2] |= 1u << layer1; }
        else { ignoredLayers[layer1] &= ~(1u << layer2); ignoredLayers[layer2] &= ~(1u << layer1); }
        // the tree keeps no pairs of ignored layers: giving it its filter again rebuilds the table under the new rule
        if (ignoredLayers[layer1] != before && !disposed) world.DynamicTree.Filter = treeFilter;
    }

    /// <summary>A collider's object moved to another layer: its pairs are looked for again under the new one.</summary>
    internal void LayerChanged(Collider c)
    {
        if (disposed || c.world != this || c.shape is null) return;
        regionReady = false; // it may be waiting in a list on a layer the region left alone
        if (c.fresh) return; // its pairs are looked for when it goes in
        world.DynamicTree.Update(c.shape);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (ignoredLayers[layer1] & (1u << layer2)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    // ---- registration -------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (disposed || c.world is not null) return;
        if (c.id == 0) c.id = ++lastColliderId;
        c.world = this;
        var rb = FindRigidbody(c.tf);
        if (rb is not null) AttachToBody(c, rb);
        else AttachStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        if (!disposed)
        {
            FlushFresh();
            if (c.rigidbody is { } rb) DetachFromBody(c, rb);
            else DetachStatic(c, park: true);
        }
        c.world = null;
        c.shape = null;
        c.body = null;
        c.rigidbody = null;
    }

    /// <summary>Geometry changed: a new shape on the same body, so the collider keeps its id and place.</summary>
    internal void RebuildShape(Collider c)
    {
        if (c.world != this || disposed) return;
        if (c.fresh && c.rigidbody is null && c.body is not null && c.staticIndex >= 0 && c.CreateShape(c.frame) is { } made)
        {
            // not in the tree yet (a collider given its size right after it was made): the new shape waits instead
            byShape.Remove(c.shape!.ShapeId);
            c.shape = made;
            byShape[made.ShapeId] = c;
            made.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out c.localBox);
            c.currentBox = Place(c.localBox, c.posePosition, c.poseRotation);
            return;
        }
        FlushFresh();
        if (c.rigidbody is { } rb) ReshapeOnBody(c, rb, RelativeMatrix(c.tf, rb.tf));
        else if (c.body is not null && c.staticIndex >= 0)
        {
            // the same static body takes the new shape, when something comes near it
            RebuildStatic(c);
        }
        else
        {
            DetachStatic(c);
            AttachStatic(c);
        }
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.rigidbody is { } rb) rb.ApplyMaterial();
        else if (c.body is { } b) ApplyMaterial(b, c.effectiveMaterial);
    }

    private static void ApplyMaterial(RigidBody b, PhysicsMaterial m)
    {
        b.Friction = Math.Max(0, m.friction);
        b.Restitution = Math.Clamp(m.bounciness, 0, 1);
    }

    private Rigidbody? FindRigidbody(Transform from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { body: not null } rb && rb.world == this) return rb;
        }
        return null;
    }

    private void AttachStatic(Collider c)
    {
        var t = c.tf;
        c.knownStamp = t.WorldStamp;
        c.frame = ShapeFrame.Scaled(t.lossyScale);
        c.posePosition = t.position;
        c.poseRotation = t.rotation;
        c.stale = false;
        c.ClearPending();
        RigidBody? b = null;
        RigidBodyShape? shape;
        if (c.parkedIn == this && c.parkedBody is not null)
        {
            // back from being disabled: the parked body, and its shape unless the geometry changed meanwhile
            b = c.parkedBody;
            shape = c.parkedShape is not null && c.parkedVersion == c.geometryVersion && c.parkedFrame.matrix == c.frame.matrix
                ? c.parkedShape
                : c.CreateShape(c.frame);
            c.parkedIn = null;
            c.parkedBody = null;
            c.parkedShape = null;
            if (shape is null)
            {
                world.Remove(b);
                return;
            }
        }
        else
        {
            c.parkedIn?.ReleaseParked(c);
            shape = c.CreateShape(c.frame);
            if (shape is null) return; // registered without geometry until its settings give one
            b = world.CreateRigidBody();
            // static before the shape goes in, so the tree never pairs it with other statics; and asleep, so that
            // the tree does not look at its shapes every step for a second (Jitter lets a new body sleep only once
            // it has kept still that long, and a level's tower is a thousand of them)
            b.MotionType = MotionType.Static;
            world.ForceSleepIsland(b.Island);
        }
        ApplyMaterial(b, c.effectiveMaterial);
        c.body = b;
        c.shape = shape;
        byShape[shape.ShapeId] = c;
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out c.localBox);
        c.currentBox = Place(c.localBox, c.posePosition, c.poseRotation);
        c.staticIndex = statics.Count;
        statics.Add(c);
        // the shape goes into the tree when a step or a query comes, where its transform is then: a level's
        // pieces are put in place after they were made, and each would otherwise go in twice
        c.fresh = true;
        freshList.Add(c);
        Watch(c);
    }

    // Static colliders registered since the last step or query, their shapes not yet in the tree.
    private readonly List<Collider> freshList = new();

    /// <summary>Puts the shapes of the static colliders registered since the last look into the tree, at their poses of now.</summary>
    private void FlushFresh()
    {
        if (freshList.Count == 0) return;
        for (var i = 0; i < freshList.Count; i++)
        {
            var c = freshList[i];
            if (!c.fresh) continue;
            c.fresh = false;
            if (c.world != this || c.body is not { } b || c.shape is not { } shape) continue;
            var t = c.tf;
            var stamp = t.WorldStamp;
            if (stamp != c.knownStamp && !c.geometryPending && !c.scalePending && Matrix4x4.CreateScale(t.lossyScale) == c.frame.matrix)
            {
                // moved, not resized, since it was made: it goes in where it is now
                c.knownStamp = stamp;
                c.posePosition = t.position;
                c.poseRotation = t.rotation;
                c.currentBox = Place(c.localBox, c.posePosition, c.poseRotation);
            }
            b.Position = c.posePosition;
            b.Orientation = c.poseRotation;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.currentBox = shape.WorldBoundingBox;
        }
        freshList.Clear();
    }

    /// <summary>
    /// Takes a static collider out of the world. A disabled one (<paramref name="park"/>) keeps its body and shape
    /// aside, out of the tree, so that switching it on again makes nothing new.
    /// </summary>
    private void DetachStatic(Collider c, bool park = false)
    {
        var outdated = c.geometryPending; // the body's shape is older than the settings
        Unwatch(c);
        if (c.shape is not null) byShape.Remove(c.shape.ShapeId);
        if (c.body is not null)
        {
            if (park && c.shape is not null)
            {
                c.parkedIn?.ReleaseParked(c);
                c.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.parkedIn = this;
                c.parkedBody = c.body;
                c.parkedShape = outdated ? null : c.shape;
                c.parkedFrame = c.frame;
                c.parkedVersion = c.geometryVersion;
            }
            else world.Remove(c.body);
        }
        if (c.staticIndex >= 0)
        {
            var last = statics[^1];
            statics[c.staticIndex] = last;
            last.staticIndex = c.staticIndex;
            statics.RemoveAt(statics.Count - 1);
            c.staticIndex = -1;
        }
        c.body = null;
        c.shape = null;
    }

    /// <summary>Drops the body a disabled collider kept (it was destroyed, or comes back elsewhere).</summary>
    internal void ReleaseParked(Collider c)
    {
        if (c.parkedIn != this) return;
        if (c.parkedBody is not null && !disposed) world.Remove(c.parkedBody);
        c.parkedIn = null;
        c.parkedBody = null;
        c.parkedShape = null;
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        c.rigidbody = rb;
        c.body = rb.body;
        c.knownStamp = c.tf.WorldStamp;
        c.frame = new ShapeFrame(RelativeMatrix(c.tf, rb.tf));
        rb.colliders.Add(c);
        var shape = c.CreateShape(c.frame);
        if (shape is not null)
        {
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
            byShape[shape.ShapeId] = c;
        }
        rb.ApplyMass();
        rb.ApplyMaterial();
    }

    /// <summary>A new shape for a collider already on the body; the collider keeps its place in the body's list.</summary>
    private void ReshapeOnBody(Collider c, Rigidbody rb, in Matrix4x4 relative)
    {
        var b = rb.body!;
        if (c.shape is not null)
        {
            byShape.Remove(c.shape.ShapeId);
            b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        c.frame = new ShapeFrame(relative);
        c.knownStamp = c.tf.WorldStamp;
        var shape = c.CreateShape(c.frame);
        c.shape = shape;
        if (shape is not null)
        {
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            byShape[shape.ShapeId] = c;
        }
        rb.ApplyMass();
    }

    private void DetachFromBody(Collider c, Rigidbody rb)
    {
        if (c.shape is not null)
        {
            byShape.Remove(c.shape.ShapeId);
            rb.body!.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        rb.colliders.Remove(c);
        c.shape = null;
        c.body = null;
        c.rigidbody = null;
        rb.ApplyMass();
        rb.ApplyMaterial();
    }

    /// <summary>Collider-local to rigid-body-local, from local values only so a moving body never changes it.</summary>
    private static Matrix4x4 RelativeMatrix(Transform child, Transform bodyTransform)
    {
        var m = Matrix4x4.Identity;
        for (var t = child; t != bodyTransform && t is not null; t = t.parent)
            m *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return m * Matrix4x4.CreateScale(bodyTransform.lossyScale);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.world is not null) return;
        FlushFresh();
        rb.world = this;
        var b = world.CreateRigidBody();
        rb.Configure(b);
        var t = rb.tf;
        b.Position = t.position;
        b.Orientation = t.rotation;
        rb.body = b;
        rb.writtenStamp = t.WorldStamp;
        rb.writtenPosition = b.Position;
        rb.writtenRotation = b.Orientation;
        rb.index = bodies.Count;
        bodies.Add(rb);
        // adopt the colliders below that now have this as their nearest body
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.world != this || c.rigidbody == rb || FindRigidbody(c.tf) != rb) continue;
            if (c.rigidbody is { } other) DetachFromBody(c, other);
            else DetachStatic(c);
            AttachToBody(c, rb);
        }
        rb.ApplyMass();
        rb.ApplyMaterial();
        rb.RestoreVelocities();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (!disposed)
        {
            FlushFresh();
            rb.KeepVelocities();
            var b = rb.body!;
            rb.body = null; // so that the colliders below look past it
            var orphans = rb.colliders.ToArray();
            foreach (var c in orphans)
            {
                if (c.shape is not null)
                {
                    byShape.Remove(c.shape.ShapeId);
                    b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                }
                c.shape = null; c.body = null; c.rigidbody = null; c.world = null;
            }
            rb.colliders.Clear();
            world.Remove(b);
            var last = bodies[^1];
            bodies[rb.index] = last;
            last.index = rb.index;
            bodies.RemoveAt(bodies.Count - 1);
            foreach (var c in orphans) AddCollider(c);
        }
        rb.ClearPending();
        rb.body = null;
        rb.world = null;
        rb.index = -1;
    }

    internal void Sleep(Rigidbody rb)
    {
        var b = rb.body!;
        if (b.Island is { } island) world.ForceSleepIsland(island);
    }
}
