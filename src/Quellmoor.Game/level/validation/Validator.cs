using System.Diagnostics;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Level.Validation;

/// <summary>
/// <c>--validate [FOLDER]</c>: plays every level document of a folder with the autopilot, once exactly and
/// <see cref="Attempts"/> times with seeded steering noise (its death rate is the level's difficulty), on worker
/// processes across all cores, and reports one table. A document that cannot be played is named with its fault and
/// the rest goes on.
/// </summary>
public sealed class Validator
{
    /// <summary>Steering noise of the measuring attempts, in sectors.</summary>
    public const float NOISE = 0.3f;

    public required string Assets { get; init; }
    public required WorkerCommand Worker { get; init; }
    public string? Folder { get; init; }
    public int Attempts { get; init; } = 8;
    public int Workers { get; init; } = Environment.ProcessorCount;
    public TimeSpan WallLimit { get; init; } = TimeSpan.FromSeconds(60);
    public TextWriter Progress { get; init; } = TextWriter.Null;
    /// <summary>See <see cref="WorkerPool.FreshPerDocument"/>.</summary>
    public bool FreshWorkerPerLevel { get; init; }

    private double lastDrawn = double.NegativeInfinity;

    public bool IsShippedPack => Folder is null;

    public ValidationReport Run()
    {
        var folder = Folder ?? Path.Combine(Assets, LevelPack.FOLDER);
        var files = Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)).Order().ToList()
            : throw new DirectoryNotFoundException($"level folder {folder} does not exist");
        var rows = files.Select(f => new LevelRow { File = f }).ToList();
        var tasks = new List<TrialTask>();
        for (var a = 0; a <= Attempts; a++)
            for (var i = 0; i < files.Count; i++)
                tasks.Add(new TrialTask(tasks.Count, files[i], a, a == 0 ? 0 : NOISE));
        var rowOf = tasks.ToDictionary(t => t.Id, t => rows[files.IndexOf(t.File)]);

        var clock = Stopwatch.StartNew();
        var done = 0;
        var gate = new object();
        var data = Path.Combine(Path.GetTempPath(), "quellmoor-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            new WorkerPool(Worker, data, WallLimit) { FreshPerDocument = FreshWorkerPerLevel }.Run(tasks, Workers, t => { lock (gate) return rowOf[t.Id].Fault is not null; }, (task, answer, stopped) =>
            {
                lock (gate)
                {
                    Record(rowOf[task.Id], task, answer, stopped);
                    DrawProgress(++done, tasks.Count, clock.Elapsed.TotalSeconds);
                }
            });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Progress.WriteLine();
        if (IsShippedPack) CompareWithLevelTimes(rows);
        foreach (var r in rows) r.Judge();
        rows.Sort((a, b) => a.Index != b.Index ? a.Index.CompareTo(b.Index) : string.CompareOrdinal(a.File, b.File));
        return new ValidationReport { Rows = rows, WallSeconds = clock.Elapsed.TotalSeconds, Workers = Math.Min(Workers, tasks.Count), Runs = done, AttemptsPerLevel = Attempts };
    }

    private static void Record(LevelRow row, TrialTask task, TrialAnswer? a, string? stopped)
    {
        if (a is null && stopped is null) return; // skipped: the document is already known to be faulty
        if (a is not null)
        {
            if (a.Index != 0) { row.Index = a.Index; row.Name = a.Name; row.Target = a.Target; row.Layers = a.Layers; }
            if (a.Fault is not null) { row.Fault = a.Fault; return; }
        }
        if (task.Attempt == 0)
        {
            if (a is null) { row.Stopped = stopped; return; }
            row.Result = a.Result;
            row.Time = a.Time;
            row.Coins = a.Coins;
            row.TotalCoins = a.TotalCoins;
            row.UnreachableCoins = a.UnreachableCoins;
            if (a.TimedOut) row.Stopped = $"never ended: stopped after {a.Limit:0} s of play";
            return;
        }
        row.Attempts++;
        if (a is null || a.TimedOut) row.NeverEnded++;
        else if (a.Result == TrialResultCodes.DIED) row.Deaths++;
    }

    private void DrawProgress(int done, int total, double seconds)
    {
        const int WIDTH = 40;
        // redrawn at most every tenth of a second, and at the end
        if (done < total && seconds - lastDrawn < 0.1) return;
        lastDrawn = seconds;
        var filled = total == 0 ? WIDTH : done * WIDTH / total;
        Progress.Write($"\r[{new string('#', filled)}{new string('.', WIDTH - filled)}] {done}/{total} attempts {seconds,5:0.0} s");
        Progress.Flush();
    }

    /// <summary>The static data of a content folder, read from the folder itself (not the one the game has open); null when it has none.</summary>
    public static StaticData? LoadStaticData(string assets)
    {
        var file = Path.Combine(assets, DataBootstrap.DATA_FOLDER + DataBootstrap.STATIC_DATA_FILE + ".json");
        if (!File.Exists(file)) return null;
        var data = new StaticData();
        data.Load(File.ReadAllText(file));
        return data;
    }

    private void CompareWithLevelTimes(List<LevelRow> rows)
    {
        if (LoadStaticData(Assets) is not { } data) return;
        foreach (var r in rows.Where(r => r.Index > 0)) r.Reference = data.LevelsTimeData?.GetTime(r.Index) ?? 0;
    }
}
