using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// A coin, magnet or battery waiting to be taken (its object carries the trigger tagged "Bonus"). The first
/// <see cref="Collect"/> sends it flying to the player and returns its type; every later call returns
/// <see cref="BonusType.None"/>, so several contacts in a row never take it twice.
/// </summary>
public sealed class Bonus : Component
{
    public const string TAG = "Bonus";

    public BonusType type;
    public bool collected;
    /// <summary>Shown while the bonus flies (optional).</summary>
    public GameObject? trailObject;

    public bool CanCollect => !collected;
    public BonusType Type => type;

    /// <summary>Raised when the flight starts.</summary>
    public event Action<Bonus>? FlightStarted;

    public BonusType Collect(Transform playerTransform)
    {
        if (collected) return BonusType.None;
        collected = true;
        var mover = gameObject.AddComponent<MoverTowards>();
        mover.self = transform;
        mover.target = playerTransform;
        trailObject?.SetActive(true);
        FlightStarted?.Invoke(this);
        return type;
    }
}
