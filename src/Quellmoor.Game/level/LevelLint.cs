using Quellmoor.Gameplay;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Level;

/// <summary>
/// What can be told about a level document without playing it: whether it can be played at all (layers, a finish
/// under the bottom layer, a way down on the autopilot's map) and which of its coins no way down passes.
/// </summary>
public static class LevelLint
{
    /// <summary>Towers taller than this are refused: building one would take longer than any player waits.</summary>
    public const int MAX_LAYERS = 200;

    /// <summary>Why the level cannot be played, or null when it can.</summary>
    public static string? Fault(LevelData level)
    {
        var n = level.layers.Count;
        if (n == 0) return "no layers";
        if (n > MAX_LAYERS) return $"{n} layers, more than {MAX_LAYERS}";
        if (level.finishY > -2f * (n - 1)) return $"no finish: finishY {level.finishY:0.#} is not under the bottom layer (at {-2f * (n - 1):0})";
        var plan = new AutopilotPlan(level);
        if (plan.Cost(0, SpawnSector(level)) >= AutopilotPlan.UNREACHABLE) return "no way down from the spawn";
        return null;
    }

    /// <summary>The sector the character starts over: the tower's spawn turn in sectors.</summary>
    public static int SpawnSector(LevelData level) =>
        AutopilotPlan.Wrap((int)MathF.Round(Engine.Core.MathUtil.Wrap360(level.spawnRotation) / 15f));

    /// <summary>
    /// Coins in the air that the character cannot pass on its way down: none of the cells it can get to (sideways
    /// over a floor or while falling through a gap, never through a wall) holds the coin with the finish still
    /// reachable from there or beside it.
    /// </summary>
    public static int UnreachableCoins(LevelData level) => UnreachableCoinCells(level).Count;

    /// <summary>The (layer, sector) cells of the coins <see cref="UnreachableCoins"/> counts.</summary>
    public static List<(int layer, int sector)> UnreachableCoinCells(LevelData level)
    {
        var plan = new AutopilotPlan(level);
        var seen = new bool[plan.Bands, 24];
        var todo = new Queue<(int b, int s)>();
        var spawn = SpawnSector(level);
        todo.Enqueue((0, spawn));
        seen[0, spawn] = true;
        Span<AutopilotPlan.Move> moves = stackalloc AutopilotPlan.Move[3];
        void Visit(int b, int s)
        {
            if (seen[b, s]) return;
            seen[b, s] = true;
            todo.Enqueue((b, s));
        }
        while (todo.TryDequeue(out var c))
        {
            var k = plan.Moves(c.b, c.s, moves);
            for (var i = 0; i < k; i++) Visit(moves[i].b, moves[i].s);
            if (c.b >= plan.Bands - 1 || plan.FloorAt(c.b, c.s) != AutopilotPlan.Floor.Open) continue;
            // drifting sideways while falling through a gap
            for (var d = -1; d <= 1; d += 2)
                if (plan.OccupantAt(c.b, c.s + d) == AutopilotPlan.Occupant.None) Visit(c.b, AutopilotPlan.Wrap(c.s + d));
        }
        bool Alive(int b, int s) => plan.Cost(b, s) < AutopilotPlan.UNREACHABLE;
        var lost = new List<(int, int)>();
        for (var b = 0; b < level.layers.Count; b++)
            for (var s = 0; s < 24; s++)
                if (level.layers[b].sectors[s] == SectorType.Coin
                    && !(seen[b, s] && (Alive(b, s) || Alive(b, s - 1) || Alive(b, s + 1) || Alive(b + 1, s)))) lost.Add((b, s));
        return lost;
    }

    /// <summary>The band of target times the design allows around the autopilot's winning time, in whole seconds.</summary>
    public static (int low, int high) TargetBand(float autopilotSeconds) =>
        ((int)MathF.Floor(autopilotSeconds * 1.3f), (int)MathF.Ceiling(autopilotSeconds * 2f));
}
