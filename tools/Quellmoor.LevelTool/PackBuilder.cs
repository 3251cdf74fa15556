using Quellmoor.Level;
using Quellmoor.Level.Validation;

namespace Quellmoor.LevelTool;

/// <summary>
/// Turns planned levels into proven documents: drafts every pending level at once, plays them all, keeps each one
/// the autopilot wins whose noisy death rate falls in its band, and drafts the others again with another seed and a
/// hazard density moved toward the band. After the last round the closest won draft stands in.
/// </summary>
public sealed class PackBuilder
{
    private readonly Proof proof;

    public PackBuilder(Proof proof) => this.proof = proof;

    public List<(LevelData level, LevelRow row)> Build(IReadOnlyList<PlannedLevel> plan, int rounds)
    {
        var scale = plan.ToDictionary(p => p.Plan.Index, _ => 1f);
        var best = new Dictionary<int, (LevelData level, LevelRow row, double miss)>();
        var pending = plan.ToList();
        for (var round = 0; round < rounds && pending.Count > 0; round++)
        {
            // the last rounds let go of the ideas a draft could not be won with
            var plainer = round >= rounds - 2 ? rounds - round : 0;
            var drafts = pending.Select(p => LevelDrafter.Draft(p.Plan with
            {
                Seed = p.Plan.Seed + round * 101,
                Density = p.Plan.HazardDensity * scale[p.Plan.Index],
                Second = plainer > 0 && !best.ContainsKey(p.Plan.Index) ? Idea.None : p.Plan.Second,
                Idea = plainer == 1 && !best.ContainsKey(p.Plan.Index) ? Idea.None : p.Plan.Idea,
            })).ToList();
            var rows = proof.Run(drafts);
            var next = new List<PlannedLevel>();
            foreach (var p in pending)
            {
                var i = p.Plan.Index;
                var draft = drafts.First(d => d.index == i);
                if (!rows.TryGetValue(i, out var row) || !row.Won)
                {
                    scale[i] *= 0.8f;
                    next.Add(p);
                    continue;
                }
                var rate = row.DeathRate;
                // off the curve, and attempts that stalled, count against a draft
                var miss = (rate < p.MinDeathRate ? p.MinDeathRate - rate : rate > p.MaxDeathRate ? rate - p.MaxDeathRate : 0)
                    + 0.02 * row.NeverEnded;
                if (!best.TryGetValue(i, out var b) || miss < b.miss) best[i] = (draft, row, miss);
                if (miss == 0) continue;
                if (rate > p.MaxDeathRate) scale[i] *= 0.75f;
                else if (rate < p.MinDeathRate) scale[i] *= 1.3f;
                next.Add(p);
            }
            Console.Error.WriteLine($"round {round + 1}: {pending.Count - next.Count} of {pending.Count} drafts placed on the curve");
            pending = next;
        }
        var made = new List<(LevelData, LevelRow)>();
        foreach (var p in plan)
        {
            if (!best.TryGetValue(p.Plan.Index, out var b)) { Console.Error.WriteLine($"{p.Plan.Index} {p.Plan.Name}: no draft was won"); continue; }
            b.level.targetTime = Proof.TargetFor(b.row.Time);
            made.Add((b.level, b.row));
        }
        return made;
    }
}
