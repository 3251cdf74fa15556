/*
 * Turns the character's physics contacts into bounces, damage, a win or collected bonuses. Solid
 * contacts are judged by their averaged normal and the other object's tag; trigger contacts lead
 * to CollectBonus, which hands a bonus within reach to AddBonus. For a magnet or battery AddBonus
 * only sets a timer: the timer's events, subscribed in Start, call the Started and Ended methods,
 * which change the collecting radius, hits and effects, and SetFraction, which reports the time
 * left. So Start must have run before a power-up can take effect.
 */
using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

public sealed partial class PlayerController
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!alive) return;
        RefreshGround(sphere: sphereCheck, QueryTriggerInteraction.Ignore);
        // The mean decides what counts as a landing: one floor contact (0,1,0) and one wall
        // contact (1,0,0) average to Y 0.5, which is not above 0.5, so there is no bounce.
        var normal = AvgCollisionNormals(collision);
        var landing = normal.Y > 0.5f;
        var multiplier = 1f;
        var other = collision.gameObject;
        switch (other.tag)
        {
            case "Enemy":
                var part = other.GetComponent<EnemyPart>();
                if (part is not null && part.PlayerHit(gameObject, 1) == PartType.Damaging) TakeDamage(other, 1);
                break;
            case "Solid":
                // The jumper is activated only by a landing, so brushing its side neither triggers
                // it nor changes the multiplier.
                if (landing && other.GetComponentInParent<Jumper>() is { } jumper) multiplier = jumper.ActivateJumper();
                break;
            case "Bad":
                TakeDamage(other, 1);
                break;
            case "Finish":
                Win();
                return;
            case "Tower":
                if ((normal.Y > 0.5f || normal.Y < -0.5f) && other.GetComponentInParent<WoodenBox>() is { } box) box.Break();
                break;
        }
        // Runs after the damage cases on purpose: a survived hit still bounces, while a fatal one
        // has cleared alive and Jump returns at once.
        if (landing) Jump(multiplier);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!alive || !collisionNew) return;
        var normal = AvgCollisionNormals(collision);
        // A side contact nudges the tower away from it (in the frame the turn is measured in).
        var side = TR?.ToTower(normal).Z ?? normal.Z;
        // A normal with Z 0.5 in that frame turns the tower by -0.1 on each call; a flat floor,
        // with Z 0, gives no turn.
        TR?.HardRotate(side * -0.2f);
        if (normal.Y > 0.5f)
        {
            RefreshGround(sphere: false, QueryTriggerInteraction.UseGlobal);
            if (groundCheck.onGround) Jump(1);
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (other is not null && other.gameObject.CompareTag("Bonus")) CollectBonus(other.gameObject);
    }

    // One probe per physics step, shared by the first-contact and the resting-contact handling.
    private void RefreshGround(bool sphere, QueryTriggerInteraction triggers)
    {
        // The first caller in a physics step fixes the answer for that step, so a resting contact
        // may reuse the sphere probe of a first contact instead of casting its own ray.
        if (!groundCheck.IsOld) return;
        var origin = transform.position;
        var down = -transform.up;
        bool hit;
        if (sphere)
        {
            // A probe as wide as the ball would start inside the floor it rests on and miss it.
            var r = Math.Min(SPHERE_PROBE_RADIUS, BallRadius * 0.9f);
            hit = Physics.SphereCast(origin, r, down, GROUND_DISTANCE, GROUND_MASK, triggers);
        }
        else hit = Physics.Raycast(origin, down, GROUND_DISTANCE, GROUND_MASK, triggers);
        groundCheck = GroundCheck.Now(hit);
    }

    /// <summary>The radius of the character's solid sphere.</summary>
    public float BallRadius
    {
        get
        {
            var components = gameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is SphereCollider { isTrigger: false } c)
                    return c.radius * MathF.Max(transform.lossyScale.X, MathF.Max(transform.lossyScale.Y, transform.lossyScale.Z));
            // Without a solid sphere the probe radius becomes 0.45, from 0.5 × 0.9.
            return 0.5f;
        }
    }

    public void CollectBonus(GameObject? bonusObject)
    {
        if (bonusObject is null || bonusObject.IsDestroyed) return;
        var bonus = bonusObject.GetComponentInChildren<Bonus>(true);
        // Both of the character's spheres report the same bonus; once taken it is inactive until it is gone.
        if (bonus is null || !bonus.gameObject.activeInHierarchy) return;
        // A magnet or battery must be within the initial radius even while the collecting sphere
        // is widened; only coins are drawn from farther away.
        if (bonus.Type != BonusType.Coin && !IsClose(bonus.transform)) return;
        bonus.Collect(transform);
        // A coin touched at distance 3 with an initial radius of 1 gets Collect but is not
        // credited yet; later trigger calls try again until it is close enough.
        if (Vector3.Distance(bonus.transform.position, transform.position) > initialCollectSphereRadius) return;
        var type = bonus.Type;
        AddBonus(type);
        // AddBonus counts coins itself, so counting them here too would double them.
        if (type != BonusType.Coin) GameManager.Instance?.Stats?.Collect(type);
        bonus.gameObject.SetActive(false);
        Destroy(bonus.gameObject);
    }

    public void AddBonus(BonusType b)
    {
        switch (b)
        {
            case BonusType.Coin:
                SoundCues.PlayCoin(COIN_SERIES_TIME);
                GameManager.Instance?.Stats?.Collect(BonusType.Coin);
                break;
            case BonusType.Battery:
                SoundCues.PlayAtSource(SoundCues.MAGNET);
                invincibilityTimer.SetTime(invincibilityDuration);
                break;
            case BonusType.Magnet:
                SoundCues.PlayAtSource(SoundCues.MAGNET);
                magnetTimer.SetTime(magnetDuration);
                break;
        }
        BonusTaken?.Invoke(b);
    }

    /// <summary>Raised when a bonus is applied (sounds hook in here).</summary>
    public event Action<BonusType>? BonusTaken;

    private void MagnetStarted(float t)
    {
        if (collectSphere is not null) collectSphere.radius = magnetRadius;
        effectMagnet?.SetActive(true);
        PublishStarted(BonusType.Magnet, t);
        Debug.Log(string.Format("Magnet activated: {0} duration", t));
    }

    private void MagnetEnded()
    {
        if (collectSphere is not null) collectSphere.radius = initialCollectSphereRadius;
        effectMagnet?.SetActive(false);
        PublishEnded(BonusType.Magnet);
    }

    private void BatteryStarted(float t)
    {
        invincibilityHits = invincibilityHitsMax;
        effectBattery?.SetActive(true);
        PublishStarted(BonusType.Battery, t);
        Debug.Log(string.Format("Battarey activated: {0} hits protection", invincibilityHits));
    }

    private void BatteryEnded()
    {
        // Clears hits left over when the time runs out; otherwise they would go on absorbing
        // damage without a battery.
        invincibilityHits = 0;
        effectBattery?.SetActive(false);
        PublishEnded(BonusType.Battery);
    }

    // The boost events go out only when there is an event bus and a catalogue to name the item.
    private static void PublishStarted(BonusType type, float seconds)
    {
        // Seconds are rounded to the nearest whole number, halves to the even one: 7.5 gives 8,
        // 6.5 gives 6.
        if (EventManager.HasInstance && Tuning.BoostItem(type) is { } item)
            EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(item, (int)MathF.Round(seconds)));
    }

    private static void PublishEnded(BonusType type)
    {
        if (EventManager.HasInstance && Tuning.BoostItem(type) is { } item)
            EventManager.Instance.TriggerEvent(new GameEvents.BoostEnded(item));
    }

    private static void SetFraction(float left, float full, bool magnet)
    {
        var stats = GameManager.Instance?.Stats;
        if (stats is null) return;
        // With 3 of 12 seconds left this is 0.25; a zero or negative duration gives 0 instead of a
        // division by zero.
        var f = full <= 0 ? 0 : left / full;
        if (magnet) stats.MagnetTimeLeft = f; else stats.BatteryTimeLeft = f;
    }
}
