using NAudio.Midi;

namespace Quellmoor.SoundGen;

/// <summary>One note: start and length in eighth notes, MIDI channel (1-16, 10 is drums), key and velocity.</summary>
public readonly record struct Note(int start, int length, int channel, int key, int velocity);

/// <summary>A piece: its tempo, its length in bars of 4/4, the instrument of each channel and its notes.</summary>
public sealed class Piece
{
    public required string Name { get; init; }
    /// <summary>
    /// Microseconds a quarter note: a multiple of 10 ms, so that a beat is a whole number of samples at 44.1 kHz and
    /// the synthesiser (which starts notes on 64-sample blocks) plays every copy of the loop alike.
    /// </summary>
    public required int MicrosPerQuarter { get; init; }
    public double Bpm => 60_000_000.0 / MicrosPerQuarter;
    public required int Bars { get; init; }
    public required Dictionary<int, int> Programs { get; init; }
    public List<Note> Notes { get; } = new();

    public int Eighths => Bars * 8;
    public double Seconds => Bars * 4 * MicrosPerQuarter / 1e6;
    /// <summary>The loop length in samples at 44.1 kHz; the tempos are chosen so that it is whole.</summary>
    public long Samples => (long)Math.Round(Seconds * Buffer.Rate);

    /// <summary>
    /// Writes the piece <paramref name="copies"/> times in a row, so that a copy in the middle hears what rings over
    /// from the one before it exactly as the looping track will.
    /// </summary>
    public void WriteMidi(string path, int copies)
    {
        const int tpq = 480;
        const int eighth = tpq / 2;
        var events = new MidiEventCollection(1, tpq);
        var channels = Programs.Keys.Order().ToList();
        events.AddTrack();
        events.AddEvent(new TempoEvent(MicrosPerQuarter, 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, 4, 2, 24, 8), 0);
        foreach (var _ in channels) events.AddTrack();
        long end = (long)copies * Eighths * eighth;
        for (var i = 0; i < channels.Count; i++)
        {
            var ch = channels[i];
            if (ch != 10) events.AddEvent(new PatchChangeEvent(0, ch, Programs[ch]), i + 1);
            events.AddEvent(new ControlChangeEvent(0, ch, MidiController.MainVolume, 100), i + 1);
            for (var c = 0; c < copies; c++)
            {
                foreach (var n in Notes.Where(n => n.channel == ch))
                {
                    var at = ((long)c * Eighths + n.start) * eighth;
                    var on = new NoteOnEvent(at, ch, n.key, n.velocity, n.length * eighth - 10);
                    events.AddEvent(on, i + 1);
                    events.AddEvent(on.OffEvent!, i + 1);
                }
            }
        }
        for (var t = 0; t < events.Tracks; t++) events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end + 4 * tpq), t);
        events.PrepareForExport();
        MidiFile.Export(path, events);
    }
}

/// <summary>
/// Writes the two music tracks: phrases built from chord tones on the strong beats and steps between them, a motif
/// of two bars that answers itself, an accompaniment and a bass that follow the chords. Seeded, so a rerun writes the
/// same music.
/// </summary>
public static class Composer
{
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>A chord by its root (semitones above the key) and whether it is minor.</summary>
    private readonly record struct Chord(int root, bool minor)
    {
        public int[] Tones => minor ? [root, root + 3, root + 7] : [root, root + 4, root + 7];
    }

    private static Chord I => new(0, false);
    private static Chord ii => new(2, true);
    private static Chord iii => new(4, true);
    private static Chord IV => new(5, false);
    private static Chord V => new(7, false);
    private static Chord vi => new(9, true);

