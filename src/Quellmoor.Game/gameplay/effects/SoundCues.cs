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
    /// <summary>A coin picked up: a quick run of coins climbs a chime series.</summary>
    Coin,
}

/// <summary>
/// One request for a sound: the effect's name, how it is heard, where, and how loud; for coins, the longest pause
/// between two pick-ups that still continues a series.
/// </summary>
public readonly record struct SoundCue(string Name, SoundCueKind Kind, Vector3 Position, float Volume, float SeriesTime = 0f);

/// <summary>
/// The sounds the character, hazards and collectibles ask for, named as the sound manager's effect bundles.
/// Gameplay objects never reach an audio source themselves: they raise a cue here and the sound manager, when there
/// is one, plays it. Without a listener every cue is silent,
/// so the objects behave the same in tests and in a build without sound.
/// </summary>
public static class SoundCues
{
    public const string BOX = "Box";
    public const string BLOCK_SHOOT = "Block_Shoot";
    public const string SPIKES = "Spikes";
    public const string JUMPER_ACTIVATION = "Jumper_Activation";
    public const string NPC_DEATH = "NPC_Death_Spark_Punch";
    public const string BOUNCE = "Bounce";
    public const string HERO_DEATH = "Hero_Death_3";
    public const string LEVEL_WIN = "Game_Win_2_1";
    public const string MAGNET = "Magnet";
    public const string COIN = "Coin_v3";

    /// <summary>Raised synchronously on the main thread for every cue.</summary>
    public static event Action<SoundCue>? Requested;

    public static void PlayAtSource(string name, float volume = 1f) => Raise(new SoundCue(name, SoundCueKind.Global, Vector3.Zero, volume));

    public static void PlayNearPlayer(string name, Vector3 position, float volume = 1f) =>
        Raise(new SoundCue(name, SoundCueKind.NearPlayer, position, volume));

    public static void PlayNpcDeath(Vector3 position) => Raise(new SoundCue(NPC_DEATH, SoundCueKind.NpcDeath, position, 1f));

    public static void PlayCoin(float maxSeriesTime) => Raise(new SoundCue(COIN, SoundCueKind.Coin, Vector3.Zero, 1f, maxSeriesTime));

    private static void Raise(SoundCue cue) => Requested?.Invoke(cue);
}
