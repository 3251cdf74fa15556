using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// A wooden box platform that breaks at its first hit (<see cref="hitOnce"/>) or at its second. A two-hit box
/// shows its <see cref="Weak"/> (reinforced) look until the first hit and its <see cref="Strong"/> look after it.
/// It counts for the statistics once, when it dies. One contact is one hit: the player's landing and the box's own
/// collision report the same touch, so every call within one physics step is one hit.
/// </summary>
public sealed class WoodenBox : Component
{
    public GameObject? Strong, Weak;
    public Transform? particlesHolder;
    public bool hitOnce = true;

    private bool dead;
    private float lastHitStep = float.NaN;

    public bool IsDead => dead;

    /// <summary>Raised when any box breaks for good (the autopilot reads the new gap from it).</summary>
    public static event Action<WoodenBox>? Broken;

    /// <summary>Raised on every accepted hit, with whether it broke the box.</summary>
    public event Action<WoodenBox, bool>? Hit;

    public void Reset()
    {
        Strong?.SetActive(hitOnce);
        Weak?.SetActive(!hitOnce);
    }

    public void Break()
    {
        if (dead) return;
        var step = Time.fixedTime;
        if (step == lastHitStep) return;
        lastHitStep = step;
        if (particlesHolder is not null) Effects.PlayAll(particlesHolder.gameObject);
        SoundCues.PlayAtSource(SoundCues.BOX);
        if (hitOnce)
        {
            Die();
            Hit?.Invoke(this, true);
            return;
        }
        hitOnce = true;
        Reset();
        Hit?.Invoke(this, false);
    }

    public void Die()
    {
        if (dead) return;
        dead = true;
        Strong?.SetActive(false);
        Weak?.SetActive(false);
        foreach (var c in GetComponentsInChildren<Collider>()) c.enabled = false;
        GameManager.Instance?.Stats?.CollectBox();
        Broken?.Invoke(this);
    }

    protected override void OnCollisionEnter(Collision collision) => Break();
}
