/*
 * Builds the game's sound effects from sines, other waves and noise, with no recorded input. All
 * pairs each resource name with a factory, and a caller that invokes the factory gets a finished
 * Buffer. Each factory runs one builder, which layers tones and noise into a new Buffer and ends
 * with Edges, in some cases after Warm, and then sets the level with Normalize. Because Normalize
 * comes last, gains inside a builder only set the balance between its layers. Builders keep no
 * state between calls and use fixed random seeds, so factories may run in any order.
 */
namespace Quellmoor.SoundGen;

/// <summary>
/// Every effect, by resource name under Sounds/. Peaks are set per effect so that, at the volumes the game plays
/// them (coins at 0.15, spikes at 0.8, the rest at 1), they sit together: the frequent ones (bounce, coins) soft,
/// the rare ones (win, death) full.
/// </summary>
public static class Effects
{
    /// <summary>
    /// An iterator that synthesises nothing itself: work starts when a yielded delegate is called,
    /// and calling it again builds the sound again. Check.Played repeats twelve of these names as
    /// literals, so a rename here has to be made there too.
    /// </summary>
    public static IEnumerable<(string name, Func<Buffer> make)> All()
    {
        // Check fails a decoded file that peaks at -1 dB or higher, and lossy coding can shift
        // peaks. The loudest setting in this list is -2, for the upper coin set, which leaves 1 dB
        // of room.
        yield return ("SFX/quellmoor_click", () => Click().Normalize(-8));
        yield return ("SFX/player/quellmoor_bounce", () => Bounce(0).Normalize(-10));
        yield return ("SFX/player/quellmoor_hero_death_3", () => Death(0, 1.0).Normalize(-13));
        yield return ("SFX/player/quellmoor_hero_death_3_low", () => Death(-5, 1.15).Normalize(-13.5));
        yield return ("SFX/player/quellmoor_hero_death", () => Death(2, 0.9).Normalize(-13));
        yield return ("SFX/player/quellmoor_hero_death_2", () => Death(-2, 1.0).Normalize(-13));
        yield return ("SFX/player/quellmoor_death", () => Death(-7, 1.2).Normalize(-14));
        yield return ("SFX/npc/quellmoor_npc_death_spark_punch", () => Pop(11, punch: true).Normalize(-3));
        yield return ("SFX/npc/quellmoor_npc_death_spark", () => Pop(12, punch: false).Normalize(-3));
        yield return ("SFX/npc/quellmoor_npc_death", () => Pop(13, punch: true, sparkles: 3).Normalize(-3));
        yield return ("SFX/npc/quellmoor_kill", () => Pop(14, punch: true, sparkles: 5).Normalize(-3));
        yield return ("SFX/npc/quellmoor_kill_scary", () => Pop(15, punch: true, sparkles: 2, low: true).Normalize(-3));
        yield return ("SFX/npc/quellmoor_kill_old", () => Pop(16, punch: false, sparkles: 4).Normalize(-4));
        yield return ("SFX/quellmoor_lvl_win_2_1", () => Fanfare(0, 1).Normalize(-13));
        yield return ("SFX/quellmoor_lvl_win", () => Fanfare(-3, 0).Normalize(-13));
        yield return ("SFX/quellmoor_lvl_win_2", () => Fanfare(2, 1).Normalize(-13));
        yield return ("SFX/quellmoor_block_shoot", () => Shot().Normalize(-4));
        yield return ("SFX/quellmoor_magnet", () => PowerUp().Normalize(-6));
        yield return ("SFX/quellmoor_spikes", () => Spikes().Normalize(-4));
        yield return ("SFX/quellmoor_box", () => WoodCrack(21).Normalize(-4.5));
        yield return ("SFX/quellmoor_jumper", () => Spring().Normalize(-4));
        for (var i = 1; i <= 12; i++)
        {
            // Each delegate needs its own copy: a for loop has one shared i, so factories
            // collected first and run after the loop would all see 13.
            var step = i - 1;
            yield return ($"SFX/coins_fx_v3/coins_fx_{i}", () => Coin(step, 0).Normalize(-2));
        }
        for (var i = 1; i <= 11; i++)
        {
            var step = i - 1;
            yield return ($"SFX/coins_fx/coins_fx_{i}", () => Coin(step, -12).Normalize(-6));
        }
    }

