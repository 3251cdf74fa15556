using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>A spring platform: a landing on it bounces the player <see cref="strength"/> times as fast.</summary>
public sealed class Jumper : Component
{
    public float strength = 2;

    /// <summary>The bounce multiplier of a landing now.</summary>
    public float ActivateJumper() => strength;
}

/// <summary>A gift that bursts into a bonus when the player bounces on it.</summary>
public sealed class Gift : Component
{
    public BonusType type;
    public Quellmoor.Level.AssetsManager? assets;
    public float timer = 0.5f;
    public bool destruction;
    public Transform? player;
    public GameObject? particleSystem;
}
