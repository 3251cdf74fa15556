using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// A cat walking round the tower. A landing on one of its weak parts kills it (<see cref="TakeDamage"/>); its
/// damaging parts hurt the player only while it lives. Death stops the walk, counts the kill, switches the parts'
/// colliders off and plays the "death" animation, whose end event hands the object to its
/// <see cref="AnimationDeathHandler"/>. A template without an animator gets the default creature animation.
/// </summary>
public sealed class Enemy : Component, IMovingDanger
{
    /// <summary>Hits closer together than this are one hit.</summary>
    public const float HIT_DELAY = 0.1f;

    public EnemyType type = EnemyType.Cat;
    public Animator? animator;
    public CreatureFlipper? flipper;
    // Never hit yet: the first hit counts even in the first tenth of a second of the level.
    public float lastHitTime = float.NegativeInfinity;

    public bool IsDead { get; private set; }

    /// <summary>Raised once, when the enemy dies.</summary>
    public event Action<Enemy>? Died;

    private bool wired;

    // Templates add the enemy before its body and parts, so the wiring waits for the first frame (or the first hit).
    protected override void Start() => Wire();

    private void Wire()
    {
        if (wired) return;
        wired = true;
        flipper ??= GetComponentInChildren<CreatureFlipper>(true);
        foreach (var part in GetComponentsInChildren<EnemyPart>(true)) part.target ??= this;
        animator ??= GetComponentInChildren<Animator>(true) ?? DefaultAnimators.AddCat(this);
    }

    /// <summary>A hit on a weak part; who hit and how hard do not matter, one accepted hit kills.</summary>
    public void TakeDamage(object? from, int dmg)
    {
        if (IsDead) return;
        var now = Time.time;
        if (now - lastHitTime <= HIT_DELAY) return;
        lastHitTime = now;
        Die();
    }

    public void Die()
    {
        if (IsDead) return;
        Wire();
        IsDead = true;
        var rotator = GetComponent<PlatfomRotator>();
        if (rotator is not null)
        {
            rotator.enabled = false; // stops this frame; the component goes at the end of it
            Destroy(rotator);
        }
        SoundCues.PlayNpcDeath(BodyPosition);
        GameManager.Instance?.Stats?.Kill(type);
        foreach (var child in transform.Children)
            foreach (var c in child.gameObject.GetComponents<Collider>()) c.enabled = false;
        // the parts may sit deeper than the direct children (under the body that the walk turns)
        foreach (var part in GetComponentsInChildren<EnemyPart>(true))
            if (part.target == this)
                foreach (var c in part.gameObject.GetComponents<Collider>()) c.enabled = false;
        animator?.SetTrigger("death");
        Died?.Invoke(this);
    }

    private Engine.Physics.Collider? harm;
    private bool harmKnown;

    // where the damaging part is (the body's origin sits on the floor under it)
    private PlatfomRotator? walker;

    private System.Numerics.Vector3 HarmCentre()
    {
        if (!harmKnown)
        {
            harmKnown = true;
            foreach (var part in GetComponentsInChildren<EnemyPart>(true))
                if (part.type == PartType.Damaging && part.GetComponent<Engine.Physics.Collider>() is { } c) { harm = c; break; }
        }
        if (harm is null || harm.IsDestroyed) return BodyPosition + new System.Numerics.Vector3(0, 0.4f, 0);
        // a box's or ball's middle is its centre carried by its transform, which is where its bounds are centred
        // too; asking the physics would rebuild the shape of a part that pulses every frame
        return harm switch
        {
            Engine.Physics.BoxCollider box => harm.transform.TransformPoint(box.center),
            Engine.Physics.SphereCollider ball => harm.transform.TransformPoint(ball.center),
            _ => harm.bounds.center,
        };
    }

    private System.Numerics.Vector3 BodyPosition => transform.childCount > 0 ? transform.GetChild(0).position : transform.position;

    protected override void OnEnable() => DangerMap.Add(this);
    protected override void OnDisable() => DangerMap.Remove(this);

    public bool TryGetDanger(out Danger danger)
    {
        danger = default;
        if (IsDead) return false;
        walker ??= GetComponent<PlatfomRotator>();
        var speed = walker is { enabled: true } ? (walker.backwards ? -walker.speed : walker.speed) : 0;
        danger = new Danger(HarmCentre(), 0.75f, speed, this);
        return true;
    }
}