    /// <summary>
    /// Degree indexes this with step % 7 and adds an octave per full turn: step 9 gives 12 + 4 = 16
    /// semitones. A negative step would give a negative index and throw, so callers pass zero or
    /// more.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>Semitones above the key note of the <paramref name="step"/>-th degree of a major scale.</summary>
    private static int Degree(int step) => 12 * (step / 7) + Major[step % 7];

    private static Buffer Click()
    {
        var b = new Buffer(0.05f);
        b.Tone(0, 0.05f, _ => 2200, Env.Pluck(0.0005, 0.006));
        b.Noise(0, 0.02f, 1500, 6000, Env.Pluck(0.0003, 0.003), 1, 0.5);
        return b.Edges(0.0005f, 0.005f);
    }

    /// <summary>A soft rubbery "bop": a low sine that springs up in pitch, with a felt thump under it.</summary>
    private static Buffer Bounce(int seed)
    {
        var b = new Buffer(0.16f);
        // The pitch starts at 150 Hz, passes about 295 Hz after 25 ms and settles near 380 Hz.
        b.Tone(0, 0.16f, t => 150 + 230 * (1 - Math.Exp(-t / 0.025)), Env.Pluck(0.003, 0.045));
        // Repeats the same curve doubled, an octave up; change both together or the partial drifts
        // off the fundamental.
        b.Tone(0, 0.16f, t => 2 * (150 + 230 * (1 - Math.Exp(-t / 0.025))), Env.Pluck(0.002, 0.02), Wave.Sine, 0.18);
        b.Noise(0, 0.03f, 80, 700, Env.Pluck(0.001, 0.008), 100 + seed, 0.35);
        return b.Edges(0.001f, 0.02f);
    }

    /// <summary>A round bell-like chime of two notes, climbing a major scale with <paramref name="step"/>.</summary>
    private static Buffer Coin(int step, int transpose)
    {
        // Step 11 adds 19 semitones, so the highest coin starts at key 103 and its second note is
        // 110.
        var root = 84 + transpose + Degree(step); // from C6 upwards
        var b = new Buffer(0.42f);
        void Bell(float at, double midi, double gain)
        {
            var f = Env.Note(midi);
            b.Tone(at, 0.42f - at, _ => f, Env.Pluck(0.002, 0.11), Wave.Sine, gain);
            b.Tone(at, 0.42f - at, _ => f * 2.0, Env.Pluck(0.001, 0.05), Wave.Sine, 0.35 * gain);
            // A ratio of 3.01 instead of 3 keeps this partial slightly out of tune with the
            // fundamental.
            b.Tone(at, 0.42f - at, _ => f * 3.01, Env.Pluck(0.001, 0.025), Wave.Sine, 0.15 * gain);
        }
        Bell(0, root, 0.8);
        // The second note enters 60 ms later, a fifth higher and louder, while the first still
        // rings.
        Bell(0.06f, root + 7, 1.0);
        return b.Edges(0.001f, 0.04f);
    }

