using System.Numerics;

namespace Quellmoor.Engine.Physics;

/// <summary>
/// A point of contact between two colliders. <see cref="normal"/> points away from the other collider toward the
/// receiver of the callback; <see cref="separation"/> is negative while the shapes overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>
/// A contact as the receiving component sees it: <see cref="collider"/> is the other collider, and every normal
/// points away from the other collider toward the receiver. <see cref="relativeVelocity"/> is the receiver's
/// velocity minus the other's, both taken before the step that reported the contact (the approach speed).
/// The physics world reuses one instance and its contact arrays for every callback: read what you need during
/// the callback and copy it if you keep it.
/// </summary>
public sealed class Collision
{
    private Collider m_self = null!;
    private Collider m_other = null!;
    private Rigidbody? m_otherBody;
    private ContactPoint[] m_contacts = Array.Empty<ContactPoint>();
    private Vector3 m_relativeVelocity;

    public Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Set(self, other, other.attachedRigidbody, contacts, relativeVelocity);
    }

    internal Collision() { }

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        m_self = self; m_other = other; m_otherBody = otherBody; m_contacts = contacts; m_relativeVelocity = relativeVelocity;
    }

    public Collider thisCollider => m_self;
    public Collider collider => m_other;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => m_otherBody;
    public GameObject gameObject => m_other.gameObject;
    public Transform transform => m_other.transform;
    public ContactPoint[] contacts => m_contacts;
    public int contactCount => m_contacts.Length;
    public ContactPoint GetContact(int i) => m_contacts[i];
    public Vector3 relativeVelocity => m_relativeVelocity;
}
