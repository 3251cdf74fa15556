using System.Globalization;
using System.Text.RegularExpressions;

namespace Quellmoor.SoundGen;

/// <summary>
/// The listening check: decodes every shipped file back to WAV, measures it with sox (length, peak, RMS), counts
/// clipped samples, measures the loop join of the music against the track's own sample-to-sample movement, prints
/// the table and draws spectrograms (both tracks, their joins, and a sheet of the effects the game plays).
/// </summary>
public static class Check
{
    public const double MaxPeakDb = -1.0;

    private static readonly string[] Played =
    [
        "SFX/player/quellmoor_bounce", "SFX/coins_fx_v3/coins_fx_1", "SFX/coins_fx_v3/coins_fx_6", "SFX/coins_fx_v3/coins_fx_12",
        "SFX/quellmoor_magnet", "SFX/quellmoor_jumper", "SFX/quellmoor_box", "SFX/quellmoor_spikes", "SFX/quellmoor_block_shoot",
        "SFX/npc/quellmoor_npc_death_spark_punch", "SFX/player/quellmoor_hero_death_3", "SFX/quellmoor_lvl_win_2_1",
    ];

    public static int Run(string sounds, string work)
    {
        var decoded = Path.Combine(work, "decoded");
        var pictures = Path.Combine(work, "spectrograms");
        Directory.CreateDirectory(pictures);
        var failures = 0;
        Console.WriteLine($"{"file",-44} {"length s",9} {"peak dBFS",10} {"RMS dBFS",9} {"clipped",8} {"loop join",22}");
        foreach (var ogg in Directory.GetFiles(sounds, "*.ogg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(sounds, ogg)[..^4].Replace('\\', '/');
            var wav = Path.Combine(decoded, name + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
            Tools.Run("oggdec", "-Q", "-o", wav, ogg);
            var stats = Tools.Run("sox", wav, "-n", "stats");
            var length = Figure(stats, "Length s");
            var peak = Figure(stats, "Pk lev dB");
            var rms = Figure(stats, "RMS lev dB");
            var (samples, channels) = ReadPcm(wav);
            var clipped = samples.Count(s => s is >= short.MaxValue or <= short.MinValue + 1);
            var join = "";
            var ok = peak < MaxPeakDb && clipped == 0;
            if (name.StartsWith("Music/", StringComparison.Ordinal))
            {
                var (jump, typical) = Join(samples, channels);
                var smooth = jump <= typical;
                join = $"{jump,5} vs {typical,5} {(smooth ? "smooth" : "JUMP")}";
                ok &= smooth && length >= 60;
                var title = Path.GetFileName(name);
                Tools.Run("sox", wav, "-n", "remix", "-", "spectrogram", "-x", "1400", "-y", "360", "-z", "90", "-t", title, "-o", Path.Combine(pictures, title + ".png"));
                // the last two seconds then the first two: a click or a jump at the join shows as a vertical line
                var tail = Path.Combine(work, title + "_tail.wav");
                var head = Path.Combine(work, title + "_head.wav");
                Tools.Run("sox", wav, tail, "trim", $"{length - 2:F3}", "2");
                Tools.Run("sox", wav, head, "trim", "0", "2");
                Tools.Run("sox", tail, head, Path.Combine(work, title + "_around_join.wav"));
                Tools.Run("sox", Path.Combine(work, title + "_around_join.wav"), "-n", "remix", "-", "spectrogram", "-x", "800", "-y", "360", "-z", "90", "-t", title + " across the loop join (at 2 s)", "-o", Path.Combine(pictures, title + "_join.png"));
            }
            if (!ok) failures++;
            Console.WriteLine($"{name,-44} {length,9:F3} {peak,10:F2} {rms,9:F2} {clipped,8} {join,22}{(ok ? "" : "  FAIL")}");
        }
        var sheet = Path.Combine(work, "effects_sheet.wav");
        var parts = new List<string>();
        var gap = Path.Combine(work, "gap.wav");
        Tools.Run("sox", "-n", "-r", "44100", "-c", "1", "-b", "16", gap, "trim", "0", "0.25");
        foreach (var p in Played) { parts.Add(Path.Combine(decoded, p + ".wav")); parts.Add(gap); }
        Tools.Run("sox", [.. parts, sheet]);
        Tools.Run("sox", sheet, "-n", "spectrogram", "-x", "1600", "-y", "400", "-z", "90", "-t", "played effects: " + string.Join(", ", Played.Select(Path.GetFileName)), "-o", Path.Combine(pictures, "effects_sheet.png"));
        Console.WriteLine($"spectrograms in {pictures}; {failures} file(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static double Figure(string stats, string label)
    {
        var m = Regex.Match(stats, "^" + Regex.Escape(label) + @"\s+(-?[\d.]+|-inf)", RegexOptions.Multiline);
        if (!m.Success) throw new InvalidDataException("sox stats gave no " + label);
        return m.Groups[1].Value == "-inf" ? double.NegativeInfinity : double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static (short[] samples, int channels) ReadPcm(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        var channels = BitConverter.ToInt16(bytes, 22);
        var data = 12;
        while (data + 8 <= bytes.Length && System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BitConverter.ToInt32(bytes, data + 4);
        var size = Math.Min(BitConverter.ToInt32(bytes, data + 4), bytes.Length - data - 8);
        var samples = new short[size / 2];
        System.Buffer.BlockCopy(bytes, data + 8, samples, 0, samples.Length * 2);
        return (samples, channels);
    }

    /// <summary>
    /// The step from the last frame to the first (largest over the channels), and the largest step between
    /// neighbouring frames within 20 ms either side of the join inside the track: a join no larger than that moves
    /// no more than the music does right there, so it cannot be heard as a click.
    /// </summary>
    private static (int jump, int typical) Join(short[] s, int channels)
    {
        var frames = s.Length / channels;
        var jump = 0;
        for (var c = 0; c < channels; c++) jump = Math.Max(jump, Math.Abs(s[c] - s[(frames - 1) * channels + c]));
        var near = Buffer.Rate / 50;
        var typical = 0;
        for (var c = 0; c < channels; c++)
            for (var i = 0; i < near; i++)
            {
                typical = Math.Max(typical, Math.Abs(s[(i + 1) * channels + c] - s[i * channels + c]));
                typical = Math.Max(typical, Math.Abs(s[(frames - 1 - i) * channels + c] - s[(frames - 2 - i) * channels + c]));
            }
        return (jump, typical);
    }
}
