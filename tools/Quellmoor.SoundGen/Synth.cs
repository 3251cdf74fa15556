namespace Quellmoor.SoundGen;

/// <summary>
/// A mono buffer at 44.1 kHz and the few building blocks the effects are made of: oscillators whose pitch follows
/// a function of time, envelopes, filtered noise, mixing and peak normalisation. Everything is seeded, so a rerun
/// writes the same samples.
/// </summary>
public sealed class Buffer
{
    public const int Rate = 44100;

    public Buffer(float seconds) => Samples = new float[(int)Math.Ceiling(seconds * Rate)];

    public float[] Samples { get; }
    public int Length => Samples.Length;
    public float Seconds => Length / (float)Rate;

    /// <summary>Adds <paramref name="voice"/> (a function of the time since <paramref name="start"/>) over [start, start + length).</summary>
    public Buffer Add(float start, float length, Func<double, double> voice, double gain = 1)
    {
        var from = (int)(start * Rate);
        var to = Math.Min(Length, (int)((start + length) * Rate));
        for (var i = Math.Max(0, from); i < to; i++) Samples[i] += (float)(gain * voice((i - from) / (double)Rate));
        return this;
    }

    /// <summary>Adds a tone whose frequency follows <paramref name="hz"/> (integrated, so sweeps have no jumps).</summary>
    public Buffer Tone(float start, float length, Func<double, double> hz, Func<double, double> env, Wave wave = Wave.Sine, double gain = 1)
    {
        double phase = 0;
        return Add(start, length, t =>
        {
            phase += hz(t) / Rate;
            return env(t) * Osc(wave, phase);
        }, gain);
    }

    /// <summary>Adds noise through a one-pole band (low and high corner in Hz), shaped by an envelope.</summary>
    public Buffer Noise(float start, float length, double lowHz, double highHz, Func<double, double> env, int seed, double gain = 1)
    {
        var rng = new Random(seed);
        double lp = 0, lp2 = 0;
        var a = 1 - Math.Exp(-2 * Math.PI * highHz / Rate);
        var b = 1 - Math.Exp(-2 * Math.PI * lowHz / Rate);
        return Add(start, length, t =>
        {
            var n = rng.NextDouble() * 2 - 1;
            lp += a * (n - lp);
            lp2 += b * (lp - lp2);
            return env(t) * (lp - lp2) * 2.5;
        }, gain);
    }

    /// <summary>Mixes another buffer in at <paramref name="start"/> seconds.</summary>
    public Buffer Mix(Buffer other, float start, double gain = 1)
    {
        var from = (int)(start * Rate);
        for (var i = 0; i < other.Length && from + i < Length; i++) if (from + i >= 0) Samples[from + i] += (float)(gain * other.Samples[i]);
        return this;
    }

    /// <summary>A short fade at both ends, so no effect starts or stops on a step.</summary>
    public Buffer Edges(float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var fi = (int)(fadeIn * Rate);
        var fo = (int)(fadeOut * Rate);
        for (var i = 0; i < fi && i < Length; i++) Samples[i] *= i / (float)fi;
        for (var i = 0; i < fo && i < Length; i++) Samples[Length - 1 - i] *= i / (float)fo;
        return this;
    }

    /// <summary>Scales so that the highest peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public Buffer Normalize(double peakDb)
    {
        var peak = Samples.Max(s => Math.Abs(s));
        if (peak <= 0) return this;
        var g = (float)(Math.Pow(10, peakDb / 20) / peak);
        for (var i = 0; i < Length; i++) Samples[i] *= g;
        return this;
    }

    /// <summary>Gentle saturation for body without hard clipping.</summary>
    public Buffer Warm(double drive)
    {
        var norm = Math.Tanh(drive);
        for (var i = 0; i < Length; i++) Samples[i] = (float)(Math.Tanh(drive * Samples[i]) / norm);
        return this;
    }

    public static double Osc(Wave wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            // triangle, square and saw from a few harmonics only: nothing fizzes or folds back from above 22 kHz
            Wave.Triangle => Math.Sin(2 * Math.PI * p) - Math.Sin(6 * Math.PI * p) / 9 + Math.Sin(10 * Math.PI * p) / 25,
            Wave.Square => Math.Sin(2 * Math.PI * p) + Math.Sin(6 * Math.PI * p) / 3 + Math.Sin(10 * Math.PI * p) / 5,
            Wave.Saw => Math.Sin(2 * Math.PI * p) + Math.Sin(4 * Math.PI * p) / 2 + Math.Sin(6 * Math.PI * p) / 3 + Math.Sin(8 * Math.PI * p) / 4,
            _ => 0,
        };
    }

    /// <summary>16-bit PCM mono WAV.</summary>
    public void WriteWav(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(Length * 2);
        foreach (var s in Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Envelopes and pitch helpers.</summary>
public static class Env
{
    /// <summary>Attack in seconds, then exponential decay with the given time constant.</summary>
    public static Func<double, double> Pluck(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at full, then a linear release to silence at <paramref name="end"/>.</summary>
    public static Func<double, double> Hold(double attack, double release, double end) =>
        t => t < attack ? t / attack : t > end - release ? Math.Max(0, (end - t) / release) : 1;

    public static double Note(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>An exponential glide from one frequency to another over <paramref name="time"/> seconds, then held.</summary>
    public static Func<double, double> Glide(double fromHz, double toHz, double time) =>
        t => fromHz * Math.Pow(toHz / fromHz, Math.Min(1, t / time));
}
