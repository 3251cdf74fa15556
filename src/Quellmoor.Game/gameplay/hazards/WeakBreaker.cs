using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// On a child of a weak platform: the first touch of the player shatters the platform — a broken copy
/// (<see cref="Weak1"/>, the default falling shards when not set) takes its place and the platform is gone.
/// </summary>
public sealed class WeakBreaker : Component
{
    public Template? Weak1;
    public Transform? parent;

    private bool broken;

    protected override void Start() => parent ??= transform.parent;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (broken || !collision.gameObject.CompareTag(PlayerCollider.PLAYER_TAG)
            && collision.rigidbody?.gameObject.CompareTag(PlayerCollider.PLAYER_TAG) != true) return;
        Shatter();
    }

    public void Shatter()
    {
        var platform = parent ?? transform.parent;
        if (broken || platform is null) return;
        broken = true;
        var shards = (Weak1 ?? EffectTemplates.Shards).Instantiate(platform.parent);
        shards.transform.localPosition = platform.localPosition;
        shards.transform.localRotation = platform.localRotation;
        Destroy(platform.gameObject);
    }
}
