using System.Numerics;

namespace Quellmoor.Engine.Physics;

/// <summary>The physics world the runtime steps once per fixed step.</summary>
public interface IPhysicsWorld : IDisposable
{
    /// <summary>Advances by dt and then delivers contact and trigger callbacks.</summary>
    void Step(float dt);
}

/// <summary>A point of contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>
/// A contact as the receiving component sees it: <see cref="collider"/> is the other collider, and every normal
/// points away from the other collider toward the receiver.
/// </summary>
public sealed class Collision
{
    public Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        thisCollider = self; collider = other; this.contacts = contacts; this.relativeVelocity = relativeVelocity;
    }
    public Collider thisCollider { get; }
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int i) => contacts[i];
    public Vector3 relativeVelocity { get; }
}
