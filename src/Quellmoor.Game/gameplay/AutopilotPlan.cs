using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Gameplay;

/// <summary>
/// The autopilot's map of a tower: the time it takes to reach the finish from every place the character can be,
/// by the way the character really moves. Band B is the space above layer B's platforms (band 0 above the top
/// layer, band L above the finish): there the character bounces on layer B, moves sideways over it, falls through
/// its gaps into band B + 1, breaks its boxes by bouncing, and dies on its toxic platforms and tubes. The finish
/// (a full ring under the bottom layer) is every cell of band L.
/// </summary>
public sealed class AutopilotPlan
{
    public const float UNREACHABLE = float.MaxValue;
    private const int N = 24;

    /// <summary>What the floor of a cell does to the character.</summary>
    public enum Floor { Open, Solid, Danger, Breakable }

    /// <summary>What stands in a cell above its floor.</summary>
    public enum Occupant { None, Wall, Deadly }

    // Cost in seconds, roughly: a step sideways is quick, a fall through a band takes a moment, a box a bounce
    // per hit, and passing over a toxic platform in the air is allowed but costly, so it is the last resort.
    public const float SIDE_STEP = 0.08f, FALL = 0.4f, BOUNCE = 0.55f, OVER_DANGER = 1.5f;
    /// <summary>A fall through a coin costs less, so of two equal ways the one with the coin wins.</summary>
    public const float COIN_BONUS = 0.3f;

    private readonly LevelData level;
    private readonly float[,] cost;
    private readonly bool[,] opened; // boxes and gifts broken since the plan was made
    private readonly bool[,] avoided; // cells a danger keeps to: never fallen through nor landed in
    private readonly float[,] penalty; // seconds added to stepping into a cell where a danger walks

    public AutopilotPlan(LevelData level)
    {
        this.level = level;
        Bands = level.layers.Count + 1;
        cost = new float[Bands, N];
        opened = new bool[Bands, N];
        avoided = new bool[Bands, N];
        penalty = new float[Bands, N];
        Solve();
    }

    /// <summary>Number of bands: one per layer plus the finish band.</summary>
    public int Bands { get; }

    public float Cost(int band, int sector) => cost[Math.Clamp(band, 0, Bands - 1), Wrap(sector)];

    public static int Wrap(int s) => ((s % N) + N) % N;

    public Floor FloorAt(int band, int sector)
    {
        if (band >= level.layers.Count) return Floor.Solid; // the finish
        if (opened[band, Wrap(sector)]) return Floor.Open;
        return Kind(band, sector).floor;
    }

    public Occupant OccupantAt(int band, int sector) => band >= level.layers.Count ? Occupant.None : Kind(band, sector).occupant;

    private SectorKind Kind(int band, int sector) => SectorKinds.Of(level.layers[band].sectors[Wrap(sector)]);

    private float FallCost(int b, int s) => Kind(b, s).rewardsFall && !opened[b, Wrap(s)] ? FALL - COIN_BONUS : FALL;

    private int Hits(int band, int sector) => Math.Max(1, Kind(band, sector).hits);

    /// <summary>A box or gift at the cell has broken: the character falls through it now.</summary>
    public void MarkOpened(int band, int sector)
    {
        if (band < 0 || band >= level.layers.Count) return;
        opened[band, Wrap(sector)] = true;
        Version++;
        Solve();
    }

    /// <summary>A danger stays at the cell: the way down never falls through it or lands in it.</summary>
    public void Avoid(int band, int sector, bool solve = true)
    {
        if (band >= 0 && band < Bands - 1) avoided[band, Wrap(sector)] = true;
        Version++;
        if (solve) Solve();
    }

    /// <summary>A danger walks over the cell: stepping into it costs this much more, so a way round is taken if there is one.</summary>
    public void Penalize(int band, int sector, float seconds)
    {
        if (band >= 0 && band < Bands - 1) penalty[band, Wrap(sector)] = Math.Max(penalty[band, Wrap(sector)], seconds);
    }

    public bool IsAvoided(int band, int sector) => band >= 0 && band < Bands && avoided[band, Wrap(sector)];

    /// <summary>Changes whenever the plan changes, so that a caller may keep an answer of <see cref="Next"/> until then.</summary>
    public int Version { get; private set; }

    // Dijkstra from the finish band over the reversed moves.
    private readonly PriorityQueue<(int b, int s), float> queue = new();

