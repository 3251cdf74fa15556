using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Audio;

/// <summary>
/// Sound through raylib. Short clips are decoded once into a sound and each playing source or one-shot gets its
/// own alias (its own volume and pitch); long looping clips stream as music, fed every frame. Without an audio
/// device (<see cref="Ready"/> false) every call is silently ignored, so a machine with no sound card runs the game
/// the same way.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Looping clips longer than this stream instead of being held decoded in memory.</summary>
    public const float StreamAbove = 8f;

    private sealed class Voice
    {
        public AudioClip clip = null!;
        public bool music;
        public Rl.Sound sound;
        public Rl.Music stream;
        public bool paused;
    }

    private readonly Dictionary<AudioClip, Rl.Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Rl.Sound alias, AudioSource source)> oneShots = new();
    private readonly List<AudioSource> ended = new();

    public RaylibAudioBackend(bool openDevice)
    {
        if (!openDevice) return;
        QuietAlsa.Install();
        try
        {
            // raylib's own line about a missing device is left out too: the warning below says it once
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!Ready) Debug.LogWarning("[Audio] no audio device: playing silently");
    }

    public bool Ready { get; }

    /// <summary>Decodes a sound file the way playing it would (no device needed): its seconds, or null when raylib cannot read it.</summary>
    internal static float? DecodedSeconds(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return null;
        var seconds = wave.SampleCount / (float)wave.SampleRate; // raylib counts frames here, all channels together
        Raylib.UnloadWave(wave);
        return seconds;
    }

    private Rl.Sound? SoundOf(AudioClip clip)
    {
        if (clip.filePath is null) return null;
        if (sounds.TryGetValue(clip, out var s)) return s;
        var loaded = Raylib.LoadSound(clip.filePath);
        s = Raylib.IsSoundValid(loaded) ? loaded : null;
        if (s is null) Debug.LogWarning($"[Audio] cannot decode {clip.filePath}");
        sounds[clip] = s;
        return s;
    }

    private static float VolumeOf(AudioSource s, float scale = 1f) =>
        s.mute || AudioListener.pause ? 0f : s.volume * scale * AudioListener.volume;

    public void Play(AudioSource source)
    {
        if (!Ready || source.clip is not { filePath: not null } clip) return;
        Stop(source);
        var v = new Voice { clip = clip };
        if (source.loop && clip.length > StreamAbove)
        {
            v.music = true;
            v.stream = Raylib.LoadMusicStream(clip.filePath);
            if (!Raylib.IsMusicValid(v.stream)) { Debug.LogWarning($"[Audio] cannot stream {clip.filePath}"); return; }
            v.stream.Looping = true;
            Raylib.SetMusicVolume(v.stream, VolumeOf(source));
            Raylib.SetMusicPitch(v.stream, Math.Max(0.01f, source.pitch));
            Raylib.PlayMusicStream(v.stream);
            if (source.time > 0) Raylib.SeekMusicStream(v.stream, source.time);
        }
        else
        {
            if (SoundOf(clip) is not { } baseSound) return;
            v.sound = Raylib.LoadSoundAlias(baseSound);
            Raylib.SetSoundVolume(v.sound, VolumeOf(source));
            Raylib.SetSoundPitch(v.sound, Math.Max(0.01f, source.pitch));
            Raylib.PlaySound(v.sound);
        }
        voices[source] = v;
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !voices.Remove(source, out var v)) return;
        Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.music) { Raylib.StopMusicStream(v.stream); Raylib.UnloadMusicStream(v.stream); }
        else { Raylib.StopSound(v.sound); Raylib.UnloadSoundAlias(v.sound); }
    }

    public void Pause(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var v)) return;
        v.paused = true;
        if (v.music) Raylib.PauseMusicStream(v.stream); else Raylib.PauseSound(v.sound);
    }

    public void Resume(AudioSource source)
    {
        if (!Ready || !voices.TryGetValue(source, out var v)) return;
        v.paused = false;
        if (v.music) Raylib.ResumeMusicStream(v.stream); else Raylib.ResumeSound(v.sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Ready || SoundOf(clip) is not { } baseSound) return;
        var alias = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(alias, VolumeOf(source, volumeScale));
        Raylib.SetSoundPitch(alias, Math.Max(0.01f, source.pitch));
        Raylib.PlaySound(alias);
        oneShots.Add((alias, source));
    }

    public void Update()
    {
        if (!Ready) return;
        ended.Clear();
        foreach (var (source, v) in voices)
        {
            if (source.IsDestroyed || (!source.isPlaying && !source.isPaused)) { ended.Add(source); continue; }
            var volume = VolumeOf(source);
            var pitch = Math.Max(0.01f, source.pitch);
            if (v.music)
            {
                Raylib.SetMusicVolume(v.stream, volume);
                Raylib.SetMusicPitch(v.stream, pitch);
                Raylib.UpdateMusicStream(v.stream);
            }
            else
            {
                Raylib.SetSoundVolume(v.sound, volume);
                Raylib.SetSoundPitch(v.sound, pitch);
                // short loops restart themselves; the source's clock decides when a clip that does not loop ends
                if (source.loop && !v.paused && !Raylib.IsSoundPlaying(v.sound)) Raylib.PlaySound(v.sound);
            }
        }
        foreach (var s in ended) Stop(s);
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i].alias)) continue;
            Raylib.UnloadSoundAlias(oneShots[i].alias);
            oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var (alias, _) in oneShots) { Raylib.StopSound(alias); Raylib.UnloadSoundAlias(alias); }
        oneShots.Clear();
        foreach (var s in sounds.Values) if (s is { } snd) Raylib.UnloadSound(snd);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
