using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.LevelTool;

/// <summary>
/// Eases hand-made levels that stand too high on the difficulty curve: turns a few of their toxic and spiked
/// platforms into plain ones, those beside gaps first (where a hurried fall lands), and plays them again, until the
/// noisy death rate is at most the one asked for.
/// </summary>
public sealed class Softener
{
    private readonly Proof proof;

    public Softener(Proof proof) => this.proof = proof;

    public List<LevelData> Soften(List<LevelData> levels, double maxDeathRate, int rounds)
    {
        var rng = new Random(17);
        var done = new List<LevelData>();
        var pending = levels;
        for (var round = 0; round <= rounds && pending.Count > 0; round++)
        {
            var rows = proof.Run(pending);
            var next = new List<LevelData>();
            foreach (var level in pending)
            {
                var row = rows[level.index];
                Console.Error.WriteLine($"{level.index} {level.name}: death rate {row.DeathRate:0.00}{(row.Won ? "" : ", not won")}");
                if (row.Won && row.DeathRate <= maxDeathRate) { level.targetTime = Proof.TargetFor(row.Time); done.Add(level); continue; }
                var cells = (from l in level.layers
                             from s in Enumerable.Range(0, 24)
                             where Hurts(l.sectors[s])
                             orderby BesideGap(l, s) ? 0 : 1, rng.Next()
                             select (l, s)).ToList();
                if (cells.Count == 0) continue;
                foreach (var (l, s) in cells.Take(Math.Max(2, cells.Count / 5))) l.sectors[s] = SectorType.Basic;
                next.Add(level);
            }
            pending = next;
        }
        return done;
    }

    /// <summary>A sector that kills the character landing on it or running into it.</summary>
    private static bool Hurts(SectorType t) => SectorKinds.Of(t) is { floor: AutopilotPlan.Floor.Danger } or { deadly: true };

    private static bool BesideGap(LayerData l, int s) =>
        l.sectors[(s + 1) % 24] is SectorType.Absent or SectorType.Coin || l.sectors[(s + 23) % 24] is SectorType.Absent or SectorType.Coin;
}