    /// <summary>
    /// Sad but friendly: a little "wah-wah-wah-waaah" of four falling notes with a soft square tone, the last one
    /// drooping and wobbling.
    /// </summary>
    private static Buffer Death(int transpose, double pace)
    {
        var notes = new[] { 67, 66, 65, 64 };
        var len = (float)(0.2 * pace);
        // Room for three spaced notes and the 0.9 s last one, plus 50 ms: 1.55 s at pace 1. Pace
        // stretches only the first three notes.
        var b = new Buffer(len * 3 + 0.95f);
        for (var i = 0; i < 4; i++)
        {
            var f = Env.Note(notes[i] - 12 + transpose);
            var last = i == 3;
            var l = last ? 0.9f : len * 0.95f;
            // The last note sinks 0.9 semitone per second, while a 5.5 Hz wobble of 1.2 percent
            // fades in over a quarter second.
            Func<double, double> hz = last ? t => f * Math.Pow(2, -t * 0.9 / 12) * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 4)) : _ => f;
            Func<double, double> env = last ? Env.Hold(0.02, 0.5, l) : Env.Hold(0.015, 0.06, l);
            b.Tone(i * len, l, hz, env, Wave.Square, 0.7);
            // Halving hz(t), not f, makes the lower octave droop and wobble with the lead.
            b.Tone(i * len, l, t => hz(t) * 0.5, env, Wave.Triangle, 0.35);
        }
        return b.Warm(1.2).Edges(0.002f, 0.05f);
    }

    /// <summary>A sparkly pop: a bubble burst, an optional low punch, then bright glints falling away.</summary>
    private static Buffer Pop(int seed, bool punch, int sparkles = 6, bool low = false)
    {
        var rng = new Random(seed);
        var b = new Buffer(0.6f);
        b.Tone(0, 0.12f, Env.Glide(low ? 700 : 1100, low ? 180 : 300, 0.08), Env.Pluck(0.001, 0.03), Wave.Sine, 0.9);
        b.Noise(0, 0.05f, 800, 7000, Env.Pluck(0.0005, 0.01), seed, 0.5);
        if (punch) b.Tone(0, 0.15f, Env.Glide(160, 55, 0.1), Env.Pluck(0.002, 0.05), Wave.Sine, 0.9);
        for (var i = 0; i < sparkles; i++)
        {
            // Jitter stays under the 45 ms spacing, so glints keep their order. With 13 glints the
            // last starts before 0.59 s; a 14th would start past the 0.6 s buffer and get a
            // negative length.
            var at = 0.03f + i * 0.045f + (float)rng.NextDouble() * 0.02f;
            // Drawn after the jitter; swapping the two draws would change the sound for every
            // seed. Next excludes 7, so keys run from 96 to 107, or 91 to 102 when low.
            var f = Env.Note(96 + Degree(rng.Next(0, 7)) - (low ? 5 : 0));
            b.Tone(at, 0.6f - at, _ => f, Env.Pluck(0.001, 0.06), Wave.Sine, 0.4 * Math.Pow(0.85, i));
            b.Tone(at, 0.6f - at, _ => f * 2.4, Env.Pluck(0.001, 0.02), Wave.Sine, 0.12 * Math.Pow(0.85, i));
        }
        return b.Edges(0.0005f, 0.05f);
    }

    /// <summary>A bright rising fanfare: a quick major arpeggio and a held chord with a twinkle on top.</summary>
    private static Buffer Fanfare(int transpose, int variant)
    {
        var key = 60 + transpose;
        var b = new Buffer(2.0f);
        int[] run = variant == 0 ? [0, 4, 7, 12] : [0, 4, 7, 9, 12];
        var step = 0.11f;
        void Brass(float at, float length, double midi, double gain)
        {
            var f = Env.Note(midi);
            // Vibrato needs a third of a second to reach full depth, so the 0.12 s run notes
            // barely waver.
            Func<double, double> vib = t => f * (1 + 0.004 * Math.Sin(2 * Math.PI * 5 * t) * Math.Min(1, t * 3));
            // The 0.5 is capped at half the note's length, which matters for the run notes: they
            // get about 0.06.
            b.Tone(at, length, vib, Env.Hold(0.015, Math.Min(0.5, length * 0.5), length), Wave.Saw, 0.5 * gain);
            b.Tone(at, length, t => vib(t) * 2, Env.Hold(0.02, Math.Min(0.5, length * 0.5), length), Wave.Sine, 0.2 * gain);
        }
        for (var i = 0; i < run.Length; i++) Brass(i * step, step * 1.1f, key + run[i], 1);
        // The chord waits for the whole run: 0.44 s with four notes, 0.55 s with five.
        var chordAt = run.Length * step;
        foreach (var n in new[] { 0, 4, 7, 12 }) Brass(chordAt, 2.0f - chordAt, key + n, 0.55);
        Brass(chordAt, 2.0f - chordAt, key - 12, 0.5);
        for (var i = 0; i < 5; i++)
        {
            // Every second degree stacks thirds: 0, 4, 7, 11 and 14 semitones, two octaves above
            // the key.
            var f = Env.Note(key + 24 + Degree(i * 2));
            var at = chordAt + 0.08f * i;
            b.Tone(at, 2.0f - at, _ => f, Env.Pluck(0.001, 0.15), Wave.Sine, 0.25);
        }
        return b.Warm(1.1).Edges(0.002f, 0.15f);
    }

    /// <summary>A short "pew" of a cannon block.</summary>
    private static Buffer Shot()
    {
        var b = new Buffer(0.22f);
        b.Tone(0, 0.22f, Env.Glide(1100, 260, 0.16), Env.Pluck(0.002, 0.06), Wave.Square, 0.6);
        b.Noise(0, 0.08f, 300, 3000, Env.Pluck(0.001, 0.02), 31, 0.6);
        b.Tone(0, 0.12f, Env.Glide(120, 60, 0.1), Env.Pluck(0.002, 0.04), Wave.Sine, 0.7);
        return b.Edges(0.001f, 0.03f);
    }

    /// <summary>A power-up: a shimmering upward sweep with a tremolo.</summary>
    private static Buffer PowerUp()
    {
        var b = new Buffer(0.6f);
        // The tremolo factor swings between 0.5 and 1 at 18 Hz, so it only ever lowers the
        // envelope.
        Func<double, double> env = t => Env.Hold(0.02, 0.2, 0.6)(t) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 18 * t));
        b.Tone(0, 0.6f, Env.Glide(300, 1200, 0.45), env, Wave.Triangle, 0.7);
        // Both ends are 1.5 times those of the first sweep over the same time, a fifth above it.
        b.Tone(0, 0.6f, Env.Glide(450, 1800, 0.45), env, Wave.Sine, 0.35);
        for (var i = 0; i < 4; i++)
        {
            var at = 0.3f + i * 0.06f;
            var f = Env.Note(88 + Degree(i * 2));
            b.Tone(at, 0.6f - at, _ => f, Env.Pluck(0.001, 0.05), Wave.Sine, 0.25);
        }
        return b.Edges(0.003f, 0.05f);
    }

    /// <summary>Spikes sliding out: a metallic "shing".</summary>
    private static Buffer Spikes()
    {
        var b = new Buffer(0.35f);
        // The ramp reaches 1 at 30 ms, exactly where the decay starts from 1, so the level has no
        // step there.
        b.Noise(0, 0.35f, 3000, 11000, t => t < 0.03 ? t / 0.03 : Math.Exp(-(t - 0.03) / 0.07), 41, 0.6);
        // Uneven ratios give 1800, 4968 and 9720 Hz, which do not fuse into one musical note.
        foreach (var (ratio, g) in new[] { (1.0, 0.3), (2.76, 0.2), (5.4, 0.12) })
            b.Tone(0.01f, 0.34f, _ => 1800 * ratio, Env.Pluck(0.002, 0.09), Wave.Sine, g);
        return b.Edges(0.002f, 0.05f);
    }

    /// <summary>A wooden crate cracking: two sharp knocks with hollow wooden resonances and splinter noise.</summary>
    private static Buffer WoodCrack(int seed)
    {
        var b = new Buffer(0.4f);
        // The number s changes the noise seed and raises the resonances by 3 percent, so the
        // second knock is not a quieter copy of the first.
        void Knock(float at, double gain, int s)
        {
            b.Noise(at, 0.4f - at, 400, 4000, Env.Pluck(0.0005, 0.012), seed + s, 1.0 * gain);
            foreach (var (hz, decay, g) in new[] { (310.0, 0.05, 0.8), (740.0, 0.03, 0.5), (1270.0, 0.02, 0.35), (2150.0, 0.012, 0.25) })
                b.Tone(at, 0.4f - at, _ => hz * (1 + 0.03 * s), Env.Pluck(0.0008, decay), Wave.Sine, g * gain);
        }
        Knock(0, 1, 0);
        Knock(0.035f, 0.7, 1);
        // Offset 9 keeps this seed apart from those of the knocks, which use 0 and 1.
        b.Noise(0.06f, 0.3f, 1500, 8000, Env.Pluck(0.002, 0.04), seed + 9, 0.25);
        return b.Warm(1.5).Edges(0.0005f, 0.05f);
    }

    /// <summary>A spring: a "boing" whose pitch wobbles and settles upwards.</summary>
    private static Buffer Spring()
    {
        var b = new Buffer(0.7f);
        // The base climbs from 220 Hz towards 480 Hz, while the 14 Hz wobble shrinks from 18
        // percent to about half a percent by the end.
        Func<double, double> hz = t => (220 + 260 * (1 - Math.Exp(-t / 0.15))) * (1 + 0.18 * Math.Exp(-t / 0.2) * Math.Sin(2 * Math.PI * 14 * t));
        b.Tone(0, 0.7f, hz, Env.Pluck(0.004, 0.2), Wave.Triangle, 0.8);
        b.Tone(0, 0.7f, t => hz(t) * 2, Env.Pluck(0.004, 0.1), Wave.Sine, 0.25);
        b.Noise(0, 0.03f, 200, 2000, Env.Pluck(0.001, 0.008), 51, 0.4);
        return b.Edges(0.001f, 0.06f);
    }
}
