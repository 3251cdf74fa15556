/*
 * Drives the sound manager with the game's screen events and checks what a recording audio backend
 * was asked to play. Every test starts from a data world over an in-memory settings store, with a
 * SoundManager component added to the game object and the recorder cleared, so the track list
 * holds only what the test caused. The tests raise ToHud or ToGame, move time through the host,
 * and compare clip names with the state of the music source.
 */
using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Game.Tests.Data;

namespace Quellmoor.Game.Tests.Content;

/// <summary>The music follows the screen, never restarts the track it is playing, and obeys the stored switch.</summary>
public class MusicTests : IDisposable
{
    private const string MAP = "Sounds/Music/quellmoor_music", LEVEL = "Sounds/Music/quellmoor_music_2.1";

    private readonly MemorySettingsStore store = new();
    private readonly DataWorld w;
    private SoundManager sound = null!;
    private RecordingAudioBackend audio = null!;

    public MusicTests()
    {
        w = new DataWorld(store);
        AttachSound();
    }

    public void Dispose() => w.Dispose();

    private void AttachSound()
    {
        sound = w.Game.gameObject.AddComponent<SoundManager>();
        w.Game.SoundManager = sound;
        audio = AudioSystem.Recorder(w.Host.Runtime)!;
        // Whatever was recorded while the component was being added is dropped, so Tracks starts
        // empty.
        audio.Clear();
    }

    private static void Enter<T>() where T : Event, new() => EventManager.Instance.TriggerEvent(new T());

    /// <summary>
    /// Computed afresh on each read. Only Play events count, so one-shot effects never appear among
    /// the tracks.
    /// </summary>
    private List<string> Tracks => audio.Events.Where(e => e.kind == AudioEventKind.Play).Select(e => e.clip).ToList();

    [Fact]
    public void Each_place_plays_its_looping_track_and_entering_the_same_place_again_does_not_restart_it()
    {
        Enter<GameEvents.ToHud>();
        w.Host.Advance(1);
        Enter<GameEvents.ToHud>();
        Assert.Equal([MAP], Tracks);
        Assert.Equal(MusicPlace.Menu, sound.CurrentMusicPlace);
        Assert.True(sound.AudioSourceMusic.isPlaying);
        Assert.True(sound.AudioSourceMusic.loop);
        Assert.Equal(SoundManager.MUSIC_VOLUME, sound.AudioSourceMusic.volume, 3);

        Enter<GameEvents.ToGame>();
        Enter<GameEvents.ToGame>();
        Enter<GameEvents.ToHud>();
        Assert.Equal([MAP, LEVEL, MAP], Tracks);
    }

    [Fact]
    public void Switching_music_off_mutes_the_running_track_and_on_again_carries_it_on()
    {
        Enter<GameEvents.ToHud>();
        w.Host.Advance(2);
        w.User.Settings.SetMusic(false);
        Assert.True(sound.AudioSourceMusic.mute);
        Assert.True(sound.AudioSourceMusic.isPlaying);
        w.Host.Advance(1);
        w.User.Settings.SetMusic(true);
        Assert.False(sound.AudioSourceMusic.mute);
        // Two seconds before the mute and one second under it make about 3. A paused track would
        // still stand near 2 and a restarted one near 0.
        Assert.InRange(sound.AudioSourceMusic.time, 2.9f, 3.1f);
        Assert.Equal([MAP], Tracks);
    }

    [Fact]
    public void With_music_off_at_start_a_place_stays_silent_until_the_next_place_after_switching_it_on()
    {
        w.User.Settings.SetMusic(false);
        w.User.Settings.SetSound(false);
        w.Restart();
        // The fields still point at the sound manager and recorder from before the restart, so
        // both are fetched again.
        AttachSound();
        Assert.False(w.User.Settings.IsMusicEnabled, "the music switch did not survive the restart");
        Assert.False(w.User.Settings.IsSoundEnabled, "the sound switch did not survive the restart");

        Enter<GameEvents.ToHud>();
        // Switching on does not start the menu track that was passed over in silence; only the
        // next change of place plays something.
        w.User.Settings.SetMusic(true);
        w.Host.Advance(1);
        Assert.Empty(Tracks);
        Enter<GameEvents.ToGame>();
        Assert.Equal([LEVEL], Tracks);
    }

    [Fact]
    public void Music_requested_for_an_empty_bundle_stops_and_leaves_no_place()
    {
        Enter<GameEvents.ToHud>();
        // AfterLevel is requested, yet the place ends as None because the bundle has no track to
        // play.
        sound.RequstMusic(new SoundBundle(), MusicPlace.AfterLevel);
        Assert.Equal(MusicPlace.None, sound.CurrentMusicPlace);
        Assert.Null(sound.currentMusicBundle);
        Assert.False(sound.AudioSourceMusic.isPlaying);
    }
}
