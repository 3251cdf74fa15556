using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// A body part of a hazard that wants to know when the player touches it: raises <see cref="PlayerHit"/> with the
/// player's object on the first contact (a collision or a trigger overlap). With <see cref="ignoreTriggers"/> set,
/// a contact made by one of the player's triggers (its collecting sphere, which reaches far beyond the ball) does
/// not count: only the ball itself touches.
/// </summary>
public sealed class PlayerCollider : Component
{
    public const string PLAYER_TAG = "Player";

    public bool ignoreTriggers = true;

    /// <summary>Raised with this part as sender and the player's object.</summary>
    public event EventHandler<GameObject>? PlayerHit;

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.collider);

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    private void Touch(Collider? other)
    {
        if (other is null || other.IsDestroyed) return;
        if (ignoreTriggers && other.isTrigger) return;
        // the ball's collider may sit on a child of the player object: the tag is read where the body is
        var player = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!player.CompareTag(PLAYER_TAG) && !other.gameObject.CompareTag(PLAYER_TAG)) return;
        PlayerHit?.Invoke(this, player.CompareTag(PLAYER_TAG) ? player : other.gameObject);
    }
}
