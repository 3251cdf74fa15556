using System.Numerics;
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Gameplay;

namespace Quellmoor.Content;

/// <summary>Where the music belongs.</summary>
public enum MusicPlace
{
    None = 0,
    Menu = 1,
    Level = 2,
    AfterLevel = 3,
}

/// <summary>
/// The music and the sound effects, on two sources of the object it lives on: one looping track for the place
/// (map or level), and every effect as a one-shot on the other. Effects play only while a level is being played and
/// the same bundle at most once in <see cref="NEXT_SOUND_DELAY"/> seconds of game time. The player's music and
/// sound switches gate everything. Clips are loaded on first use and kept for the run; a missing or unreadable
/// file is warned about once (by the loader) and stays silent. Main thread only.
/// </summary>
public sealed partial class SoundManager : Component
{
    public const string TAG = "[SoundManager] ";
    public const float MUSIC_VOLUME = 0.4f;
    public const float EFFECTS_VOLUME = 1.0f;
    public const float DISTANCE_FOR_SOUND = 18.0f;
    public const float NEXT_SOUND_DELAY = 0.07f;

    public AudioSource AudioSourceMusic { get; private set; } = null!;
    public AudioSource AudioSourceGlobal { get; private set; } = null!;

    public SoundBundle? currentMusicBundle;
    public MusicPlace CurrentMusicPlace { get; private set; } = MusicPlace.None;

    public readonly Dictionary<string, AudioClip?> preloadedClips = new();
    public readonly Dictionary<string, float> lastPlayTime = new();

    private EventManager? events;

    protected override void Awake()
    {
        AudioSourceMusic = NewSource();
        AudioSourceGlobal = NewSource();
        events = EventManager.Instance;
        events.AddListener<GameEvents.SettingsChenged>(OnSettingsChanged);
        events.AddListener<GameEvents.ToGame>(OnToGame);
        events.AddListener<GameEvents.ToHud>(OnToHud);
        SoundCues.Requested += OnCue;
    }

    private AudioSource NewSource()
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    protected override void OnDestroy()
    {
        SoundCues.Requested -= OnCue;
        if (events is null || events.IsDestroyed) return;
        events.RemoveListener<GameEvents.SettingsChenged>(OnSettingsChanged);
        events.RemoveListener<GameEvents.ToGame>(OnToGame);
        events.RemoveListener<GameEvents.ToHud>(OnToHud);
    }

    private static UserSettingsView Switches
    {
        get
        {
            var user = Game.HasInstance ? Game.Instance.UserData : null;
            return user is null ? new UserSettingsView(false, true, true) : new UserSettingsView(true, user.Settings.IsMusicEnabled, user.Settings.IsSoundEnabled);
        }
    }

    private readonly record struct UserSettingsView(bool exists, bool music, bool sound);

    private void OnSettingsChanged(GameEvents.SettingsChenged e)
    {
        var s = Switches;
        if (!s.exists) return;
        // muting keeps the track running, so turning music on again carries on where it is
        AudioSourceMusic.mute = !s.music;
    }

    private void OnToGame(GameEvents.ToGame e) => PlayLevelMusic();

    private void OnToHud(GameEvents.ToHud e) => PlayMenuMusic();

    // ---- music ----

    public void PlayMenuMusic()
    {
        if (CurrentMusicPlace == MusicPlace.Menu) return;
        RequstMusic(Music.main, MusicPlace.Menu);
    }

    public void PlayLevelMusic()
    {
        if (CurrentMusicPlace == MusicPlace.Level) return;
        RequstMusic(Music.main_2_1, MusicPlace.Level);
    }

    public void RequstMusic(SoundBundle? bundle, MusicPlace toPlace)
    {
        if (bundle is { Count: > 0 })
        {
            CurrentMusicPlace = toPlace;
            PlayMusic(bundle);
        }
        else
        {
            CurrentMusicPlace = MusicPlace.None;
            StopMusic();
        }
    }

    /// <summary>Starts the bundle's track unless music is off or it is the one already playing.</summary>
    public void PlayMusic(SoundBundle bundle)
    {
        if (!Switches.music || ReferenceEquals(bundle, currentMusicBundle)) return;
        currentMusicBundle = bundle;
        PlayMusicNext();
    }

    public void PlayMusicNext()
    {
        if (currentMusicBundle?.Next() is not { } name) return;
        var clip = GetSoundClip(name);
        AudioSourceMusic.Stop();
        AudioSourceMusic.clip = clip;
        if (clip is null) return;
        AudioSourceMusic.loop = true;
        AudioSourceMusic.volume = currentMusicBundle.Volume * MUSIC_VOLUME;
        AudioSourceMusic.Play();
    }

    public void StopMusic()
    {
        currentMusicBundle = null;
        CurrentMusicPlace = MusicPlace.None;
        AudioSourceMusic.Stop();
    }

    // ---- clips ----

    /// <summary>The clip of a resource name under "Sounds/", loaded once; none (cached too) when there is no usable file.</summary>
    public AudioClip? GetSoundClip(string? name)
    {
        if (name is null) return null;
        if (!preloadedClips.TryGetValue(name, out var clip))
        {
            clip = AudioClip.Load("Sounds/" + name);
            // an unreadable file gives a clip of no length (the loader has warned): keep it silent
            if (clip is { length: <= 0 }) clip = null;
            preloadedClips[name] = clip;
        }
        return clip;
    }
}
