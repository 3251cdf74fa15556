using System.Diagnostics;
using System.Globalization;
using Quellmoor.SoundGen;

// Remakes every file under assets/Sounds and measures them.
//   dotnet run --project tools/Quellmoor.SoundGen -- generate [SOUNDS_DIR] [WORK_DIR]
//   dotnet run --project tools/Quellmoor.SoundGen -- check [SOUNDS_DIR] [WORK_DIR]
// Needs Debian's fluidsynth, fluid-soundfont-gm, vorbis-tools and sox on the PATH.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var command = args.Length > 0 ? args[0] : "generate";
var sounds = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Tools.RepoRoot(), "assets", "Sounds"));
var work = Path.GetFullPath(args.Length > 2 ? args[2] : Path.Combine(Path.GetTempPath(), "quellmoor-sounds"));
Directory.CreateDirectory(work);

switch (command)
{
    case "generate":
        Generate.Effects(sounds, work);
        Generate.Music(sounds, work);
        Console.WriteLine($"wrote {Directory.GetFiles(sounds, "*.ogg", SearchOption.AllDirectories).Length} files under {sounds}");
        break;
    case "check":
        return Check.Run(sounds, work);
    default:
        Console.Error.WriteLine("usage: generate|check [SOUNDS_DIR] [WORK_DIR]");
        return 2;
}
return 0;

internal static class Tools
{
    public const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quellmoor.slnx"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>Runs a tool and gives its standard error (where sox writes its figures); a failure stops the run.</summary>
    public static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output}");
        return err.Result + output;
    }
}

internal static class Generate
{
    public static void Effects(string sounds, string work)
    {
        foreach (var (name, make) in Quellmoor.SoundGen.Effects.All())
        {
            var wav = Path.Combine(work, "wav", name + ".wav");
            make().WriteWav(wav);
            Encode(wav, Path.Combine(sounds, name + ".ogg"), quality: "4");
        }
    }

    public static void Music(string sounds, string work)
    {
        foreach (var (piece, name) in new[] { (Composer.Map(), "Music/quellmoor_music"), (Composer.Level(), "Music/quellmoor_music_2.1") })
        {
            var mid = Path.Combine(work, piece.Name + ".mid");
            var raw = Path.Combine(work, piece.Name + "_x3.wav");
            var loop = Path.Combine(work, "wav", name + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(loop)!);
            // three copies in a row; the middle one is the loop, with the first copy's tails ringing into its start;
            // samples stay floating point until the encoder, so nothing dithers and a rerun writes the same bytes
            piece.WriteMidi(mid, copies: 3);
            Tools.Run("fluidsynth", "-ni", "-q", "-C0", "-R1", "-g", "0.5", "-r", "44100", "-F", raw, "-T", "wav", "-O", "float", Tools.SoundFont, mid);
            Tools.Run("sox", raw, loop, "trim", piece.Samples + "s", piece.Samples + "s", "gain", "-n", "-2.5");
            if ((piece.Samples & 63) != 0) throw new InvalidOperationException(name + ": the loop is not a whole number of synthesiser blocks");
            Console.WriteLine($"{name}: the render after the loop's end differs from the loop's start by {Seam(raw, piece.Samples):F1} dB");
            Encode(loop, Path.Combine(sounds, name + ".ogg"), quality: "2");
            Console.WriteLine($"{name}: {piece.Bars} bars at {piece.Bpm:F1} bpm, {piece.Seconds:F2} s");
        }
    }

    /// <summary>
    /// How far the render's continuation after the middle copy (the third copy's first 20 ms) is from the middle
    /// copy's own start, as the level of the difference relative to the level of the music there, in dB: the lower,
    /// the more the loop join is what the music would have played anyway.
    /// </summary>
    private static double Seam(string raw, long loop)
    {
        var bytes = File.ReadAllBytes(raw);
        var data = 12;
        while (System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BitConverter.ToInt32(bytes, data + 4);
        // the render is 32-bit float, two channels
        float At(long frame, int c) => BitConverter.ToSingle(bytes, data + 8 + (int)((frame * 2 + c) * 4));
        double diff = 0, level = 0;
        for (long i = 0; i < Quellmoor.SoundGen.Buffer.Rate / 50; i++)
            for (var c = 0; c < 2; c++)
            {
                double a = At(loop + i, c), b = At(2 * loop + i, c);
                diff += (a - b) * (a - b);
                level += a * a;
            }
        return 10 * Math.Log10(Math.Max(diff, 1e-9) / Math.Max(level, 1e-9));
    }

    private static void Encode(string wav, string ogg, string quality)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
        // a fixed stream serial, so that a rerun over the same samples writes the same bytes
        Tools.Run("oggenc", "-Q", "-s", "20261224", "-q", quality, "-o", ogg, wav);
    }
}
