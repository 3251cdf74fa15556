/*
 * Plays effects through SoundCues and the player controller and inspects the one-shots that reach
 * a recording audio backend. The constructor attaches a SoundManager to the game, starts an
 * attempt at a small one-level world and clears the recorder; the attempt is needed because
 * effects are silent outside a level. Time moves only when a test advances the world, which makes
 * the repeat delay and the coin series exact. Two further tests use reflection to tie cue and
 * bundle names to files, and the last one swaps the resource root for a folder of broken files.
 */
using System.Numerics;
using System.Reflection;
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Game.Tests.Level;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Game.Tests.Content;

using Game = Quellmoor.Core.Game;

/// <summary>The effects: when they play, how often, how loud, and that every name the game knows has a file.</summary>
public class SoundEffectsTests : IDisposable
{
    private readonly PlayWorld w = new(new() { [1] = TowerSketch.Level("########################").WithFinish(0) });
    private readonly SoundManager sound;
    private readonly RecordingAudioBackend audio;

    public SoundEffectsTests()
    {
        sound = Game.Instance.gameObject.AddComponent<SoundManager>();
        Game.Instance.SoundManager = sound;
        audio = AudioSystem.Recorder(w.Host.Runtime)!;
        // Comes before the clear, so sounds made by starting the attempt do not count as shots.
        w.StartAttempt(1);
        audio.Clear();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Keeps one-shots only, so a music track started by the game does not disturb the counts.
    /// </summary>
    private List<AudioEvent> Shots => audio.Played.Where(e => e.kind == AudioEventKind.OneShot).ToList();

    private static string Clip(string name) => "Sounds/" + name;

    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.07f, 2)]
    [InlineData(0.2f, 2)]
    public void The_same_bundle_plays_again_only_after_the_repeat_delay(float gap, int expected)
    {
        SoundCues.PlayAtSource(SoundCues.BOX);
        // A gap of 0.05 s swallows the second play and 0.07 s lets it through, so the delay lies
        // between the two.
        w.Seconds(gap);
        SoundCues.PlayAtSource(SoundCues.BOX);
        Assert.Equal(expected, Shots.Count);
    }

    [Fact]
    public void Different_bundles_do_not_hold_each_other_back()
    {
        // No time passes between these three calls, so a delay shared by all bundles would leave
        // only the first.
        SoundCues.PlayAtSource(SoundCues.BOX);
        SoundCues.PlayAtSource(SoundCues.MAGNET);
        SoundCues.PlayAtSource(SoundCues.JUMPER_ACTIVATION);
        Assert.Equal([Clip("SFX/quellmoor_box"), Clip("SFX/quellmoor_magnet"), Clip("SFX/quellmoor_jumper")], Shots.Select(s => s.clip));
    }

    [Theory]
    [InlineData(17.9f, true)]
    [InlineData(18f, false)]
    [InlineData(30f, false)]
    public void A_proximity_sound_is_heard_only_within_eighteen_units_of_the_player(float distance, bool heard)
    {
        var player = new GameObject("Player").AddComponent<PlayerController>();
        player.transform.position = new Vector3(2, -10, 1);
        w.Session.player = player;
        // The direction (1, 2, -2) has length 3 and is normalised before scaling, so the source
        // stands at the wanted distance whatever the axis. At 18 the offset is (6, 12, -12), and
        // that is already out of earshot.
        SoundCues.PlayNearPlayer(SoundCues.BLOCK_SHOOT, player.transform.position + Vector3.Normalize(new Vector3(1, 2, -2)) * distance);
        Assert.Equal(heard, Shots.Any(s => s.clip == Clip("SFX/quellmoor_block_shoot")));
    }

    [Fact]
    public void A_proximity_sound_without_a_player_is_silent()
    {
        SoundCues.PlayNearPlayer(SoundCues.SPIKES, Vector3.Zero);
        Assert.Empty(Shots);
    }

    [Fact]
    public void A_quick_run_of_coins_climbs_the_twelve_chimes_and_wraps_and_a_pause_starts_the_series_again()
    {
        // Steps of 0.1 s are longer than the repeat delay but short enough to continue the series.
        // Fourteen coins give chimes 1 to 12 and then 1 and 2.
        for (var i = 0; i < 14; i++)
        {
            SoundCues.PlayCoin(PlayerController.COIN_SERIES_TIME);
            w.Seconds(0.1f);
        }
        // Together with the last 0.1 s of the loop this makes a pause of 0.7 s, after which the
        // next coin is chime 1 and not 3.
        w.Seconds(0.6f);
        SoundCues.PlayCoin(PlayerController.COIN_SERIES_TIME);
        var expected = Enumerable.Range(1, 12).Concat([1, 2, 1]).Select(i => Clip("SFX/coins_fx_v3/coins_fx_" + i));
        Assert.Equal(expected, Shots.Select(s => s.clip));
        Assert.All(Shots, s => Assert.Equal(0.15f, s.volume, 3));
    }

    [Fact]
    public void A_coin_held_back_by_the_repeat_delay_does_not_move_the_series_on()
    {
        SoundCues.PlayCoin(0.5f);
        w.Seconds(0.03f);
        SoundCues.PlayCoin(0.5f);
        w.Seconds(0.1f);
        // Comes 0.13 s after the first coin. It must sound chime 2, since the swallowed coin in
        // between did not advance the series.
        SoundCues.PlayCoin(0.5f);
        Assert.Equal([Clip("SFX/coins_fx_v3/coins_fx_1"), Clip("SFX/coins_fx_v3/coins_fx_2")], Shots.Select(s => s.clip));
    }

    [Fact]
    public void No_effect_plays_with_sound_off_or_when_no_level_is_being_played()
    {
        SetSound(false);
        SoundCues.PlayAtSource(SoundCues.BOX);
        // Sound is switched back on so that the second half tests the ended level alone; the 0.2 s
        // wait likewise rules out the repeat delay as a cause of silence.
        SetSound(true);
        w.Session.LevelExit();
        w.Seconds(0.2f);
        SoundCues.PlayAtSource(SoundCues.BOX);
        SoundCues.PlayCoin(0.5f);
        Assert.Empty(Shots);
    }

    private static void SetSound(bool on) =>
        Game.User.Settings.Update(new Dictionary<string, object?> { [ServerUserData.SOUND] = on });

    [Fact]
    public void The_character_the_finish_and_the_bonuses_sound_their_effects()
    {
        var player = Quellmoor.Scenes.LevelScene.CreatePlayer();
        w.Session.player = player;
        w.Host.Step(1);
        player.Jump(1);
        player.AddBonus(BonusType.Magnet);
        player.AddBonus(BonusType.Coin);
        // The battery is expected to sound the same clip as the magnet, so this wait outlasts the
        // repeat delay before it.
        w.Seconds(0.1f);
        player.AddBonus(BonusType.Battery);
        player.Die();
        Assert.Equal(
            [Clip("SFX/player/quellmoor_bounce"), Clip("SFX/quellmoor_magnet"), Clip("SFX/coins_fx_v3/coins_fx_1"),
             Clip("SFX/quellmoor_magnet"), Clip("SFX/player/quellmoor_hero_death_3")],
            Shots.Select(s => s.clip));

        w.Seconds(0.2f);
        w.StartAttempt(1);
        audio.Clear();
        w.Session.LevelWin();
        Assert.Equal([Clip("SFX/quellmoor_lvl_win_2_1")], Shots.Select(s => s.clip));
    }

    [Fact]
    public void Every_cue_the_gameplay_raises_names_an_effect_bundle()
    {
        // IsLiteral picks the constants, so a newly added public cue is covered without touching
        // this test.
        var cues = typeof(SoundCues).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!);
        Assert.All(cues, c => Assert.True(SFX.ByName.ContainsKey(c), $"the cue \"{c}\" names no bundle"));
    }

    [Fact]
    public void Every_resource_name_of_every_bundle_loads_as_a_clip_with_sound_in_it()
    {
        var fields = typeof(SFX).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(SoundBundle)).ToList();
        // The sequences are compared in order, so ByName must list the bundles as the fields are
        // declared, and a field left out of it fails.
        Assert.Equal(fields.Select(f => f.Name), SFX.ByName.Keys);
        var bundles = fields.Select(f => (SoundBundle)f.GetValue(null)!)
            .Concat(typeof(Music).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(SoundBundle)).Select(f => (SoundBundle)f.GetValue(null)!));
        var names = bundles.SelectMany(b => b.Names).ToList();
        // The sum is 46. Adding or removing a sound file in any bundle means updating it.
        Assert.Equal(21 + 11 + 12 + 2, names.Count); // single-file bundles, both coin series, both tracks
        foreach (var name in names)
        {
            var clip = sound.GetSoundClip(name);
            // The pattern rejects both a null clip and one of zero length.
            Assert.True(clip is { length: > 0 }, $"\"{name}\" has no playable clip");
        }
        Assert.All(Music.All, m => Assert.True(sound.GetSoundClip(m.Names[0])!.length >= 60, $"{m} is shorter than a minute"));
    }

    [Fact]
    public void A_missing_corrupt_or_cut_off_file_warns_once_and_stays_silent_while_the_game_plays_on()
    {
        // The path is built while the root still points at the real sounds, because the shortened
        // copy below is cut from this file.
        var real = Path.Combine(Resources.Root, "Sounds", "SFX", "quellmoor_magnet.ogg");
        var root = Directory.CreateTempSubdirectory("quellmoor-sounds-").FullName;
        var previous = Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sounds", "SFX"));
            // Three kinds of damage: plain text named .ogg, a real file cut to its first 40 bytes,
            // and a WAV header with no chunks after it. The bounce gets no file at all, which
            // covers the missing case.
            File.WriteAllText(Path.Combine(root, "Sounds", "SFX", "quellmoor_box.ogg"), "this is not a sound");
            File.WriteAllBytes(Path.Combine(root, "Sounds", "SFX", "quellmoor_magnet.ogg"), File.ReadAllBytes(real)[..40]);
            File.WriteAllBytes(Path.Combine(root, "Sounds", "SFX", "quellmoor_jumper.wav"), [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8]);
            Resources.Root = root;
            // Three rounds, 0.1 s apart, get past the repeat delay, so a single warning per file
            // cannot be explained by later plays being held back.
            for (var i = 0; i < 3; i++)
            {
                foreach (var cue in new[] { SoundCues.BOX, SoundCues.MAGNET, SoundCues.JUMPER_ACTIVATION, SoundCues.BOUNCE })
                    SoundCues.PlayAtSource(cue);
                w.Seconds(0.1f);
            }
        }
        finally
        {
            // The root is static, so it is put back even when a play throws; otherwise later tests
            // would read from the deleted folder.
            Resources.Root = previous;
            Directory.Delete(root, true);
        }
        Assert.Empty(Shots);
        foreach (var file in new[] { "quellmoor_box", "quellmoor_magnet", "quellmoor_jumper", "quellmoor_bounce" })
            Assert.Single(w.Log, l => l.type == LogType.Warning && l.message.Contains(file));
        Assert.True(w.Session.isPlaying);
    }
}
