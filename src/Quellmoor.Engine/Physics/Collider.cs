namespace Quellmoor.Engine.Physics;

/// <summary>Base of every collider. A collider without a rigid body on its object is static.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}
