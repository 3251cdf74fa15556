using Stopwatch = System.Diagnostics.Stopwatch;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Gameplay;

public sealed partial class GameManager
{
    /// <summary>
    /// Steps from the finish to every cell of the tower's grid (one row per layer, 24 sectors), by a breadth-first
    /// flood through passable cells: one layer up or down or one sector sideways per step, round the ring but not
    /// across the top or the bottom. Solid and unreachable cells hold <see cref="MAX_DISTANCE"/>.
    /// </summary>
    public sealed class DistanceMap
    {
        public const int MAX_DISTANCE = 10000000;

        public readonly int[,] cells;
        public readonly LevelData level;

        /// <summary>The largest step count below <see cref="MAX_DISTANCE"/> the flood found (0 before).</summary>
        public float MaxDistance { get; private set; }

        public int Rows => cells.GetLength(0);

        public DistanceMap(LevelData level)
        {
            var clock = Stopwatch.StartNew();
            this.level = level;
            var sectors = level.SECTORS_IN_LAYER;
            cells = new int[level.layers.Count, sectors];
            for (var r = 0; r < Rows; r++)
                for (var s = 0; s < sectors; s++) cells[r, s] = MAX_DISTANCE;
            if (Rows > 0) Flood();
            Util.Log($"Distance map: start {clock.Elapsed.TotalMilliseconds:F2} msec");
        }

        /// <summary>Sector types the flood cannot pass: the ones the character stands on or is stopped by.</summary>
        public static bool IsImpassibleBlock(SectorType t) => t is SectorType.Basic or SectorType.Danger or SectorType.SideWall
            or SectorType.SpikePlatform or SectorType.ShooterRight or SectorType.ShooterLeft or SectorType.Jumper;

        public (int row, int sector) GetFinishCoords()
        {
            var (layer, sector) = Util.GetTowerSector(level.finishY, -level.finishRotation);
            return (Math.Clamp(layer - 1, 0, Math.Max(0, Rows - 1)), sector);
        }

        public int GetCell(int row, int sector) => cells[row, Wrap(sector)];
        public void SetCell(int row, int sector, int distance) => cells[row, Wrap(sector)] = distance;

        private int Wrap(int sector)
        {
            var n = level.SECTORS_IN_LAYER;
            var s = sector % n;
            return s < 0 ? s + n : s;
        }

        private void Flood()
        {
            var (row0, sector0) = GetFinishCoords();
            var queue = new Queue<(int row, int sector, int d)>();
            cells[row0, sector0] = 0;
            queue.Enqueue((row0, sector0, 0));
            var start = true;
            var warned = false;
            while (queue.Count > 0)
            {
                var (row, sector, d) = queue.Dequeue();
                if (row < 0 || row >= Rows) continue;
                sector = Wrap(sector);
                // The finish cell counts whatever stands there; every other cell must be open and not yet nearer.
                if (!start && (IsImpassibleBlock(level.layers[row].sectors[sector]) || cells[row, sector] <= d)) continue;
                start = false;
                cells[row, sector] = d;
                if (d > MaxDistance && d < MAX_DISTANCE) MaxDistance = d;
                if (MaxDistance > 231 && !warned)
                {
                    warned = true;
                    Debug.Log("Err");
                }
                queue.Enqueue((row - 1, sector, d + 1));
                queue.Enqueue((row + 1, sector, d + 1));
                queue.Enqueue((row, sector + 1, d + 1));
                queue.Enqueue((row, sector - 1, d + 1));
            }
        }

        /// <summary>
        /// Progress 0..1 at a height and tower angle: 1 at the finish, falling with the step distance from it,
        /// relative to the farthest reachable cell. The character often bounces under a platform of the layer above
        /// (a solid cell); there the nearest reachable cell of the same row stands in for it, so progress does not
        /// drop to nothing while the character crosses under a platform.
        /// </summary>
        public float GetProgress(float y, float rot)
        {
            var (layer, sector) = Util.GetTowerSector(y, rot);
            var row = Math.Clamp(layer, 0, Rows - 1);
            if (Rows == 0 || MaxDistance <= 0) return 0;
            var d = NearestReachable(row, sector);
            var p = 1f - d / MaxDistance;
            if (p < 0) Debug.Log($"Progress is weird {row} {sector} {d} {MaxDistance} {p}");
            return p;
        }

        private int NearestReachable(int row, int sector)
        {
            var n = level.SECTORS_IN_LAYER;
            if (cells[row, sector] < MAX_DISTANCE) return cells[row, sector];
            for (var step = 1; step <= n / 2; step++)
            {
                var a = cells[row, Wrap(sector + step)];
                var b = cells[row, Wrap(sector - step)];
                var best = Math.Min(a, b);
                if (best < MAX_DISTANCE) return best;
            }
            return MAX_DISTANCE;
        }
    }
}
