using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Base of every collider. While enabled on an active object it is in its runtime's physics world: attached to the
/// nearest enabled <see cref="Rigidbody"/> on its object or a parent (one body, several shapes), otherwise static.
/// A static collider follows its transform: when the world pose changed, the new pose is used by the next step
/// and by every query. The collision layer is the object's layer; scale comes from the transform's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private bool m_isTrigger;
    private PhysicsMaterial? m_material;

    // Physics-world bookkeeping; valid while registered (world != null).
    internal PhysicsWorld? world;
    internal int id;                 // per world, fixes the order of every contact callback
    internal RigidBodyShape? shape;  // null while the collider has no usable geometry
    internal RigidBody? body;        // own static body, or the rigid body's
    internal Rigidbody? rigidbody;   // set when attached to one
    internal Transform tf = null!;
    internal int layer;
    internal int staticIndex = -1;
    internal long knownStamp;        // transform stamp the pose below was taken from
    internal ShapeFrame frame;
    internal Vector3 posePosition;   // current world pose of a static collider's body
    internal Quaternion poseRotation = Quaternion.Identity;
    internal JBoundingBox localBox;  // shape bounds in its body's frame
    internal JBoundingBox currentBox;// loose world bounds at the current pose
    internal bool stale;             // the Jitter body still holds an older pose
    internal bool fresh;             // registered static whose shape waits for the next step or query to go in
    internal Collider? nextWatcher;  // next static collider watching the same transform
    internal bool watching;          // linked into tf's watchers
    internal bool queuedMoved;       // in the world's list of moved statics
    internal bool queuedStale;       // in the world's list of stale statics
    internal int stillSteps;         // steps since a stale collider's pose last changed
    internal bool scalePending;      // the transform's scale changed and the shape still has the frame's
    internal Vector3 pendingScale;   // the lossy scale the shape is to be rebuilt for
    internal RigidBodyShape? pendingShape; // made early for that scale (to read its bounds), not in the body yet
    internal bool pendingShapeMade;
    internal bool geometryPending;   // the pending shape carries new settings, not only a new scale
    internal JBoundingBox pendingLocalBox;
    // the pending settings' shape as made, at the scale of that time, with its exact bounds
    internal RigidBodyShape? baseShape;
    internal Vector3 baseScale;
    internal JBoundingBox baseBox;
    // the last bounds a static collider reported, for the shape and transform stamp they were read at
    internal RigidBodyShape? boundsShape;
    internal long boundsStamp;
    internal JBoundingBox boundsBox;
    internal int geometryVersion;    // counts changes of the collider's own settings
    // While disabled, the static body and shape are kept out of the tree for when the collider comes back.
    internal PhysicsWorld? parkedIn;
    internal RigidBody? parkedBody;
    internal RigidBodyShape? parkedShape;
    internal ShapeFrame parkedFrame;
    internal int parkedVersion;

    /// <summary>Forgets a shape waiting to go into the body (it went in, or the collider left).</summary>
    internal void ClearPending()
    {
        scalePending = geometryPending = pendingShapeMade = false;
        pendingShape = baseShape = null;
    }

    internal void TransformMoved()
    {
        if (queuedMoved || world is null) return;
        queuedMoved = true;
        world.NoteMoved(this);
    }

    /// <summary>A trigger reports overlaps (OnTrigger…) and never pushes anything.</summary>
    public bool isTrigger { get => m_isTrigger; set => m_isTrigger = value; }

    /// <summary>Friction and bounciness; null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? material
    {
        get => m_material;
        set { m_material = value; world?.MaterialChanged(this); }
    }

    internal PhysicsMaterial effectiveMaterial => m_material ?? PhysicsMaterial.Default;

    /// <summary>The rigid body this collider moves with, or null while it is static or disabled.</summary>
    public Rigidbody? attachedRigidbody => rigidbody;

    /// <summary>World-space bounds at the current pose; empty while the collider is disabled.</summary>
    public Bounds bounds => world?.BoundsOf(this) ?? default;

    internal override void OnAttached()
    {
        tf = transform;
        layer = gameObject.layer;
        gameObject.LayerChanged += OnLayerChanged;
    }

    internal override void OnDetached()
    {
        gameObject.LayerChanged -= OnLayerChanged;
        parkedIn?.ReleaseParked(this);
    }

    private void OnLayerChanged(GameObject go)
    {
        if (layer == go.layer) return;
        layer = go.layer;
        world?.LayerChanged(this);
    }

    protected sealed override void OnEnable()
    {
        if (Runtime is { } rt) PhysicsWorld.For(rt).AddCollider(this);
    }

    protected sealed override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Geometry settings changed: rebuild the shape in place.</summary>
    protected void GeometryChanged()
    {
        geometryVersion++;
        world?.RebuildShape(this);
    }

    /// <summary>
    /// Whether the shape made for frame <paramref name="b"/> would be the one made for <paramref name="a"/> (a
    /// sphere turned about its centre), so that a change between them needs no new shape.
    /// </summary>
    internal virtual bool SameShape(in ShapeFrame a, in ShapeFrame b) => false;

    /// <summary>The collider's shape in its body's frame, or null when its settings give no volume.</summary>
    internal abstract RigidBodyShape? CreateShape(in ShapeFrame frame);
}
