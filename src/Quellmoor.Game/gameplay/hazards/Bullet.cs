using System.Numerics;
using Assets.Scripts.Utils;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// A shot circling the tower: each physics step its object (pivot on the axis) turns by <see cref="speed"/> degrees
/// per second, carrying <see cref="body"/> round the ring. The player is hurt only when the body comes within the
/// collecting distance (its collecting sphere reaches farther, and a touch of the sphere alone lets the bullet fly
/// on); anything solid stops it, except <see cref="ignore"/>. A bullet that has gone a whole turn round the tower
/// without hitting anything bursts too, so an open ring never fills up with bullets. Its template gives it a
/// body without gravity (a kinematic one would not see the tower's still colliders).
/// </summary>
public sealed class Bullet : Component, IMovingDanger
{
    public const float EFFECT_LIFETIME = 5f;
    public const float MAX_TURN = 360f;

    /// <summary>The hit effect, made where the body was; the default burst when not set.</summary>
    public Template? dead;
    public Transform? ignore;
    public Transform? body;
    /// <summary>Degrees per second round the tower; the sign gives the direction.</summary>
    public float speed;
    public Template[] models = [];

    private float travelled;
    private bool exploded;
    private Rigidbody? rb;

    public bool Exploded => exploded;

    protected override void Start()
    {
        body ??= transform.Find("Body") ?? (transform.childCount > 0 ? transform.GetChild(0) : transform);
        rb = GetComponent<Rigidbody>();
        if (models.Length > 0) Utils.RandomElement(models)?.Instantiate(body);
    }

    protected override void FixedUpdate()
    {
        if (exploded) return;
        var step = speed * Time.fixedDeltaTime;
        if (!float.IsFinite(step)) return;
        transform.Rotate(Vector3.UnitY, step);
        // a still body would fall asleep and stop seeing what it flies into
        rb?.WakeUp();
        travelled += MathF.Abs(step);
        if (travelled >= MAX_TURN) Explode();
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (exploded || other is null || other.IsDestroyed) return;
        var t = other.transform;
        if (ignore is not null && (t == ignore || IsUnder(t, ignore))) return;
        var player = other.attachedRigidbody?.GetComponent<PlayerController>() ?? other.GetComponentInParent<PlayerController>();
        if (player is not null)
        {
            if (!player.IsClose(body)) return; // the collecting sphere reaches farther than the ball: fly on
            player.TakeDamage(gameObject, 1);
            Explode();
            return;
        }
        // other bonuses, threads and sensors are not in the way
        if (other.isTrigger) return;
        Explode();
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Bursts: the hit effect where the body is, and the bullet is gone at the end of the frame.</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        foreach (var c in GetComponentsInChildren<Collider>()) c.enabled = false;
        var fx = (dead ?? EffectTemplates.BulletHit).Instantiate(transform.parent);
        fx.transform.position = (body ?? transform).position;
        fx.SetActive(true);
        Effects.PlayAll(fx);
        Destroy(fx, EFFECT_LIFETIME);
        Destroy(gameObject);
    }

    protected override void OnEnable() => DangerMap.Add(this);
    protected override void OnDisable() => DangerMap.Remove(this);

    public bool TryGetDanger(out Danger danger)
    {
        danger = default;
        if (exploded || body is null) return false;
        danger = new Danger(body.position, 0.6f, speed, this);
        return true;
    }
}
