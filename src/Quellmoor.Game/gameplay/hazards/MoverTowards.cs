using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Flies <see cref="self"/> to <see cref="target"/>, starting at <see cref="speed"/> and gaining <see cref="acc"/>
/// units per second every second (bonuses flying to the player). A target that is gone leaves it where it is.
/// </summary>
public sealed class MoverTowards : Component
{
    public const float acc = 100;

    public Transform? self, target;
    public Transform? lastPos;
    public float speed = 20;

    protected override void Start() => self ??= transform;

    protected override void Update()
    {
        if (self is null || self.IsDestroyed || target is null || target.IsDestroyed) return;
        var dt = Time.deltaTime;
        self.position = MathUtil.MoveTowards(self.position, target.position, speed * dt);
        speed += dt * acc;
    }
}
