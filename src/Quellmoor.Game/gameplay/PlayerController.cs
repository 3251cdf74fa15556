using System.Numerics;
using Timer = Assets.Scripts.GamePlay.Timer;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// The bouncing character. It never steers sideways: every landing sets the body's velocity to
/// <see cref="jumpVelocity"/> (times a jumper's strength), a constant downward force brings it down again, and
/// the fall speed is capped at <see cref="maxFall"/>. Contacts are read by the other object's tag: "Solid" bounces
/// (a <see cref="Jumper"/> harder), "Bad" hurts, "Enemy" asks the enemy part, "Tower" breaks a wooden box, "Finish"
/// wins. Two power-ups run on timers: the magnet widens the collecting sphere, the battery absorbs hits.
/// Damage is accepted at most once per <see cref="HIT_TIME_DISTANCE"/> of game time.
/// </summary>
public sealed partial class PlayerController : Component
{
    public const float DEATH_VOLUME = 1.0f;
    public const float HIT_TIME_DISTANCE = 0.05f;
    /// <summary>Coins picked up closer together than this (seconds) climb the coin chime series.</summary>
    public const float COIN_SERIES_TIME = 0.5f;
    public const float GROUND_DISTANCE = 1.3f;
    public const int GROUND_MASK = 0x40000;
    private const float SPHERE_PROBE_RADIUS = 0.5f;

    public TowerRotator? TR;
    public Transform? skin;
    public Vector3 jumpVelocity = new(0, 5, 0);
    public Vector3 maxFall = new(0, -6, 0);
    public SphereCollider? collectSphere;
    public float initialCollectSphereRadius = 1;
    public float magnetRadius;
    public float magnetDuration { get; set; }
    public readonly Timer magnetTimer = new();
    public float invincibilityDuration { get; set; }
    public readonly Timer invincibilityTimer = new();
    public int invincibilityHits;
    public int invincibilityHitsMax = 1;
    public Rigidbody? body;
    public Transform? tower;
    public Template? jumpEffect, scoreEffect;
    public GameObject? effectBattery, effectMagnet;
    public bool alive = true;
    public Quaternion initialRotation = Quaternion.Identity;
    public float lastHitTime = float.NegativeInfinity;
    public bool InvincibleCheat { get; set; }
    public GroundCheck groundCheck;
    public bool collisionNew = true;
    public bool sphereCheck = true;