    /// <summary>The calm map track: vibraphone over nylon guitar, warm strings, a walking bass and a soft shaker.</summary>
    public static Piece Map()
    {
        const int key = 65; // F
        var piece = new Piece
        {
            Name = "map", MicrosPerQuarter = 700_000, Bars = 24,
            Programs = new() { [1] = 11, [2] = 24, [3] = 49, [4] = 32, [5] = 9, [10] = 0 },
        };
        Chord[] a = [I, vi, IV, V, I, iii, IV, V];
        Chord[] b = [ii, V, I, vi, IV, V, iii, vi];
        Chord[] c = [IV, V, iii, vi, ii, IV, V, V];
        var chords = a.Concat(b).Concat(c).ToArray();
        var rng = new Random(7);
        var motifA = Phrase(rng, 2, calm: true);
        var motifB = Phrase(rng, 2, calm: true);
        for (var bar = 0; bar < piece.Bars; bar++)
        {
            var ch = chords[bar];
            var t = bar * 8;
            // strings: the chord held through the bar, quietly
            foreach (var tone in ch.Tones) piece.Notes.Add(new Note(t, 8, 3, key - 12 + tone, 42));
            // guitar: a rolling arpeggio in eighths
            int[] roll = [0, 1, 2, 1, 0, 1, 2, 1];
            for (var e = 0; e < 8; e++)
            {
                var tone = ch.Tones[roll[e]] + (e is 2 or 6 ? 12 : 0);
                piece.Notes.Add(new Note(t + e, 2, 2, key - 12 + tone, e % 4 == 0 ? 62 : 50));
            }
            // bass: root on one, fifth on three
            piece.Notes.Add(new Note(t, 4, 4, key - 24 + ch.root, 78));
            piece.Notes.Add(new Note(t + 4, 4, 4, key - 24 + ch.root + 7 - (ch.root + 7 >= 12 ? 12 : 0), 68));
            // shaker from the second section on
            if (bar >= 8) for (var e = 0; e < 8; e++) piece.Notes.Add(new Note(t + e, 1, 10, 70, e % 2 == 0 ? 38 : 26));
        }
        // melody: motif A over the first section, B over the second, A again varied over the third
        for (var bar = 0; bar < piece.Bars; bar += 2)
        {
            var motif = bar < 8 || bar >= 16 ? motifA : motifB;
            var vary = bar >= 16 && bar % 4 == 2;
            Sing(piece, motif, chords, bar, key, 1, vary ? 2 : 0, 82);
            if (bar >= 16) Sing(piece, motif, chords, bar, key + 12, 5, vary ? 2 : 0, 40);
        }
        return piece;
    }

