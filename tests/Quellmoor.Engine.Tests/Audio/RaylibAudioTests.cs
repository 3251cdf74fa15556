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
