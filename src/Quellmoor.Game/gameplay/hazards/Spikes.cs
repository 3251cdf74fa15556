using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// Spikes that come and go: hidden for <see cref="hiddenTime"/> plus the fold-back time, extended for
/// <see cref="extendedTime"/> plus the thrust time, starting hidden; both times are at least 0.1 s. The harm is in
/// the template's colliders tagged "Bad" below this object, which are live only while the spikes are out (a
/// template with none gets a box round the spikes' own mesh). A template without an animator gets the default
/// thrust and fold between its hidden pose (as built) and <see cref="extendedPosition"/>/<see cref="extendedScale"/>.
/// </summary>
public sealed class Spikes : DormantBehaviour
{
    public const float HIDE_ANIMATION = 0.417f;
    public const float EXTEND_ANIMATION = 0.08f;
    public const float MIN_TIME = 0.1f;
    public const string BAD_TAG = "Bad";

    public Animator? anim;
    public float hiddenTime = 1;
    public float extendedTime = 1;
    public bool hidden = true;
    public float timer;
    /// <summary>Local pose of the spikes when out, for the default animation.</summary>
    public Vector3 extendedPosition = Vector3.Zero;
    public Vector3 extendedScale = Vector3.One;

    private readonly List<Collider> harm = new();
    private bool ownAnimator, wasFar, harmBehind;
    private Vector3 hiddenPosition, hiddenScale;

    /// <summary>Raised when the spikes come out (true) or go back (false).</summary>
    public event Action<bool>? Changed;

    /// <summary>How long the current phase lasts.</summary>
    public float PhaseLength => hidden ? hiddenTime + HIDE_ANIMATION : extendedTime + EXTEND_ANIMATION;

    protected override void Start()
    {
        hiddenTime = AtLeast(hiddenTime);
        extendedTime = AtLeast(extendedTime);
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.CompareTag(BAD_TAG)) harm.Add(c);
        if (harm.Count == 0) AddHarm();
        hiddenPosition = transform.localPosition;
        hiddenScale = transform.localScale;
        anim ??= GetComponentInChildren<Animator>(true);
        if (anim is null)
        {
            anim = DefaultAnimators.AddSpikes(gameObject, hiddenPosition, hiddenScale, extendedPosition, extendedScale, EXTEND_ANIMATION, HIDE_ANIMATION);
            ownAnimator = true;
        }
        SetHarm(!hidden);
    }

    // Spikes that came with nothing to hurt with get a box round their points, moving with them.
    private void AddHarm()
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.vertexCount == 0) return;
        if (gameObject.CompareTag("Untagged")) gameObject.tag = BAD_TAG;
        if (!gameObject.CompareTag(BAD_TAG)) return;
        var box = gameObject.AddComponent<BoxCollider>();
        box.center = mesh.bounds.center;
        box.size = mesh.bounds.size;
        harm.Add(box);
    }

    private static float AtLeast(float t) => t >= MIN_TIME ? t : MIN_TIME;

    protected override void Sense(bool far)
    {
        if (ownAnimator)
        {
            DormantClock.Pause(anim, far);
            if (wasFar && !far) Settle();
        }
        // a far spike's colliders follow its phase only once it is near again: nothing far can touch them, and
        // switching colliders on and off is the dearest thing a sleeping spike would do
        if (!far && harmBehind) SetHarm(!hidden);
        wasFar = far;
    }

    protected override void Run(float dt)
    {
        timer += dt;
        var length = PhaseLength;
        if (timer < length) return;
        // the overshoot carries into the next phase, so the rhythm does not drift by a frame per phase
        timer = Math.Min(timer - length, length);
        hidden = !hidden;
        anim?.SetTrigger("go");
        if (IsFar) harmBehind = true;
        else SetHarm(!hidden);
        if (!hidden) SoundCues.PlayNearPlayer(SoundCues.SPIKES, Util.GetTowerPos(transform.position.Y, transform.eulerAngles.Y));
        Changed?.Invoke(!hidden);
    }

    // The default animation slept with the spikes and missed their moves: it picks up where they are now.
    private void Settle()
    {
        anim!.ResetTrigger("go");
        anim.Play(hidden ? "hidden" : "extended");
        transform.localPosition = hidden ? hiddenPosition : extendedPosition;
        transform.localScale = hidden ? hiddenScale : extendedScale;
    }

    private void SetHarm(bool on)
    {
        harmBehind = false;
        foreach (var c in harm)
            if (!c.IsDestroyed) c.enabled = on;
    }
}
