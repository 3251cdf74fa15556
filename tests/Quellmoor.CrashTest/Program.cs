/*
 * Parses the switches, prepares a data folder and hands both to one CrashRun, whose report decides
 * the exit code: 0 when clean, otherwise 1. The seed is printed before the run so that the same
 * random choices can be asked for again with --seed.
 */
using System.Globalization;
using Quellmoor.CrashTest;

// usage: Quellmoor.CrashTest [--cycles N] [--seed S] [--data-dir DIR] [--windowed-share F]
var cycles = 50;
var seed = Environment.TickCount;
string? dataDir = null;
var windowedShare = 0.3;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop does not read it as a switch.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--cycles": cycles = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--data-dir": dataDir = Next(); break;
        case "--windowed-share": windowedShare = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"error: unknown switch {args[i]} (--cycles N, --seed S, --data-dir DIR, --windowed-share F)");
            return 1;
    }
}

var folder = dataDir ?? Path.Combine(Path.GetTempPath(), "quellmoor-crash-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var game = Path.Combine(AppContext.BaseDirectory, "Quellmoor.dll");
// Without a DISPLAY the share drops to 0, whatever --windowed-share asked for.
var windowed = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? windowedShare : 0;
Console.WriteLine($"crash test: {cycles} cycles on {folder}, seed {seed}, {windowed:P0} of them in a window");

var run = new CrashRun(game, folder, new Random(seed), windowed);
var report = run.Run(cycles);
Console.WriteLine(report);
// A folder named by the caller is kept, and so is a temporary one after an unclean run.
if (dataDir is null && report.Clean) Directory.Delete(folder, true);
return report.Clean ? 0 : 1;
