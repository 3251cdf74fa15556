namespace Quellmoor.Engine.Audio;

/// <summary>
/// Plays one clip at a time (plus any number of one-shots). Time runs on the real frame clock scaled by
/// <see cref="pitch"/>, so a game pause does not stop sound; a clip that is not looping stops at its end. A disabled
/// or destroyed source stops. With <see cref="playOnAwake"/> the clip starts at the first frame and whenever the
/// source is enabled again.
/// </summary>
public sealed class AudioSource : Component
{
    private float m_volume = 1f;

    public AudioClip? clip { get; set; }
    /// <summary>0..1.</summary>
    public float volume { get => m_volume; set => m_volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed (and so pitch), above 0.</summary>
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    /// <summary>Keeps playing silently.</summary>
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    private IAudioBackend Backend => AudioSystem.For(Runtime);

    public void Play()
    {
        if (clip is null) { Debug.LogWarning($"[Audio] {gameObject.name}: Play with no clip"); return; }
        if (isPlaying || isPaused) Backend.Stop(this);
        time = 0;
        isPlaying = true; isPaused = false;
        Backend.Play(this);
    }

    public void Stop()
    {
        if (!isPlaying && !isPaused) return;
        isPlaying = false; isPaused = false;
        time = 0;
        Backend.Stop(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false; isPaused = true;
        Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false; isPlaying = true;
        Backend.Resume(this);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        Backend.PlayOneShot(this, oneShot, Math.Max(0, volumeScale));
    }

    /// <summary>Plays a clip once from a temporary object that removes itself afterwards.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.PlayOneShot(clip, volume);
        Destroy(go, clip.length + 0.1f);
    }

    protected override void Start()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnEnable()
    {
        if (started && playOnAwake && clip is not null && !isPlaying) Play();
    }

    protected override void Update()
    {
        if (!isPlaying || clip is null) return;
        time += (Runtime?.Time.unscaledDeltaTime ?? 0) * Math.Max(0, pitch);
        if (time < clip.length) return;
        if (loop && clip.length > 0) time %= clip.length;
        else { isPlaying = false; time = 0; Backend.Stop(this); }
    }

    protected override void OnDisable() => Stop();
}

/// <summary>The ears of the scene: one global volume and pause over every source.</summary>
public sealed class AudioListener : Component
{
    private static float s_volume = 1f;

    /// <summary>0..1, multiplied into every sound.</summary>
    public static float volume { get => s_volume; set => s_volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Silences everything without stopping it.</summary>
    public static bool pause { get; set; }
}
