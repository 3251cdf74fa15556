using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Content;

public sealed partial class SoundManager
{

    private int coinSeriesNext;
    private float lastCoinTime = float.NegativeInfinity;

    private static GameManager? Session => Game.HasInstance ? Game.Instance.GameManagerController as GameManager : null;

    /// <summary>
    /// Plays one effect once on <paramref name="source"/>, over whatever it is playing: the bundle's next name, or
    /// the one at <paramref name="number"/>. Nothing while sound is off or no level is being played, and nothing
    /// when the same bundle played less than <see cref="NEXT_SOUND_DELAY"/> seconds ago.
    /// </summary>
    public void PlaySoundAtSource(SoundBundle? bundle, AudioSource? source, int? number = null, float volume = 1f) =>
        TryPlay(bundle, source, number, volume);

    private bool TryPlay(SoundBundle? bundle, AudioSource? source, int? number, float volume)
    {
        if (!Switches.sound || Session is not { isPlaying: true }) return false;
        if (bundle is null || source is null || source.IsDestroyed) return false;
        var now = Time.time;
        // a hair of slack, so that frame times summed in floats never hold back a sound that is due
        if (lastPlayTime.TryGetValue(bundle.Name, out var last) && now - last < NEXT_SOUND_DELAY - 1e-4f) return false;
        var v = Math.Clamp(bundle.Volume * volume * EFFECTS_VOLUME, 0f, 1f);
        var name = number is int n ? bundle.Next(n) : bundle.Next();
        var clip = GetSoundClip(name);
        if (clip is not null) source.PlayOneShot(clip, v);
        lastPlayTime[bundle.Name] = now;
        return true;
    }

    /// <summary>Plays on the effects source only when <paramref name="position"/> is within <see cref="DISTANCE_FOR_SOUND"/> of the player.</summary>
    public void PlayGlobalPlayerProximitySound(SoundBundle? bundle, Vector3 position, int? number = null, float volume = 1f)
    {
        var player = Session?.player;
        if (player is null || player.IsDestroyed) return;
        if (Vector3.Distance(player.transform.position, position) < DISTANCE_FOR_SOUND)
            PlaySoundAtSource(bundle, AudioSourceGlobal, number, volume);
    }

    /// <summary>
    /// The coin pick-up: a coin within <paramref name="maxSeriesTime"/> seconds of the last one sounded takes the
    /// next, higher chime of the series (wrapping after the last); after a longer pause the series starts again.
    /// </summary>
    public void PlayCoinSound(float maxSeriesTime)
    {
        var now = Time.time;
        var number = now - lastCoinTime <= maxSeriesTime ? coinSeriesNext : 0;
        if (!TryPlay(SFX.Coin_v3, AudioSourceGlobal, number, 1f)) return;
        lastCoinTime = now;
        coinSeriesNext = (number + 1) % Math.Max(1, SFX.Coin_v3.Count);
    }

    public void PlayNpcDeathSound() => PlaySoundAtSource(SFX.NPC_Death_Spark_Punch, AudioSourceGlobal, 0, 1f);

    private void OnCue(SoundCue cue)
    {
        switch (cue.Kind)
        {
            case SoundCueKind.Coin:
                PlayCoinSound(cue.SeriesTime);
                break;
            case SoundCueKind.NpcDeath:
                PlayNpcDeathSound();
                break;
            case SoundCueKind.NearPlayer:
                PlayGlobalPlayerProximitySound(Bundle(cue.Name), cue.Position, 0, cue.Volume);
                break;
            default:
                PlaySoundAtSource(Bundle(cue.Name), AudioSourceGlobal, 0, cue.Volume);
                break;
        }
    }

    private static SoundBundle? Bundle(string name)
    {
        if (SFX.ByName.TryGetValue(name, out var b)) return b;
        Debug.LogWarning(TAG + "no sound bundle \"" + name + "\"");
        return null;
    }
}
