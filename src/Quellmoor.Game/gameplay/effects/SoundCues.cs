using System.Numerics;

namespace Quellmoor.Gameplay;

/// <summary>How a gameplay sound is meant to be heard.</summary>
public enum SoundCueKind
{
    /// <summary>On the global source, wherever the player is.</summary>
    Global,
    /// <summary>Only when the player is near the point (the sound manager decides the range).</summary>
    NearPlayer,
    /// <summary>A creature's death cry.</summary>
    NpcDeath,
}

/// <summary>One request for a sound: its resource name, how it is heard, where, and how loud.</summary>
public readonly record struct SoundCue(string Name, SoundCueKind Kind, Vector3 Position, float Volume);

/// <summary>
/// The sounds hazards and collectibles ask for. Gameplay objects never reach an audio source themselves: they
/// raise a cue here and the sound manager, when there is one, plays it. Without a listener every cue is silent,
/// so the objects behave the same in tests and in a build without sound.
/// </summary>
public static class SoundCues
{
    public const string BOX = "Box";
    public const string BLOCK_SHOOT = "Block_Shoot";
    public const string SPIKES = "Spikes";
    public const string JUMPER_ACTIVATION = "Jumper_Activation";
    public const string NPC_DEATH = "Npc_Death";

    /// <summary>Raised synchronously on the main thread for every cue.</summary>
    public static event Action<SoundCue>? Requested;

    public static void PlayAtSource(string name, float volume = 1f) => Raise(new SoundCue(name, SoundCueKind.Global, Vector3.Zero, volume));

    public static void PlayNearPlayer(string name, Vector3 position, float volume = 1f) =>
        Raise(new SoundCue(name, SoundCueKind.NearPlayer, position, volume));

    public static void PlayNpcDeath(Vector3 position) => Raise(new SoundCue(NPC_DEATH, SoundCueKind.NpcDeath, position, 1f));

    private static void Raise(SoundCue cue) => Requested?.Invoke(cue);
}
