using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// A coin, magnet or battery waiting to be taken. The first <see cref="Collect"/> starts its flight to the player
/// and returns its type; later calls return <see cref="BonusType.None"/>, so a bonus is never taken twice.
/// </summary>
public sealed class Bonus : Component
{
    public BonusType type;
    public bool collected;
    public GameObject? trailObject;

    public bool CanCollect => !collected;
    public BonusType Type => type;

    public BonusType Collect(Transform playerTransform)
    {
        if (collected) return BonusType.None;
        collected = true;
        var mover = gameObject.AddComponent<MoverTowards>();
        mover.self = transform;
        mover.target = playerTransform;
        trailObject?.SetActive(true);
        return type;
    }
}

/// <summary>Flies its object to a target, starting at <see cref="speed"/> and gaining <see cref="acc"/> every second.</summary>
public sealed class MoverTowards : Component
{
    public const float acc = 100;
    public Transform? self, target;
    public float speed = 20;

    protected override void Update()
    {
        // A target that is gone leaves the flyer where it is.
        if (self is null || target is null || target.IsDestroyed) return;
        speed += acc * Time.deltaTime;
        self.position = MathUtil.MoveTowards(self.position, target.position, speed * Time.deltaTime);
    }
}
