using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

// The parts of hazards and enemies that the tower build configures. Their cycles (extending spikes, shooting,
// swinging, walking, hanging) arrive with the hazards; until then each keeps what the build gave it and stands still.

/// <summary>Spikes that come and go; damage comes from the template's colliders tagged "Bad".</summary>
public sealed class Spikes : Component
{
    public const float HIDE_ANIMATION = 0.417f;
    public const float EXTEND_ANIMATION = 0.08f;
    public float hiddenTime = 1;
    public float extendedTime = 1;
    public bool hidden = true;
    public float timer;
}

/// <summary>Fires bullets round the tower.</summary>
public sealed class Shooter : Component
{
    public float shootInterval = 1;
    public float timer;
    public float bulletSpeed = 20;
    public GameObject? ignoreBody;
    public bool left { get; private set; } = true;
    public Template? bullet;

    /// <summary>Shoots the other way: the barrel turns over.</summary>
    public void Flip()
    {
        var wasLeft = left;
        left = !left;
        if (transform.childCount == 0) return;
        var barrel = transform.GetChild(0);
        if (wasLeft)
        {
            barrel.localEulerAngles = new System.Numerics.Vector3(90, 0, 0);
            barrel.localPosition = new System.Numerics.Vector3(0, 2, 0);
        }
        else
        {
            barrel.localEulerAngles = new System.Numerics.Vector3(-90, 0, 0);
            barrel.localPosition = System.Numerics.Vector3.Zero;
        }
    }
}

/// <summary>Swings a platform or a bad box about the axis between two end angles.</summary>
public sealed class MovingPlatform : Component
{
    public float waitTime = 1;
    public bool moveToLeft;
    public float speed = 25;
    public float angleLeft, angleRight;
    public System.Numerics.Vector3 current, left, right;
    public float timer;

    public void Reset()
    {
        current = transform.localEulerAngles;
        left = current + new System.Numerics.Vector3(0, angleLeft, 0);
        right = current + new System.Numerics.Vector3(0, -angleRight, 0);
    }
}

/// <summary>Walks its object to and fro round the tower (cats).</summary>
public sealed class PlatfomRotator : Component
{
    public bool oneWay;
    public bool flipComponent;
    public float speed = 6;
    public float maxAngle;
    public bool backwards;
    public float currentAngle;
}

/// <summary>A spider on its thread.</summary>
public sealed class Spider : Component
{
    public const float BLOCK_HEIGHT = 2.0f;
    public SpiderData? data;

    public void Init(SpiderData spiderData) => data = spiderData;
}

/// <summary>A cat; its parts carry <see cref="EnemyPart"/>.</summary>
public sealed class Enemy : Component
{
    public EnemyType type = EnemyType.Cat;
    public bool IsDead { get; private set; }
}

/// <summary>What a part of an enemy does to the player who touches it.</summary>
public enum PartType
{
    None = 0,
    Weak = 1,
    Damaging = 2,
}

/// <summary>One collider of an enemy.</summary>
public sealed class EnemyPart : Component
{
    public Enemy? target;
    public PartType type = PartType.Weak;

    /// <summary>What touching this part means for the player: a damaging part of a live enemy hurts.</summary>
    public PartType PlayerHit(GameObject player, int dmg)
    {
        Debug.Log($"HIT {name} {target?.name} {type}");
        return type switch
        {
            PartType.Damaging => target is not null && !target.IsDead ? PartType.Damaging : PartType.None,
            PartType.Weak => PartType.Weak,
            PartType.None => PartType.None,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"{name} {transform.position}"),
        };
    }
}

/// <summary>Hides a sector's fake shadow where it would fall on nothing.</summary>
public sealed class DisableShadow : Component
{
    public GameObject? shadowBody;
    public void Enable() => shadowBody?.SetActive(true);
    public void Disable() => shadowBody?.SetActive(false);
}