    /// <summary>The lively level track: a bright lead, electric piano stabs, a pumping bass and a full kit.</summary>
    public static Piece Level()
    {
        const int key = 60; // C
        var piece = new Piece
        {
            Name = "level", MicrosPerQuarter = 480_000, Bars = 36,
            Programs = new() { [1] = 80, [2] = 4, [3] = 38, [5] = 13, [6] = 62, [10] = 0 },
        };
        Chord[] intro = [I, V, vi, IV];
        Chord[] a = [I, V, vi, IV, I, V, IV, V];
        Chord[] b = [vi, IV, I, V, vi, IV, ii, V];
        var chords = intro.Concat(a).Concat(b).Concat(a).Concat(b).ToArray();
        var rng = new Random(11);
        var motifA = Phrase(rng, 2, calm: false);
        var motifB = Phrase(rng, 2, calm: false);
        for (var bar = 0; bar < piece.Bars; bar++)
        {
            var ch = chords[bar];
            var t = bar * 8;
            // bass: pumping eighths, octave jump on the last one
            for (var e = 0; e < 8; e++) piece.Notes.Add(new Note(t + e, 1, 3, key - 24 + ch.root + (e == 7 ? 12 : 0), e % 2 == 0 ? 96 : 78));
            // electric piano: off-beat stabs
            foreach (var e in new[] { 1, 3, 5, 7 })
                foreach (var tone in ch.Tones) piece.Notes.Add(new Note(t + e, 1, 2, key + tone - (tone >= 9 ? 12 : 0), 58));
            // drums: kick on one and three (and the "and" of three), snare on two and four, hats in eighths
            foreach (var e in new[] { 0, 4, 5 }) piece.Notes.Add(new Note(t + e, 1, 10, 36, 104));
            if (bar >= 2) foreach (var e in new[] { 2, 6 }) piece.Notes.Add(new Note(t + e, 1, 10, 38, 92));
            for (var e = 0; e < 8; e++) piece.Notes.Add(new Note(t + e, 1, 10, e == 7 && bar % 2 == 1 ? 46 : 42, e % 2 == 0 ? 70 : 52));
            if (bar % 8 == 4 && bar > 0) piece.Notes.Add(new Note(t, 4, 10, 49, 80));
            if (bar == 3) foreach (var e in new[] { 4, 5, 6, 7 }) piece.Notes.Add(new Note(t + e, 1, 10, 38, 70 + e * 5));
        }
        for (var bar = 4; bar < piece.Bars; bar += 2)
        {
            var inA = (bar - 4) % 16 < 8;
            var motif = inA ? motifA : motifB;
            var second = bar >= 20;
            Sing(piece, motif, chords, bar, key + 12, 1, second && bar % 4 == 2 ? 2 : 0, 84);
            // the xylophone doubles the lead an octave up the second time round; the brass answers in the B parts
            if (second) Sing(piece, motif, chords, bar, key + 24, 5, bar % 4 == 2 ? 2 : 0, 46);
            if (!inA) piece.Notes.Add(new Note(bar * 8 + 14, 2, 6, key + chords[bar + 1].root + 7, 72));
        }
        return piece;
    }

    /// <summary>A melodic shape of <paramref name="bars"/> bars: (start in eighths, length, scale step above the chord root).</summary>
    private static List<(int start, int length, int step)> Phrase(Random rng, int bars, bool calm)
    {
        int[][] rhythmsCalm = [[4, 2, 2], [2, 2, 4], [6, 2], [3, 1, 4], [8]];
        int[][] rhythmsLively = [[2, 1, 1, 2, 2], [1, 1, 2, 1, 1, 2], [3, 3, 2], [2, 2, 1, 1, 2], [1, 1, 1, 1, 4]];
        var rhythms = calm ? rhythmsCalm : rhythmsLively;
        var notes = new List<(int, int, int)>();
        var step = 2;
        for (var bar = 0; bar < bars; bar++)
        {
            var r = rhythms[rng.Next(rhythms.Length)];
            if (bar == bars - 1) r = calm ? [4, 4] : [2, 2, 4];
            var t = bar * 8;
            foreach (var len in r)
            {
                var strong = t % 4 == 0;
                // strong beats land on chord tones (steps 0, 2, 4 above the root); others move by a step
                step = strong ? new[] { 0, 2, 4, 7 }.OrderBy(s => Math.Abs(s - step) + rng.NextDouble() * 2).First()
                              : Math.Clamp(step + (rng.Next(2) == 0 ? -1 : 1), -2, 8);
                notes.Add((t, len, step));
                t += len;
            }
        }
        return notes;
    }

    /// <summary>Places a phrase from <paramref name="bar"/>: each step is taken in the scale of the key above the bar's chord root.</summary>
    private static void Sing(Piece piece, List<(int start, int length, int step)> phrase, Chord[] chords, int bar, int key, int channel, int lift, int velocity)
    {
        foreach (var (start, length, step) in phrase)
        {
            var at = bar * 8 + start;
            var chord = chords[Math.Min(chords.Length - 1, at / 8)];
            var rootDegree = Array.IndexOf(MajorScale, chord.root);
            var degree = rootDegree + step + lift;
            var octave = (int)Math.Floor(degree / 7.0);
            var pitch = key + 12 * octave + MajorScale[((degree % 7) + 7) % 7];
            piece.Notes.Add(new Note(at, length, channel, pitch, velocity - (at % 8 == 0 ? 0 : 8)));
        }
    }
}
