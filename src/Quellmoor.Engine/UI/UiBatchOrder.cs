namespace Quellmoor.Engine.UI;

/// <summary>
/// An order to draw the interface in that hands the backend fewer, longer runs of one drawing state (the same
/// texture, blending and clip), with the same picture: a command may move ahead of earlier ones only when it
/// overlaps none of them, so wherever two commands share a pixel the later one still paints last. Under a software
/// rasteriser each run is a draw call with a fixed cost well above that of the quads in it.
/// </summary>
public static class UiBatchOrder
{
    /// <summary>A key of its own for a command that must not share its run (it changes the state while it draws).</summary>
    public const int Alone = -1;

    private struct Run
    {
        public int key;
        public RectF bounds;
        public int count;
    }

    // kept from call to call (the interface is ordered every frame): no garbage once they have grown
    [ThreadStatic] private static List<Run>? runsKept;
    [ThreadStatic] private static List<int>? runOfKept;
    [ThreadStatic] private static int[]? startKept, placedKept;

    /// <summary>
    /// Fills <paramref name="order"/> with the indices of the commands in drawing order, and returns the number of
    /// runs. <paramref name="keys"/> names each command's state (<see cref="Alone"/>: a run by itself);
    /// <paramref name="bounds"/> holds, for each, a rectangle it paints no pixel outside of.
    /// </summary>
    public static int Order(IReadOnlyList<int> keys, IReadOnlyList<RectF> bounds, List<int> order)
    {
        var runs = runsKept ??= new List<Run>();
        var runOf = runOfKept ??= new List<int>();
        runs.Clear();
        runOf.Clear();
        for (var i = 0; i < keys.Count; i++)
        {
            var b = bounds[i];
            var join = -1;
            if (keys[i] != Alone)
                for (var r = runs.Count - 1; r >= 0; r--)
                {
                    if (runs[r].key == keys[i]) { join = r; break; }
                    if (Overlaps(runs[r].bounds, b) && AnyOverlap(runOf, bounds, r, b, i)) break;
                }
            if (join < 0)
            {
                runs.Add(new Run { key = keys[i], bounds = b, count = 1 });
                runOf.Add(runs.Count - 1);
            }
            else
            {
                var run = runs[join];
                run.bounds = Union(run.bounds, b);
                run.count++;
                runs[join] = run;
                runOf.Add(join);
            }
        }
        order.Clear();
        // runs in their order, each run's members in theirs: where each run's members begin, moved on as they are placed
        var fill = Room(ref startKept, runs.Count);
        fill[0] = 0;
        for (var r = 1; r < runs.Count; r++) fill[r] = fill[r - 1] + runs[r - 1].count;
        var placed = Room(ref placedKept, keys.Count);
        for (var i = 0; i < keys.Count; i++) placed[fill[runOf[i]]++] = i;
        for (var i = 0; i < keys.Count; i++) order.Add(placed[i]);
        return runs.Count;
    }

    private static int[] Room(ref int[]? kept, int count)
    {
        if (kept is null || kept.Length < count) kept = new int[Math.Max(count, 2 * (kept?.Length ?? 16))];
        return kept;
    }

    /// <summary>Whether a command of run <paramref name="run"/> (among those before <paramref name="upTo"/>) overlaps <paramref name="b"/>.</summary>
    private static bool AnyOverlap(List<int> runOf, IReadOnlyList<RectF> bounds, int run, RectF b, int upTo)
    {
        for (var j = 0; j < upTo; j++)
            if (runOf[j] == run && Overlaps(bounds[j], b)) return true;
        return false;
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.width > 0 && a.height > 0 && b.width > 0 && b.height > 0
        && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static RectF Union(RectF a, RectF b)
    {
        if (a.width <= 0 || a.height <= 0) return b;
        if (b.width <= 0 || b.height <= 0) return a;
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new RectF(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }
}