    /// <summary>Raised on every bounce with the multiplier used (effects and sound hook in here).</summary>
    public event Action<float>? Bounced;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (collectSphere is not null) initialCollectSphereRadius = collectSphere.radius;
        if (skin is not null) initialRotation = skin.localRotation;
        LoadSettings();
        magnetTimer.TimerStarted += (_, t) => MagnetStarted(t);
        magnetTimer.TimerEnded += (_, _) => MagnetEnded();
        magnetTimer.DurationChanged += (_, f) => SetFraction(f, magnetDuration, magnet: true);
        invincibilityTimer.TimerStarted += (_, t) => BatteryStarted(t);
        invincibilityTimer.TimerEnded += (_, _) => BatteryEnded();
        invincibilityTimer.DurationChanged += (_, f) => SetFraction(f, invincibilityDuration, magnet: false);
        if (TR is not null) TR.Carried += Carry;
    }

    public void LoadSettings()
    {
        var s = Tuning.Current;
        if (s is null)
        {
            Debug.Log("Failed to load settings");
            return;
        }
        magnetDuration = s.TimeMagnet;
        invincibilityDuration = s.TimeBattery;
        magnetRadius = s.RadiusMagnet;
        invincibilityHitsMax = s.BatteryPower;
        Debug.Log(string.Format("LOADED MAGNET Dur:{0} Rad: {1} BATTERY Dur: {2} Hits: {3}", magnetDuration, magnetRadius, invincibilityDuration, invincibilityHitsMax));
    }

    protected override void Update()
    {
        magnetTimer.Update();
        invincibilityTimer.Update();
    }

    /// <summary>
    /// The fall limit. The step about to run adds this step's downward acceleration, so the limit is applied to the
    /// speed the step will move with: the character never falls faster than <see cref="maxFall"/>.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!alive || body is null) return;
        var v = body.velocity;
        var accel = body.constantForce.Y / body.mass + (body.useGravity ? Physics.gravity.Y : 0);
        var dv = Math.Min(0, accel) * Time.fixedDeltaTime;
        if (v.Y + dv < maxFall.Y) body.velocity = v with { Y = maxFall.Y - dv };
    }

    protected override void OnDestroy()
    {
        magnetTimer.Dispose();
        invincibilityTimer.Dispose();
        if (TR is not null) TR.Carried -= Carry;
    }

    // The tower turned by carrying the character round the axis: its velocity turns with it.
    private void Carry(Quaternion turn)
    {
        if (body is not null) body.velocity = Vector3.Transform(body.velocity, turn);
    }

    public void Jump(float multiplier)
    {
        var gm = GameManager.Instance;
        if (gm is not null && !gm.isPlaying) return;
        if (!alive) return;
        if (body is not null) body.velocity = jumpVelocity * multiplier;
        if (jumpEffect is not null)
        {
            var fx = jumpEffect.Instantiate();
            fx.transform.position = transform.position - new Vector3(0, 0.5f, 0);
            fx.transform.SetParent(tower, true);
            Destroy(fx, 1f);
        }
        SoundCues.PlayAtSource(SoundCues.BOUNCE);
        Bounced?.Invoke(multiplier);
    }

    public void TakeDamage(object? damager, float dmg)
    {
        Debug.Log(string.Format("Threat to player, {0} - {1} HP:{2} INV:{3}", (damager as Object)?.name ?? damager, dmg, invincibilityHits, InvincibleCheat));
        if (InvincibleCheat) return;
        var now = Time.time;
        if (now - lastHitTime < HIT_TIME_DISTANCE) return;
        lastHitTime = now;
        if (invincibilityHits <= 0)
        {
            Die();
            return;
        }
        invincibilityHits--;
        if (invincibilityHits <= 1) invincibilityTimer.EndTimer();
    }

    public void Die()
    {
        if (!alive) return;
        alive = false;
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.Sleep();
        }
        invincibilityTimer.EndTimer();
        magnetTimer.EndTimer();
        SoundCues.PlayAtSource(SoundCues.HERO_DEATH, DEATH_VOLUME);
        Died?.Invoke(this);
        GameManager.Instance?.LevelDeath();
        Destroy(gameObject);
    }

    /// <summary>Raised when the character dies, before the level session hears of it.</summary>
    public event Action<PlayerController>? Died;

    public void Win()
    {
        GameManager.Instance?.LevelWin();
        invincibilityTimer.EndTimer();
        magnetTimer.EndTimer();
    }

    public bool IsClose(Transform? t) => t is not null && !t.IsDestroyed && Vector3.Distance(t.position, transform.position) <= initialCollectSphereRadius;

    public void Tilt(TiltDirection direction)
    {
        if (skin is null) return;
        skin.localRotation = direction switch
        {
            TiltDirection.Left => initialRotation * MathUtil.Yaw(30),
            TiltDirection.Right => initialRotation * MathUtil.Yaw(-30),
            _ => initialRotation,
        };
    }

    public void ShowScore(int amount)
    {
        if (scoreEffect is null) return;
        var popup = scoreEffect.Instantiate();
        var offset = TR?.FromTower(new Vector3(2, 2, 0)) ?? new Vector3(2, 2, 0);
        popup.transform.position = transform.position + offset;
        popup.transform.SetParent(GameManager.Instance?.Tower, true);
        var text = popup.GetComponentInChildren<TextMesh>();
        if (text is not null) text.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The mean of a collision's contact normals, component by component.</summary>
    public static Vector3 AvgCollisionNormals(Collision collision)
    {
        var n = collision.contactCount;
        if (n == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (var i = 0; i < n; i++) sum += collision.GetContact(i).normal;
        return sum / n;
    }
}

/// <summary>The ground probe of one physics step.</summary>
public readonly record struct GroundCheck(bool onGround, float fixedTime)
{
    public static GroundCheck Now(bool onGround) => new(onGround, Time.fixedTime);
    public bool IsOld => fixedTime != Time.fixedTime;
}
