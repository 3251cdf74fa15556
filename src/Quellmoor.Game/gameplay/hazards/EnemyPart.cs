using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>One collider of an enemy, telling the player's contact handling what touching it means.</summary>
public sealed class EnemyPart : Component
{
    public Enemy? target;
    public PartType type = PartType.Weak;

    /// <summary>
    /// A damaging part of a live enemy returns <see cref="PartType.Damaging"/> (the caller hurts the player); a
    /// weak part passes the hit to its enemy and returns <see cref="PartType.Weak"/>. A part whose type is outside
    /// the enumeration is broken content: it logs and throws, which fails this contact only.
    /// </summary>
    public PartType PlayerHit(GameObject player, int dmg)
    {
        Debug.Log(string.Format("HIT {0} {1} {2}", name, target?.name, type));
        switch (type)
        {
            case PartType.Damaging:
                return target is not null && !target.IsDead ? PartType.Damaging : PartType.None;
            case PartType.Weak:
                target?.TakeDamage(player, dmg);
                return PartType.Weak;
            case PartType.None:
                return PartType.None;
            default:
                Debug.LogError(string.Format("{0} {1}", name, transform.position));
                throw new ArgumentOutOfRangeException(nameof(type), type, $"enemy part {name} has no part type {(int)type}");
        }
    }
}
