using Newtonsoft.Json;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Level.Validation;

/// <summary>One attempt to make: a document, the steering noise and its seed. Attempt 0 steers exactly.</summary>
public sealed record TrialTask(int Id, string File, int Attempt, float Noise);

/// <summary>What a worker answers for one <see cref="TrialTask"/>; <see cref="Fault"/> is set when the document cannot be played.</summary>
public sealed record TrialAnswer(int Id, string? Fault, int Index, string? Name, float Target, int Layers, int Result, float Time,
    int Coins, int TotalCoins, int UnreachableCoins, bool TimedOut, float Limit);

/// <summary>
/// The worker side of <c>--validate</c>: reads one task a line on standard input, plays it, and writes one answer
/// a line on standard output, until the input ends. A process plays one attempt at a time: the game reaches its world
/// through static accessors, so attempts side by side live in processes of their own.
/// </summary>
public static class ValidationWorker
{
    public static int Run(TextReader input, TextWriter output)
    {
        var documents = new Dictionary<string, (LevelData? level, string? fault, int unreachable)>();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var task = JsonConvert.DeserializeObject<TrialTask>(line);
            if (task is null) continue;
            output.WriteLine(JsonConvert.SerializeObject(Answer(task, documents)));
            output.Flush();
        }
        return 0;
    }

    /// <summary>Simulated seconds after which an attempt that has not ended is stopped.</summary>
    public static float LimitFor(LevelData level) => Math.Clamp(3 * level.targetTime, 90, 400);

    private static TrialAnswer Answer(TrialTask task, Dictionary<string, (LevelData? level, string? fault, int unreachable)> documents)
    {
        if (!documents.TryGetValue(task.File, out var doc))
            documents[task.File] = doc = Read(task.File);
        if (doc.level is not { } level)
            return new TrialAnswer(task.Id, doc.fault, 0, null, 0, 0, -1, 0, 0, 0, 0, false, 0);
        var head = (level.index, level.name, level.targetTime, level.layers.Count);
        if (doc.fault is not null)
            return new TrialAnswer(task.Id, doc.fault, head.index, head.name, head.targetTime, head.Count, -1, 0, 0, 0, doc.unreachable, false, 0);
        var limit = LimitFor(level);
        try
        {
            var r = LevelTrial.Run(level, task.Noise, task.Attempt, limit);
            return new TrialAnswer(task.Id, null, head.index, head.name, head.targetTime, head.Count, r.Result, r.Time, r.Coins, r.TotalCoins,
                doc.unreachable, r.TimedOut, limit);
        }
        catch (Exception ex)
        {
            return new TrialAnswer(task.Id, "the game failed: " + ex.GetType().Name + ": " + ex.Message, head.index, head.name,
                head.targetTime, head.Count, -1, 0, 0, 0, doc.unreachable, false, limit);
        }
    }

    private static (LevelData? level, string? fault, int unreachable) Read(string file)
    {
        LevelData level;
        try { level = LevelDocument.Parse(File.ReadAllText(file), Path.GetFileName(file)); }
        catch (LevelFormatException ex) { return (null, "does not parse: " + ex.Message, 0); }
        catch (IOException ex) { return (null, "cannot be read: " + ex.Message, 0); }
        var fault = LevelLint.Fault(level);
        return (level, fault, fault is null ? LevelLint.UnreachableCoins(level) : 0);
    }
}
