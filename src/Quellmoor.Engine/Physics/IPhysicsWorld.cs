namespace Quellmoor.Engine.Physics;

/// <summary>The physics world the runtime steps once per fixed step.</summary>
public interface IPhysicsWorld : IDisposable
{
    /// <summary>Advances by dt and then delivers contact and trigger callbacks.</summary>
    void Step(float dt);
}