    private void Solve()
    {
        for (var b = 0; b < Bands; b++)
            for (var s = 0; s < N; s++) cost[b, s] = b == Bands - 1 ? 0 : UNREACHABLE;
        queue.Clear();
        for (var s = 0; s < N; s++) queue.Enqueue((Bands - 1, s), 0);
        Span<Move> moves = stackalloc Move[3];
        while (queue.TryDequeue(out var cell, out var c))
        {
            if (c > cost[cell.b, cell.s]) continue;
            // the cells a move leads here from: the one above, and the two beside
            for (var i = 0; i < 3; i++)
            {
                int pb = i == 0 ? cell.b - 1 : cell.b, ps = i == 0 ? cell.s : Wrap(cell.s + (i == 1 ? 1 : -1));
                if (pb < 0) continue;
                var n = Moves(pb, ps, moves);
                for (var k = 0; k < n; k++)
                {
                    if (moves[k].b != cell.b || moves[k].s != cell.s) continue;
                    var nc = c + moves[k].cost;
                    if (nc < cost[pb, ps])
                    {
                        cost[pb, ps] = nc;
                        queue.Enqueue((pb, ps), nc);
                    }
                }
            }
        }
    }

    /// <summary>A move out of a cell: the cell it leads to and what it costs.</summary>
    public readonly record struct Move(int b, int s, float cost);

    /// <summary>
    /// Moves out of a cell into <paramref name="into"/> (room for three); returns how many. None out of the finish band.
    /// </summary>
    public int Moves(int b, int s, Span<Move> into)
    {
        if (b >= Bands - 1) return 0;
        var n = 0;
        var floor = FloorAt(b, s);
        if (floor is Floor.Open or Floor.Breakable)
        {
            var below = b + 1;
            if (CanLandIn(below, s) && !avoided[b, Wrap(s)] && !avoided[below, Wrap(s)])
                into[n++] = new Move(below, s, floor == Floor.Open ? FallCost(b, s) : FALL + BOUNCE * Hits(b, s));
        }
        if (floor == Floor.Open) return n; // nothing to stand on: it falls
        for (var d = 1; d >= -1; d -= 2)
        {
            var side = Wrap(s + d);
            if (OccupantAt(b, side) != Occupant.None) continue;
            into[n++] = new Move(b, side, (FloorAt(b, side) == Floor.Danger ? SIDE_STEP + OVER_DANGER : SIDE_STEP) + penalty[b, side]);
        }
        return n;
    }

    // Falling into a cell lands on its floor (or on a wall standing there); a toxic floor or a deadly occupant kills.
    private bool CanLandIn(int b, int s)
    {
        if (b >= Bands - 1) return true;
        if (OccupantAt(b, s) == Occupant.Deadly) return false;
        if (OccupantAt(b, s) == Occupant.Wall) return true;
        return FloorAt(b, s) != Floor.Danger;
    }

    /// <summary>
    /// Where the character in band <paramref name="band"/> over sector <paramref name="sector"/> should go: the
    /// sector of this band to stand over next (itself when it should fall or bounce here), and whether the way
    /// there passes over a toxic platform.
    /// </summary>
    public (int target, int direction, bool overDanger) Next(int band, int sector)
    {
        band = Math.Clamp(band, 0, Bands - 1);
        sector = Wrap(sector);
        var floor = FloorAt(band, sector);
        if (band >= Bands - 1 || floor == Floor.Open) return (sector, 0, false);
        // Follow the cheapest move; stop where the cheapest move leaves the band.
        var current = sector;
        var direction = 0;
        var overDanger = false;
        Span<Move> moves = stackalloc Move[3];
        for (var guard = 0; guard < N; guard++)
        {
            var n = Moves(band, current, moves);
            var bestIndex = -1;
            var bestTotal = UNREACHABLE;
            for (var k = 0; k < n; k++)
            {
                var next = cost[moves[k].b, moves[k].s];
                if (next >= UNREACHABLE) continue;
                var total = moves[k].cost + next;
                if (bestIndex < 0 || total < bestTotal) { bestIndex = k; bestTotal = total; }
            }
            if (bestIndex < 0) break;
            var best = moves[bestIndex];
            if (best.b != band) break;                 // falls or breaks through here
            var d = Wrap(best.s - current) == 1 ? 1 : -1;
            if (direction == 0) direction = d;
            else if (d != direction) break;            // never turn back along the way
            current = best.s;
            if (FloorAt(band, current) == Floor.Danger) overDanger = true;
            if (FloorAt(band, current) == Floor.Open) break;
        }
        return (current, direction, overDanger);
    }
}
