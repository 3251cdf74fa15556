using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// Puts its object under physics. While enabled, one body stands for it in the world; every enabled collider on
/// the object or below it (down to another rigid body) is a shape of that body. After each step the body's pose is
/// copied to the transform; a transform moved by game code moves (teleports) the body before the next step or
/// query. The body turns about the transform's origin. Angular values are in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsWorld? world;
    internal RigidBody? body;
    internal int index = -1;
    internal readonly List<Collider> colliders = new();
    internal Transform tf = null!;
    internal long writtenStamp;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    internal Vector3 preStepVelocity;

    private Vector3 m_velocity, m_angularVelocity;
    private float m_mass = 1f;
    private bool m_useGravity = true, m_isKinematic;
    private float m_drag, m_angularDrag = 0.05f;
    private RigidbodyConstraints m_constraints;
    private float dampingDt = -1;
    private Vector3 pendingAcceleration, pendingTorque, pendingAngularAcceleration;
    private bool hasMoveTarget, hasTurnTarget;
    private Vector3 moveTarget, kinematicVelocity, kinematicAngularVelocity;
    private Quaternion turnTarget;

    /// <summary>A force added at the start of every step, in world space.</summary>
    public Vector3 constantForce { get; set; }

    public Vector3 velocity
    {
        get => body is null ? m_velocity : (Vector3)body.Velocity;
        set { m_velocity = value; if (body is not null) body.Velocity = value; }
    }

    public Vector3 angularVelocity
    {
        get => body is null ? m_angularVelocity : (Vector3)body.AngularVelocity;
        set { m_angularVelocity = value; if (body is not null) body.AngularVelocity = value; }
    }

    public float mass
    {
        get => m_mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            m_mass = value;
            ApplyMass();
        }
    }

    public bool useGravity
    {
        get => m_useGravity;
        set
        {
            if (m_useGravity == value) return;
            m_useGravity = value;
            if (body is null) return;
            body.AffectedByGravity = value;
            gravitySwitch += value ? 1 : -1;
        }
    }

    /// <summary>A kinematic body moves only by its velocity, <see cref="MovePosition"/> and its transform; it pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (body is null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else ApplyMass();
        }
    }

    /// <summary>Linear drag per second; 0 (the default) keeps a body's speed.</summary>
    public float drag
    {
        get => m_drag;
        set { m_drag = Math.Max(0, value); dampingDt = -1; }
    }

    public float angularDrag
    {
        get => m_angularDrag;
        set { m_angularDrag = Math.Max(0, value); dampingDt = -1; }
    }

    public RigidbodyConstraints constraints
    {
        get => m_constraints;
        set { m_constraints = value; if (body is not null) body.AllowedMotion = ToMotionAxes(value); }
    }

    public bool freezeRotation
    {
        get => (m_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? m_constraints | RigidbodyConstraints.FreezeRotation : m_constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World position of the body; setting it teleports body and transform together.</summary>
    public Vector3 position
    {
        get { world?.SyncBody(this); return body is null ? tf.position : (Vector3)body.Position; }
        set { tf.position = value; world?.SyncBody(this); }
    }

    public Quaternion rotation
    {
        get { world?.SyncBody(this); return body is null ? tf.rotation : (Quaternion)body.Orientation; }
        set { tf.rotation = value; world?.SyncBody(this); }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / m_mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / m_mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += InverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// A kinematic body travels to <paramref name="target"/> during the next step, pushing what is in the way;
    /// any other body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (m_isKinematic && body is not null) { moveTarget = target; hasMoveTarget = true; }
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (m_isKinematic && body is not null) { turnTarget = Quaternion.Normalize(target); hasTurnTarget = true; }
        else rotation = target;
    }

    /// <summary>Puts the body (and whatever rests on or against it) to sleep now; velocities are cleared.</summary>
    public void Sleep()
    {
        if (body is null) return;
        world!.Sleep(this);
    }

    public void WakeUp() => body?.SetActivationState(true);

    public bool IsSleeping() => body is { IsActive: false };

    protected override void OnEnable()
    {
        if (Runtime is { } rt) PhysicsWorld.For(rt).AddRigidbody(this);
    }

    protected override void OnDisable() => world?.RemoveRigidbody(this);

    internal override void OnAttached() => tf = transform;

    /// <summary>Called by the world right after the body was created, before colliders are attached.</summary>
    internal void Configure(RigidBody b)
    {
        b.MotionType = m_isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = m_useGravity;
        b.AllowedMotion = ToMotionAxes(m_constraints);
        dampingDt = -1;
        freshBody = true;
    }

    // Jitter prepares gravity's velocity change at the end of a step for the next one, so a new body, a gravity
    // switched on or off, or a changed world gravity would act a step late; that one step is made up here.
    private bool freshBody;
    private float gravitySwitch; // +1 switched on, −1 switched off since the last step

    /// <summary>Velocities wait on the component while it has no body; hand them over.</summary>
    internal void RestoreVelocities()
    {
        if (body is null || m_isKinematic && m_velocity == Vector3.Zero && m_angularVelocity == Vector3.Zero) return;
        body.Velocity = m_velocity;
        body.AngularVelocity = m_angularVelocity;
    }

    internal void KeepVelocities()
    {
        if (body is null) return;
        m_velocity = body.Velocity;
        m_angularVelocity = body.AngularVelocity;
    }

    internal void ApplyMass()
    {
        if (body is null || m_isKinematic) return;
        try { body.SetMassInertia(m_mass); }
        catch (ArgumentException)
        {
            // flat or empty shapes have no usable inertia; a unit tensor keeps the body simulable
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(inertia, m_mass);
        }
    }

    internal void ApplyMaterial()
    {
        if (body is null) return;
        float friction = PhysicsMaterial.Default.friction, bounce = PhysicsMaterial.Default.bounciness;
        if (colliders.Count > 0)
        {
            friction = 0; bounce = 0;
            foreach (var c in colliders)
            {
                var m = c.effectiveMaterial;
                friction = Math.Max(friction, m.friction);
                bounce = Math.Max(bounce, m.bounciness);
            }
        }
        body.Friction = Math.Max(0, friction);
        body.Restitution = Math.Clamp(bounce, 0, 1);
    }

    /// <summary>Turns queued forces, drag and kinematic targets into body velocities for the coming step.</summary>
    internal void BeginStep(float dt, Vector3 gravity, Vector3 gravityChange)
    {
        var b = body!;
        if (dampingDt != dt)
        {
            dampingDt = dt;
            b.Damping = (Damping(m_drag, dt), Damping(m_angularDrag, dt));
        }
        if (!m_isKinematic)
        {
            var lag = freshBody ? (m_useGravity ? gravity : Vector3.Zero)
                : b.IsActive ? gravity * gravitySwitch + (m_useGravity ? gravityChange : Vector3.Zero) : Vector3.Zero;
            var dv = (pendingAcceleration + constantForce / m_mass + lag) * dt;
            if (dv != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + dv;
            if (pendingTorque != Vector3.Zero || pendingAngularAcceleration != Vector3.Zero)
                b.AngularVelocity = (Vector3)b.AngularVelocity + (InverseInertia(pendingTorque) + pendingAngularAcceleration) * dt;
        }
        pendingAcceleration = pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        freshBody = false;
        gravitySwitch = 0;
        if (hasMoveTarget)
        {
            kinematicVelocity = b.Velocity;
            b.Velocity = (moveTarget - (Vector3)b.Position) / dt;
        }
        if (hasTurnTarget)
        {
            kinematicAngularVelocity = b.AngularVelocity;
            var delta = turnTarget * Quaternion.Conjugate(b.Orientation);
            if (delta.W < 0) delta = -delta;
            var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
            var len = sinHalf.Length();
            var angle = 2 * MathF.Atan2(len, delta.W);
            b.AngularVelocity = len > 1e-9f ? sinHalf / len * (angle / dt) : Vector3.Zero;
        }
        preStepVelocity = b.Velocity;
    }

    /// <summary>Lands kinematic targets exactly and restores the velocities they borrowed.</summary>
    internal void EndStep()
    {
        var b = body!;
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            b.Position = moveTarget;
            b.Velocity = kinematicVelocity;
        }
        if (hasTurnTarget)
        {
            hasTurnTarget = false;
            b.Orientation = turnTarget;
            b.AngularVelocity = kinematicAngularVelocity;
        }
    }

    internal void ClearPending()
    {
        pendingAcceleration = pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        hasMoveTarget = hasTurnTarget = false;
    }

    private Vector3 InverseInertia(Vector3 torque)
    {
        if (body is null) return Vector3.Zero;
        JVector t = torque;
        return JVector.Transform(t, body.Data.InverseInertiaWorld);
    }

    // Per-second drag as the per-step factor Jitter applies: v ← v / (1 + drag·dt).
    private static float Damping(float drag, float dt) => drag <= 0 ? 0 : Math.Clamp(drag * dt / (1 + drag * dt), 0, 1);

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
