using System.Runtime.CompilerServices;

namespace Quellmoor.Engine.Audio;

/// <summary>
/// What plays sound. Sources call it when they start, stop, pause or fire a one-shot; the host calls
/// <see cref="Update"/> once per frame, when a backend applies volume, pitch and mute changes and keeps streams fed.
/// Playback position and <see cref="AudioSource.isPlaying"/> are kept by the source on the frame clock, so every
/// backend (and a silent one) reports the same.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from <see cref="AudioSource.time"/>, looping per <see cref="AudioSource.loop"/>.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// <summary>Fire and forget: the clip at the source's volume × <paramref name="volumeScale"/>, overlapping anything else.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    void Update();
}

/// <summary>A platform with a sound backend. Platforms without one get a <see cref="RecordingAudioBackend"/>.</summary>
public interface IAudioPlatform
{
    IAudioBackend Audio { get; }
}

public enum AudioEventKind { Play, OneShot, Stop, Pause, Resume }

/// <summary>
/// One call a source made. <see cref="volume"/> is the source volume (times the one-shot scale), before mute and the
/// listener volume, which are given apart.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind kind, string clip, float volume, bool muted, bool loop, string source, int frame);

/// <summary>The headless backend: plays nothing and keeps a list of what would have been played.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> events = new();

    public IReadOnlyList<AudioEvent> Events => events;
    /// <summary>Only the starts (plays and one-shots), the usual thing to assert.</summary>
    public IEnumerable<AudioEvent> Played => events.Where(e => e.kind is AudioEventKind.Play or AudioEventKind.OneShot);
    public void Clear() => events.Clear();

    public void Play(AudioSource s) => Record(AudioEventKind.Play, s, s.clip, s.volume);
    public void Stop(AudioSource s) => Record(AudioEventKind.Stop, s, s.clip, s.volume);
    public void Pause(AudioSource s) => Record(AudioEventKind.Pause, s, s.clip, s.volume);
    public void Resume(AudioSource s) => Record(AudioEventKind.Resume, s, s.clip, s.volume);
    public void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale) => Record(AudioEventKind.OneShot, s, clip, s.volume * volumeScale);
    public void Update() { }

    private void Record(AudioEventKind kind, AudioSource s, AudioClip? clip, float volume) =>
        events.Add(new AudioEvent(kind, clip?.name ?? "", volume, s.mute, kind != AudioEventKind.OneShot && s.loop,
            s.gameObject?.name ?? "", s.Runtime?.Time.frameCount ?? 0));
}

/// <summary>Finds the backend of a runtime.</summary>
public static class AudioSystem
{
    private static readonly ConditionalWeakTable<Runtime, IAudioBackend> recorders = new();
    private static readonly RecordingAudioBackend detached = new();

    public static IAudioBackend For(Runtime? runtime)
    {
        if (runtime is null) return detached;
        if (runtime.Platform is IAudioPlatform p) return p.Audio;
        return recorders.GetValue(runtime, static _ => new RecordingAudioBackend());
    }

    /// <summary>The recording backend of a headless runtime (null when the platform plays real sound).</summary>
    public static RecordingAudioBackend? Recorder(Runtime runtime) => For(runtime) as RecordingAudioBackend;
}
