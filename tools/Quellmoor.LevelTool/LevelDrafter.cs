using System.Numerics;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.LevelTool;

/// <summary>
/// Drafts a level from a <see cref="DraftPlan"/>: layer by layer from the top, each with a main gap turned some
/// sectors away from the one above (so the player must turn the tower), a tempting detour now and then (coins over
/// a second gap), and hazards from the sector mix. Two rules keep it fair: where the character lands from the
/// layer above, and one sector either side, stays plain platform; and every layer keeps a way down on the
/// autopilot's map (a layer that loses it is drawn again).
/// </summary>
public sealed partial class LevelDrafter
{
    private const int N = 24;
    private readonly DraftPlan plan;
    private readonly Random rng;
    private int gapCentre, direction = 1;

    private LevelDrafter(DraftPlan plan)
    {
        this.plan = plan;
        rng = new Random(plan.Seed * 7919 + plan.Index);
    }

    public static LevelData Draft(DraftPlan plan) => new LevelDrafter(plan).Build();

    private LevelData Build()
    {
        var spawn = rng.Next(N);
        var level = new LevelData
        {
            index = plan.Index,
            name = plan.Name,
            spawnRotation = spawn * 15f,
            spawnY = 1.2f,
            camTopY = 8.5f,
            camBopY = 4.5f,
        };
        var landing = new bool[N];
        landing[spawn] = true;
        gapCentre = spawn;
        direction = rng.Next(2) == 0 ? 1 : -1;
        for (var i = 0; i < plan.Layers; i++)
        {
            LayerData? layer = null;
            for (var attempt = 0; attempt < 12 && layer is null; attempt++)
            {
                var candidate = Layer(i, landing, attempt);
                level.layers.Add(candidate);
                if (new AutopilotPlan(level).Cost(0, spawn) < AutopilotPlan.UNREACHABLE) layer = candidate;
                level.layers.RemoveAt(level.layers.Count - 1);
            }
            layer ??= PlainLayer(landing);
            level.layers.Add(layer);
            landing = layer.sectors.Select(IsOpenOrBreakable).ToArray();
        }
        level.finishY = -2f * level.layers.Count;
        // a coin no way down passes would only lure the player into a pocket or onto poison
        foreach (var (layer, sector) in LevelLint.UnreachableCoinCells(level)) level.layers[layer].sectors[sector] = SectorType.Basic;
        level.finishRotation = -15f * rng.Next(N);
        var a = -level.finishRotation * MathF.PI / 180f;
        level.finishCoords = new Vector3(MathF.Round(9.5f * MathF.Cos(a), 3), level.finishY, MathF.Round(9.5f * MathF.Sin(a), 3));
        level.targetTime = MathF.Round(plan.Layers * 1.3f);
        return level;
    }

    /// <summary>The character falls through it, at once or after breaking it, and nothing kills it there.</summary>
    private static bool IsOpenOrBreakable(SectorType t) =>
        SectorKinds.Of(t) is { floor: AutopilotPlan.Floor.Open or AutopilotPlan.Floor.Breakable, deadly: false };

    private static int W(int s) => ((s % N) + N) % N;

    /// <summary>A layer with one plain gap away from where the character lands: the fallback that always has a way down.</summary>
    private LayerData PlainLayer(bool[] landing)
    {
        var layer = new LayerData { sectors = Enumerable.Repeat(SectorType.Basic, N).ToArray() };
        var g = W(gapCentre + direction * 6);
        while (Near(landing, g, 1)) g = W(g + 1);
        layer.sectors[g] = SectorType.Absent;
        gapCentre = g;
        return layer;
    }

    private static bool Near(bool[] landing, int s, int reach)
    {
        for (var d = -reach; d <= reach; d++) if (landing[W(s + d)]) return true;
        return false;
    }

    private bool Chance(double p) => rng.NextDouble() < p;

    private int Between(int low, int high) => rng.Next(low, high + 1);
}
