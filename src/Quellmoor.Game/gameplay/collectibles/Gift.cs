using System.Collections;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// A gift that bursts when the player bounces on it: its animation plays, <see cref="timer"/> seconds later its
/// particles burst and a bonus of <see cref="type"/> appears just above it, grows for <see cref="GROW_TIME"/> and
/// then flies to the player who opened it. Only the first bounce opens it; the empty shell stays in the tower with
/// its particles playing on. While it grows the bonus is out of reach, so it is taken only after its flight.
/// </summary>
public sealed class Gift : Component
{
    public const float GROW_TIME = 0.45f;
    /// <summary>How far above the gift the bonus appears.</summary>
    public const float SPAWN_LIFT = 1.0f;

    public BonusType type;
    public AssetsManager? assets;
    public float timer = 0.5f;
    public bool destruction;
    public Transform? player;
    public GameObject? particleSystem;
    public Animator? animator;

    /// <summary>The bonus the gift spawned, once it has.</summary>
    public GameObject? Spawned { get; private set; }

    /// <summary>Raised when the bonus appears and when it sets off to the player.</summary>
    public event Action<Gift, Bonus?>? BonusSpawned, BonusReleased;

    protected override void Start()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        if (animator is null && Shell() is { } shell) animator = DefaultAnimators.AddGift(gameObject, shell);
    }

    private Transform? Shell()
    {
        if (GetComponent<MeshRenderer>() is not null) return transform;
        foreach (var child in transform.Children)
            if (child.gameObject != particleSystem && child.gameObject.GetComponentInChildren<MeshRenderer>(true) is not null) return child;
        return null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (destruction) return;
        var other = collision.rigidbody?.gameObject ?? collision.gameObject;
        if (!other.CompareTag(PlayerCollider.PLAYER_TAG) && !collision.gameObject.CompareTag(PlayerCollider.PLAYER_TAG)) return;
        Open(other.transform);
    }

    /// <summary>Opens the gift for a player; a gift already opened ignores it.</summary>
    public void Open(Transform opener)
    {
        if (destruction) return;
        player = opener;
        destruction = true;
        StartCoroutine(Opening());
    }

    private IEnumerator Opening()
    {
        SoundCues.PlayAtSource(SoundCues.BOX);
        if (animator is not null)
        {
            animator.SetTrigger("go");
            yield return new WaitForSeconds(timer);
        }
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) Effects.Play(ps);
        SpawnAndCollect();
        foreach (var c in GetComponents<Collider>()) c.enabled = false;
        Debug.Log($"Gift {name} children {transform.childCount}");
        foreach (var child in transform.Children)
            if (child.gameObject != particleSystem) child.gameObject.SetActive(false);
        // a gift that is itself the box hides its own look too
        if (GetComponent<MeshRenderer>() is { } look) look.enabled = false;
    }

    public void SpawnAndCollect()
    {
        var template = type switch
        {
            BonusType.Coin => assets?.coin ?? CollectibleTemplates.Coin,
            BonusType.Magnet => assets?.magnet ?? CollectibleTemplates.Magnet,
            BonusType.Battery => assets?.battery ?? CollectibleTemplates.Battery,
            _ => null,
        };
        if (template is null) return;
        Debug.Log("GIFT SPAWN");
        var spawned = template.Instantiate(transform.parent);
        spawned.transform.localRotation = transform.localRotation;
        spawned.transform.localPosition = transform.localPosition;
        // templates put their body out on the ring: lift the bonus so that its body shows just above the gift
        var bonus = spawned.GetComponentInChildren<Bonus>(true);
        var from = bonus?.transform.position ?? spawned.transform.position;
        spawned.transform.position += transform.position + Vector3.UnitY * SPAWN_LIFT - from;
        Spawned = spawned;
        BonusSpawned?.Invoke(this, bonus);
        StartCoroutine(Grow(spawned));
    }

    private IEnumerator Grow(GameObject? spawned)
    {
        if (spawned is null || spawned.IsDestroyed)
        {
            Debug.LogError("Bonus animation error: no bonus");
            yield break;
        }
        if (spawned.transform.childCount == 0)
        {
            Debug.LogError("Bonus animation error: no body");
            yield break;
        }
        var bodyT = spawned.transform.GetChild(0);
        var baseSize = bodyT.localScale.Y;
        var reach = spawned.GetComponentsInChildren<Collider>().FindAll(c => c.isTrigger && c.enabled);
        foreach (var c in reach) c.enabled = false;
        var t = 0f;
        while (t < GROW_TIME)
        {
            if (bodyT.IsDestroyed)
            {
                Debug.LogWarning(string.Format("Bonus animation canceled {0} {1}", spawned, bodyT));
                foreach (var c in reach) if (!c.IsDestroyed) c.enabled = true;
                if (!spawned.IsDestroyed) Release(spawned);
                yield break;
            }
            var s = baseSize * 1.2f * t / GROW_TIME + 0.3f;
            bodyT.localScale = new Vector3(s, s, s);
            t += Time.deltaTime;
            yield return null;
        }
        Debug.Log(string.Format("TIME:  {0}", t));
        if (!bodyT.IsDestroyed) bodyT.localScale = new Vector3(baseSize, baseSize, baseSize);
        foreach (var c in reach) if (!c.IsDestroyed) c.enabled = true;
        Release(spawned);
    }

    private void Release(GameObject spawned)
    {
        var bonus = spawned.GetComponentInChildren<Bonus>(true);
        if (bonus is not null && player is not null && !player.IsDestroyed) bonus.Collect(player);
        BonusReleased?.Invoke(this, bonus);
    }
}
