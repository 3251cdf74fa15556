/*
 * Exercises sound clips and sources on a headless host whose frames last 0.1 s, so playback
 * positions follow from the number of steps taken. File tests write small WAV and Ogg files into a
 * temporary Sounds folder and load them by resource path. Playback tests build a source through a
 * helper, step the host, then compare the source's state and the events held by the recording
 * backend. The constructor redirects the shared resource root, and disposal puts it back.
 */
using System.Buffers.Binary;
using System.Text;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellmoor-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the old root before it
    /// is replaced.
    /// </summary>
    private readonly string previousRoot = Resources.Root;
    private readonly HeadlessHost host = new(frameDelta: 0.1f);

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        Resources.Root = root;
    }

    /// <summary>
    /// The host goes first, while the root and folder it ran with still exist. Root and listener
    /// volume are static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Resources.Root = previousRoot;
        AudioListener.volume = 1;
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Looked up from the host's runtime on each access; the tests rely on that runtime having a
    /// recording backend, hence the null-forgiving mark.
    /// </summary>
    private RecordingAudioBackend Recorder => AudioSystem.Recorder(host.Runtime)!;

    /// <summary>A 16-bit PCM file of the given length, with an extra chunk before the data as some tools write.</summary>
    private string WriteWav(string name, float seconds, int rate = 22050, int channels = 2)
    {
        // The cast cuts to whole frames before multiplying by the frame size, so no frame is
        // split. For 0.75 s at 22050 Hz, 16537.5 becomes 16537 frames, times 4 bytes gives 66148.
        var data = (int)(seconds * rate) * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 for the WAVE tag, 24 for the fmt chunk with its
        // header, 12 for the padded LIST chunk, 8 for the data header, then the samples.
        w.Write("RIFF"u8); w.Write(4 + 24 + 12 + 8 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2);
        w.Write((short)(channels * 2)); w.Write((short)16);
        // The size field says 3 but four bytes follow. A reader that skips 3 without rounding up
        // to an even offset lands one byte short of the data chunk.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        var path = Path.Combine(root, "Sounds", name + ".wav");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    /// <summary>The two pages that matter: the identification header and a last page with the sample count.</summary>
    private string WriteOgg(string name, long samples, int rate)
    {
        // Builds a page with a 27-byte header and a one-entry segment table. The body length goes
        // into one byte, so a body must stay below 255 bytes to fit a single segment.
        static byte[] Page(long granule, byte[] body)
        {
            var p = new byte[27 + 1 + body.Length];
            "OggS"u8.CopyTo(p);
            BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
            p[26] = 1; p[27] = (byte)body.Length;
            body.CopyTo(p, 28);
            return p;
        }
        var ident = new byte[30];
        "\u0001vorbis"u8.CopyTo(ident);
        // Channel count, at offset 11 after the 7-byte signature and the 4-byte version; the
        // sample rate follows at 12.
        ident[11] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        // The middle page carries half the sample count, so a reader that stops before the last
        // page reports half the length.
        var bytes = Page(0, ident).Concat(Page(samples / 2, new byte[40])).Concat(Page(samples, new byte[10])).ToArray();
        var path = Path.Combine(root, "Sounds", name + ".ogg");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Clips_load_by_resource_path_with_their_length()
    {
        WriteWav("coin", 0.75f);
        // 4,189,500 samples at 44100 Hz give the 95 s expected below.
        WriteOgg("music", 44100 * 95, 44100);
        var coin = AudioClip.Load("Sounds/coin");
        var music = AudioClip.Load("Sounds/music");

        Assert.NotNull(coin);
        Assert.Equal("Sounds/coin", coin!.name);
        Assert.Equal(0.75f, coin.length, 3);
        Assert.Equal(2, coin.channels);
        Assert.Equal(95f, music!.length, 2);
        // A second load of the same path must return the cached instance, not an equal copy.
        Assert.Same(coin, AudioClip.Load("Sounds/coin"));
    }

    [Fact]
    public void Missing_or_broken_sound_is_no_crash()
    {
        var warnings = new List<string>();
        Debug.LogCallback cb = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Debug.MessageReceived += cb;
        try
        {
            Assert.Null(AudioClip.Load("Sounds/nothing"));
            File.WriteAllText(Path.Combine(root, "Sounds", "junk.wav"), "not a sound");
            // A missing file gives null, while an unreadable one gives a clip of length zero. One
            // warning for each case makes the two counted below.
            var junk = AudioClip.Load("Sounds/junk");
            Assert.Equal(0f, junk!.length);
            Assert.Equal(2, warnings.Count);
        }
        finally { Debug.MessageReceived -= cb; }
    }

    private AudioSource Source(AudioClip clip, Action<AudioSource>? setup = null)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        // Switched off before any frame runs, so a Play event comes from the test's own call. The
        // setup callback runs last and can override what is set here.
        s.playOnAwake = false;
        s.clip = clip;
        setup?.Invoke(s);
        return s;
    }

    [Fact]
    public void Source_plays_records_and_stops_at_the_clip_end()
    {
        var s = Source(AudioClip.Create("jump", 0.35f), x => x.volume = 0.5f);
        s.Play();
        Assert.True(s.isPlaying);
        // Three frames reach 0.3 s, short of the 0.35 s clip; the fourth passes its end, and the
        // source stops and records it without a Stop call.
        host.Step(3);
        Assert.True(s.isPlaying);
        host.Step(1);
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Stop }, Recorder.Events.Select(e => e.kind));
        var play = Recorder.Events[0];
        Assert.Equal(("jump", 0.5f, false, "speaker"), (play.clip, play.volume, play.muted, play.source));
    }

    [Fact]
    public void Looping_source_wraps_and_pitch_speeds_it_up()
    {
        var s = Source(AudioClip.Create("theme", 1f), x => { x.loop = true; x.pitch = 2f; });
        s.Play();
        host.Step(7); // 0.7 s at double speed
        Assert.True(s.isPlaying);
        // 0.7 s at pitch 2 covers 1.4 s of a 1 s clip, which wraps to 0.4. Wrapping records no new
        // event, so the Play event stays single.
        Assert.Equal(0.4f, s.time, 3);
        Assert.True(Recorder.Events.Single().loop);
    }

    [Fact]
    public void One_shots_scale_the_volume_and_record_mute()
    {
        var s = Source(AudioClip.Create("theme", 5f), x => { x.volume = 0.8f; x.mute = true; });
        s.PlayOneShot(AudioClip.Create("click", 0.1f), 0.5f);
        // A null clip is ignored without an event, or Single below would fail.
        s.PlayOneShot(null);
        var shot = Recorder.Events.Single();
        Assert.Equal((AudioEventKind.OneShot, "click", false), (shot.kind, shot.clip, shot.loop));
        // Source volume times the one-shot's scale: 0.8 × 0.5 = 0.4. Mute is recorded beside the
        // volume and does not zero it.
        Assert.Equal(0.4f, shot.volume, 5);
        Assert.True(shot.muted);
        Assert.False(s.isPlaying); // a one-shot is not the source's own clip
    }

    [Fact]
    public void Pause_holds_the_position_and_disabling_stops()
    {
        var s = Source(AudioClip.Create("theme", 10f));
        s.Play();
        host.Step(2);
        s.Pause();
        // Five frames pass while paused and add nothing to the position; the one after UnPause
        // moves it from 0.2 to 0.3.
        host.Step(5);
        Assert.Equal(0.2f, s.time, 3);
        Assert.True(s.isPaused);
        s.UnPause();
        host.Step(1);
        Assert.Equal(0.3f, s.time, 3);
        s.enabled = false;
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop },
            Recorder.Events.Select(e => e.kind));
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_frame_and_again_when_enabled()
    {
        var go = new GameObject("ambience");
        var s = go.AddComponent<AudioSource>();
        s.clip = AudioClip.Create("wind", 0.2f); // assigned after AddComponent, as scene code does
        Assert.Empty(Recorder.Events);
        host.Step();
        Assert.Equal("wind", Recorder.Played.Single().clip);
        // Five frames outlast the 0.2 s clip, so the second Play comes from re-enabling, which
        // acts without waiting for another frame.
        host.Step(5);
        s.enabled = false;
        s.enabled = true;
        Assert.Equal(2, Recorder.Played.Count());
    }

    [Fact]
    public void Play_clip_at_point_fires_a_one_shot_and_cleans_up()
    {
        AudioSource.PlayClipAtPoint(AudioClip.Create("boom", 0.3f), new System.Numerics.Vector3(1, 2, 3), 0.7f);
        Assert.Equal((AudioEventKind.OneShot, 0.7f), (Recorder.Events.Single().kind, Recorder.Events.Single().volume));
        var temp = host.Runtime.Find("One shot audio");
        Assert.NotNull(temp);
        // 0.6 s is well past the 0.3 s clip, after which the temporary object must be gone.
        host.Advance(0.6f);
        Assert.True(temp!.IsDestroyed);
    }
}
