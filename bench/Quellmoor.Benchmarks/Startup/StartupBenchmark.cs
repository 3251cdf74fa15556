using Quellmoor.Benchmarks.Play;

namespace Quellmoor.Benchmarks.Startup;

/// <summary>
/// Start-up as a player sees it: the game is started as a new process, in a window, and reports (through the
/// start-up marks it prints when asked to) the moments of entering Main, its first drawn frame, the first frame with
/// the game loaded and taking input, and then, for a new player on a fresh data folder, the first frame of a level,
/// or, for a returning player (a data folder whose record has a won level and the consent given), the first frame
/// in which the map can be played. Measured for the built program next to this one and for the repository's play
/// script (after one start that builds it, when it is found), several times each; the median and the range of
/// each step are printed.
/// </summary>
public static class StartupBenchmark
{
    private const string Variable = "QUELLMOOR_STARTUP_MARKS";
    private const string Prefix = "startup-mark ";
    private static readonly string[] NewPlayer = ["main", "frame", "interactive", "play"];
    private static readonly string[] Returning = ["main", "frame", "interactive", "map"];

    public static IEnumerable<string> Run(int runs = 3)
    {
        yield return Line("built program", null, runs, returning: false);
        yield return Line("built program, returning player", null, runs, returning: true);
        if (PlayScript() is { } play)
        {
            // its first start may build; what a player waits for is every start after that
            Start(play, marks: false, null);
            yield return Line("play script", play, runs, returning: false);
            yield return Line("play script, returning player", play, runs, returning: true);
        }
        else yield return "play script: skipped, no repository around this program";
    }

    private static string Line(string name, string? file, int runs, bool returning)
    {
        var steps = returning ? Returning : NewPlayer;
        var samples = new List<Dictionary<string, double>>();
        string? failure = null;
        var folder = returning ? ReturningPlayer(file) : null;
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var marks = Start(file, marks: true, folder?.FullName);
                if (!steps.All(marks.ContainsKey)) { failure = $"a start reached only {string.Join(", ", marks.Keys)}"; continue; }
                samples.Add(marks);
            }
        }
        finally
        {
            try { folder?.Delete(true); } catch (IOException) { }
        }
        if (samples.Count == 0) return $"{name}: failed ({failure})";
        var parts = steps.Select(step =>
        {
            var s = samples.Select(m => m[step]).Order().ToArray();
            return $"{Label(step)} {s[s.Length / 2]:F2} s ({s[0]:F2}–{s[^1]:F2})";
        });
        return $"{name}, from process start, median of {samples.Count} (range): " + string.Join(", ", parts) + (failure is null ? "" : $"; {failure}");
    }

    private static string Label(string step) => step switch
    {
        "main" => "Main",
        "frame" => "first drawn frame",
        "interactive" => "loaded and taking input",
        "map" => "the map playable",
        _ => "first frame of play",
    };

    /// <summary>
    /// A data folder of a player who has been here before: the start-up probe wins level 1 and gives the consent,
    /// then one plain start of three seconds meets the server inside the game, which starts once the game has loaded,
    /// and keeps the registration it answers (its first registration is not a returning start).
    /// </summary>
    private static DirectoryInfo ReturningPlayer(string? file)
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-returning-");
        GameProcess.Run(file, ["--startup-probe", "--offline"], new Dictionary<string, string>(), _ => { }, TimeSpan.FromMinutes(2), folder.FullName);
        GameProcess.Run(file, ["--frames", "180"], new Dictionary<string, string>(), _ => { }, TimeSpan.FromMinutes(2), folder.FullName);
        return folder;
    }

    /// <summary>Starts the game on a fresh data folder (or <paramref name="dataDir"/>); the seconds from just before the start to each step it marked.</summary>
    private static Dictionary<string, double> Start(string? file, bool marks, string? dataDir)
    {
        var result = new Dictionary<string, double>();
        var started = DateTime.UtcNow.Ticks;
        GameProcess.Run(file, marks ? [] : ["--help"], marks ? new Dictionary<string, string> { [Variable] = "1" } : new Dictionary<string, string>(), line =>
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return;
            var fields = line[Prefix.Length..].Split(' ');
            if (fields.Length == 2 && long.TryParse(fields[1], out var ticks))
                lock (result) result[fields[0]] = (ticks - started) / (double)TimeSpan.TicksPerSecond;
        }, TimeSpan.FromMinutes(5), dataDir);
        return result;
    }

    /// <summary>The play script of the repository this program was built in, if it runs from one.</summary>
    private static string? PlayScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "play");
            if (File.Exists(script) && File.Exists(Path.Combine(dir.FullName, "Quellmoor.slnx"))) return script;
        }
        return null;
    }
}
