using System.Numerics;

namespace Quellmoor.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next step (divided by mass).</summary>
    Force,
    /// <summary>An acceleration, spread over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (divided by mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>
/// Surface response of a collider. Two touching bodies use the larger friction and the larger bounciness of
/// the two; a rigid body with several colliders uses the largest of its colliders' values.
/// </summary>
public sealed class PhysicsMaterial
{
    public static PhysicsMaterial Default { get; } = new();

    /// <summary>0 slides freely; larger values resist sliding.</summary>
    public float friction { get; init; } = 0.6f;

    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float bounciness { get; init; }
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point on the hit collider's surface.</summary>
    public Vector3 point;
    /// <summary>Surface normal of the hit collider at <see cref="point"/>, pointing out of it (unit length).</summary>
    public Vector3 normal;
    /// <summary>How far the ray (or the sphere's centre) travelled, in world units.</summary>
    public float distance;
    public Collider collider;

    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
