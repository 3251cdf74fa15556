using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// A spring platform: a landing bounces the player <see cref="strength"/> times as fast, unless the spring is still
/// moving from the last landing (its animator is in "move"), when the bounce is a normal one. Either way the
/// spring's particles and sound play. A template without an animator gets the default spring on its look.
/// </summary>
public sealed class Jumper : Component
{
    public const string MOVE_STATE = "move";

    public float strength = 2;
    public Animator? animator;
    public List<ParticleSystem> particles = new();

    private bool wired;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (wired) return;
        wired = true;
        animator ??= GetComponentInChildren<Animator>(true);
        if (animator is null && Look() is { } look) animator = DefaultAnimators.AddJumper(gameObject, look);
        particles = GetComponentsInChildren<ParticleSystem>(true);
    }

    // The theme's pad is the child that is drawn; the collider child is not.
    private Transform? Look()
    {
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponentInChildren<MeshRenderer>(true) is not null) return child;
        return null;
    }

    /// <summary>The multiplier of a landing now.</summary>
    public float ActivateJumper()
    {
        Wire();
        var multiplier = strength;
        if (animator is not null)
        {
            if (animator.GetCurrentAnimatorStateInfo().IsName(MOVE_STATE)) multiplier = 1;
            else animator.SetTrigger("go");
        }
        Effects.Play(particles);
        SoundCues.PlayAtSource(SoundCues.JUMPER_ACTIVATION);
        return multiplier;
    }
}
