/*
 * Checks the raylib audio backend at its two edges: playback calls on a machine with no sound
 * device, and decoding of real files. The decode tests compare raylib's measured duration with the
 * length the engine reads from the file header, so the two readers cannot drift apart unnoticed.
 */
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Audio;

namespace Quellmoor.Engine.Tests.Audio;

public sealed class RaylibAudioTests
{
    [Fact]
    public void Without_a_sound_device_every_call_is_silent_and_nothing_throws()
    {
        using var backend = new RaylibAudioBackend(openDevice: true);
        if (backend.Ready) return; // a machine with a sound card really plays; this test is about the silent path
        var file = Path.Combine(Path.GetTempPath(), $"quellmoor-silent-{Guid.NewGuid():N}.wav");
        // The file exists but holds zeros with no RIFF tag, so the calls below also run with a
        // clip that has no sound in it.
        File.WriteAllBytes(file, new byte[44]);
        try
        {
            using var host = new HeadlessHost();
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.clip = AudioClip.FromFile(file);
            backend.Play(source);
            backend.PlayOneShot(source, source.clip, 0.5f);
            backend.Pause(source);
            backend.Resume(source);
            backend.Update();
            backend.Stop(source);
        }
        finally { File.Delete(file); }
    }
}

public sealed class RaylibDecodeTests
{
    private static string SoundsFolder()
    {
        // Climbs from the test output folder to the nearest ancestor holding assets/Sounds. Past
        // the drive root the parent is null, and the return line throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !Directory.Exists(Path.Combine(d.FullName, "assets", "Sounds"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new DirectoryNotFoundException("no assets/Sounds above the test folder"), "assets", "Sounds");
    }

    [Fact]
    public void Every_shipped_ogg_decodes_through_raylib_to_the_length_its_header_gives()
    {
        var files = Directory.GetFiles(SoundsFolder(), "*.ogg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var seconds = RaylibAudioBackend.DecodedSeconds(f);
            // Null means raylib could not decode the file; it is checked first because the next
            // assertion reads Value.
            Assert.True(seconds is not null, $"raylib cannot decode {f}");
            var clip = AudioClip.FromFile(f);
            // Two milliseconds is about 88 samples at 44100 Hz, room for rounding but not for a
            // wrong sample count.
            Assert.True(Math.Abs(seconds!.Value - clip.length) < 0.002f, $"{f}: raylib decodes {seconds} s, the header says {clip.length} s");
        }
    }

    [Fact]
    public void A_file_that_is_not_sound_does_not_decode()
    {
        var file = Path.Combine(Path.GetTempPath(), $"quellmoor-not-sound-{Guid.NewGuid():N}.ogg");
        // The text opens with the real Ogg signature, so a check of the first four bytes alone
        // would accept it. Failure must come back as null, not as an exception.
        File.WriteAllText(file, "OggS but not really a Vorbis stream");
        try { Assert.Null(RaylibAudioBackend.DecodedSeconds(file)); }
        finally { File.Delete(file); }
    }
}
