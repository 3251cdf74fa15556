using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// A wooden box platform that breaks at its first hit (<see cref="hitOnce"/>) or its second. A two-hit box shows
/// its <see cref="Weak"/> look until the first hit and its <see cref="Strong"/> look after it; it counts for the
/// statistics only when it breaks.
/// </summary>
public sealed class WoodenBox : Component
{
    public GameObject? Strong, Weak;
    public Transform? particlesHolder;
    public bool hitOnce = true;
    private int hitsLeft = 1;

    public int HitsLeft => hitsLeft;

    public void Reset()
    {
        hitsLeft = hitOnce ? 1 : 2;
        Weak?.SetActive(!hitOnce);
        Strong?.SetActive(hitOnce);
    }

    public void Break()
    {
        if (hitsLeft <= 0) return;
        hitsLeft--;
        if (hitsLeft > 0)
        {
            Weak?.SetActive(false);
            Strong?.SetActive(true);
            return;
        }
        Die();
    }

    /// <summary>Raised when any box breaks (the autopilot learns the new gap from it).</summary>
    public static event Action<WoodenBox>? Broken;

    public void Die()
    {
        hitsLeft = 0;
        Broken?.Invoke(this);
        GameManager.Instance?.Stats?.CollectBox();
        Destroy(gameObject);
    }
}
