using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>How many particles a system throws when it is played (a system without one throws <see cref="Effects.DEFAULT_BURST"/>).</summary>
public sealed class ParticleBurst : Component
{
    public int count = Effects.DEFAULT_BURST;
    /// <summary>Burst once by itself when the effect starts (one-shot effects made from a template).</summary>
    public bool onStart;

    protected override void Start()
    {
        // an effect played by whoever made it has already burst
        if (onStart && GetComponent<ParticleSystem>() is { particleCount: 0 } ps) Effects.Play(ps);
    }
}

/// <summary>Playing particle effects: our particle systems emit continuously only at a rate, so "play" is a burst.</summary>
public static class Effects
{
    public const int DEFAULT_BURST = 12;

    public static void Play(ParticleSystem? ps)
    {
        if (ps is null || ps.IsDestroyed) return;
        ps.Play();
        ps.Emit(ps.GetComponent<ParticleBurst>()?.count ?? DEFAULT_BURST);
    }

    public static void Play(IEnumerable<ParticleSystem> systems)
    {
        foreach (var ps in systems) Play(ps);
    }

    /// <summary>Plays every particle system of the object and its children, inactive ones included.</summary>
    public static void PlayAll(GameObject? root)
    {
        if (root is null || root.IsDestroyed) return;
        Play(root.GetComponentsInChildren<ParticleSystem>(true));
    }
}
