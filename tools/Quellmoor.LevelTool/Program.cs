/*
 * Runs one command of the level tool and returns its exit code: 0 when done, 1 when some level was
 * not won or not eased, 2 for an unknown command. The assets folder and game configuration are set
 * up first, for the commands and for the worker mode, which answers over standard input and output
 * and returns before any command is looked at. Draft, pack, soften and retime rely on Proof to
 * play levels. Pack, soften and retime end with WriteLevelTimes, which reads the level files back,
 * so it has to come after they are written.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Core;
using Quellmoor.Level;
using Quellmoor.Level.Validation;
using Quellmoor.LevelTool;

// quellmoor-levels: drafts levels from a seed and a difficulty, proves them with the autopilot and writes them.
//   draft  --seed S --difficulty D [--layers L] [--mix toxic,cats] [--idea spiral] [--second boxmaze] [--index N] [--name TEXT] --out FILE
//   pack   [--from N] [--to N] [--only N,M] [--band LOW,HIGH] [--rounds R]  the planned levels into the shipped pack, then the level-time table
//   soften --levels N,M [--to RATE]              eases hand-made levels down to a noisy death rate
//   fix-coins                                   coins no way down passes become platform
//   retime                                      target times of every shipped level from the autopilot, then the table
// every command takes --assets DIR (default: the repository's assets folder)
var opts = Args.Parse(args);
var assets = Path.GetFullPath(opts.Get("assets") ?? FindAssets());
Resources.Root = assets;
GameConsts.LoadConfiguration(Path.Combine(assets, GameConsts.CONFIG_RESOURCE));
// An option rather than a command word, so it is tested before the switch and wins over any
// command given with it.
if (opts.Has("validate-worker"))
{
    Debug.Sink = null; // standard output carries the answers
    var data = opts.Get("data-dir") ?? Path.GetTempPath();
    Directory.CreateDirectory(data);
    Application.persistentDataPath = data;
    return ValidationWorker.Run(Console.In, Console.Out);
}
Debug.EchoLevel = LogType.Warning;
// Numbers are parsed with the invariant culture here and below, so 0.5 means the same on a machine
// that writes decimals with a comma.
var proof = new Proof { Assets = assets, Attempts = int.Parse(opts.Get("attempts") ?? "8", CultureInfo.InvariantCulture) };
switch (opts.Command)
{
    case "draft":
    {
        var plan = new DraftPlan
        {
            Index = int.Parse(opts.Get("index") ?? "900", CultureInfo.InvariantCulture),
            Name = opts.Get("name") ?? "Draft",
            Seed = int.Parse(opts.Get("seed") ?? "1", CultureInfo.InvariantCulture),
            Difficulty = float.Parse(opts.Get("difficulty") ?? "0.5", CultureInfo.InvariantCulture),
            Layers = int.Parse(opts.Get("layers") ?? "30", CultureInfo.InvariantCulture),
            Mix = (opts.Get("mix") ?? "toxic").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Feature>).ToArray(),
            Idea = Enum.Parse<Idea>(opts.Get("idea") ?? "None", ignoreCase: true),
            Second = Enum.Parse<Idea>(opts.Get("second") ?? "None", ignoreCase: true),
        };
        var level = LevelDrafter.Draft(plan);
        var row = proof.Run([level])[plan.Index];
        Console.WriteLine(Describe(row));
        // A draft that wasn't won keeps the drafter's own estimate of 1.3 s a layer, 39 s for 30
        // layers. It is still written, and the exit code of 1 tells a script so.
        if (row.Won) level.targetTime = Proof.TargetFor(row.Time);
        var outFile = opts.Get("out") ?? plan.Index + ".json";
        File.WriteAllText(outFile, LevelDocument.Write(level));
        Console.WriteLine((row.Won ? "wrote " : "wrote the unproven draft to ") + Path.GetFullPath(outFile));
        return row.Won ? 0 : 1;
    }
    case "pack":
    {
        var from = int.Parse(opts.Get("from") ?? "0", CultureInfo.InvariantCulture);
        var to = int.Parse(opts.Get("to") ?? "99999", CultureInfo.InvariantCulture);
        // PackBuilder may strip ideas in its last two rounds, so with 6 rounds the first four
        // draft the ideas as planned.
        var rounds = int.Parse(opts.Get("rounds") ?? "6", CultureInfo.InvariantCulture);
        var only = opts.Get("only")?.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToHashSet();
        // Both ends are inclusive, and --only narrows the range further: from 61 to 80 with only
        // 70,99 leaves 70.
        var plan = PackCurve.Levels.Where(p => p.Plan.Index >= from && p.Plan.Index <= to && (only is null || only.Contains(p.Plan.Index))).ToList();
        // Matches exactly two values. With no --band, or another count, the levels keep the bands
        // of the curve.
        if (opts.Get("band")?.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray() is [var low, var high])
            plan = plan.Select(p => p with { MinDeathRate = low, MaxDeathRate = high }).ToList();
        var made = new PackBuilder(proof).Build(plan, rounds);
        // A level without a won draft is missing from made, so its file in the pack stays as it
        // was.
        foreach (var (level, row) in made)
        {
            File.WriteAllText(Path.Combine(assets, LevelPack.FOLDER, level.index + ".json"), LevelDocument.Write(level));
            Console.WriteLine(Describe(row));
        }
        WriteLevelTimes(assets);
        return made.Count == plan.Count ? 0 : 1;
    }
    case "soften":
    {
        var folder = Path.Combine(assets, LevelPack.FOLDER);
        var wanted = (opts.Get("levels") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToHashSet();
        // ToList reads and parses the whole selection up front, so a missing file stops the
        // command before it writes anything to the pack.
        var levels = wanted.Select(i => LevelDocument.Parse(File.ReadAllText(Path.Combine(folder, i + ".json")), i + ".json")).ToList();
        var eased = new Softener(proof).Soften(levels, double.Parse(opts.Get("to") ?? "0.25", CultureInfo.InvariantCulture), 6);
        foreach (var level in eased) File.WriteAllText(Path.Combine(folder, level.index + ".json"), LevelDocument.Write(level));
        WriteLevelTimes(assets);
        return eased.Count == levels.Count ? 0 : 1;
    }
    case "fix-coins":
    {
        // a coin no way down passes becomes plain platform: it only lured the player into a pocket or onto poison
        foreach (var f in Directory.GetFiles(Path.Combine(assets, LevelPack.FOLDER), "*.json"))
        {
            var level = LevelDocument.Parse(File.ReadAllText(f), Path.GetFileName(f));
            var cells = LevelLint.UnreachableCoinCells(level);
            // Files with nothing to change aren't rewritten. Target times stay the same too, so
            // the time table needs no update here.
            if (cells.Count == 0) continue;
            foreach (var (layer, sector) in cells) level.layers[layer].sectors[sector] = LayerData.SectorType.Basic;
            File.WriteAllText(f, LevelDocument.Write(level));
            Console.WriteLine($"{level.index} {level.name}: {cells.Count} unreachable coins made platform");
        }
        return 0;
    }
    case "retime":
    {
        var folder = Path.Combine(assets, LevelPack.FOLDER);
        var levels = Directory.GetFiles(folder, "*.json").Select(f => LevelDocument.Parse(File.ReadAllText(f), Path.GetFileName(f))).ToList();
        var rows = proof.Run(levels);
        foreach (var level in levels)
        {
            if (!rows.TryGetValue(level.index, out var row) || !row.Won) { Console.WriteLine($"{level.index}: not won, left alone"); continue; }
            var (low, high) = LevelLint.TargetBand(row.Time);
            // A target already inside the band stays, so small shifts in the autopilot's time
            // don't touch the file.
            if (level.targetTime >= low && level.targetTime <= high) continue;
            level.targetTime = Proof.TargetFor(row.Time);
            File.WriteAllText(Path.Combine(folder, level.index + ".json"), LevelDocument.Write(level));
            Console.WriteLine($"{level.index} {level.name}: target {level.targetTime:0} s for the autopilot's {row.Time:0.0} s");
        }
        WriteLevelTimes(assets);
        return 0;
    }
    // A missing command word arrives here too, as an empty string.
    default:
        Console.Error.WriteLine("usage: quellmoor-levels draft|pack|retime [options]; see the head of Program.cs");
        return 2;
}

static string Describe(LevelRow r) => string.Create(CultureInfo.InvariantCulture,
    $"{r.Index} {r.Name}: {(r.Won ? "won" : "NOT WON")} in {r.Time:0.0} s, {r.Layers} layers, coins {r.Coins}/{r.TotalCoins}, deaths {r.Deaths}/{r.Attempts}")
    + (r.Problems.Count > 0 ? " (" + string.Join("; ", r.Problems) + ")" : "");

// the static data's level-time table follows the documents: one entry per shipped level, its target time
static void WriteLevelTimes(string assets)
{
    var file = Path.Combine(assets, "data", "data.json");
    var data = JObject.Parse(File.ReadAllText(file));
    // Built afresh from the level files, so the entry of a deleted level disappears. The other
    // keys of data.json are kept.
    var table = new JObject();
    foreach (var f in Directory.GetFiles(Path.Combine(assets, LevelPack.FOLDER), "*.json"))
    {
        var level = LevelDocument.Parse(File.ReadAllText(f), Path.GetFileName(f));
        // A time exactly halfway goes to the even number: 62.5 becomes 62.
        table[level.index.ToString(CultureInfo.InvariantCulture)] = new JObject { ["id"] = level.index, ["tm"] = (int)MathF.Round(level.targetTime) };
    }
    // Sorted as numbers, because as text "100" would come before "47"; the order in which files
    // are listed isn't guaranteed either.
    data["time_lvl"] = new JObject(table.Properties().OrderBy(p => int.Parse(p.Name, CultureInfo.InvariantCulture)).Cast<object>().ToArray());
    File.WriteAllText(file, data.ToString(Formatting.Indented) + "\n");
}

static string FindAssets()
{
    // Climbs from the program's own folder to the first parent that holds the solution file, so it
    // works from a build output folder. Failing that it takes assets under the current folder,
    // without checking that it exists.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Quellmoor.slnx"))) return Path.Combine(dir.FullName, "assets");
    return Path.Combine(Directory.GetCurrentDirectory(), "assets");
}

/// <summary>The command word and its --name value options.</summary>
internal sealed class Args
{
    public string Command { get; private init; } = "";
    private readonly Dictionary<string, string?> values = new();

    public static Args Parse(string[] args)
    {
        var a = new Args { Command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "" };
        // Starts after the command word if there is one. Words that belong to no option are
        // skipped, and a repeated option keeps its last value.
        for (var i = a.Command.Length > 0 ? 1 : 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) continue;
            var name = args[i][2..];
            // The next word is the value unless it starts with two dashes, so --seed -5 works
            // while --validate-worker followed by another option stores null. The ++i steps over
            // the value just used.
            a.values[name] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
        }
        return a;
    }

    /// <summary>
    /// True even for an option without a value, where Get returns null just as for one not given.
    /// That is why the ?? defaults cover both cases.
    /// </summary>
    public bool Has(string name) => values.ContainsKey(name);
    public string? Get(string name) => values.GetValueOrDefault(name);
}
