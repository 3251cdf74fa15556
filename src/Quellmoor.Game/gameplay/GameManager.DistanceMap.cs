using Stopwatch = System.Diagnostics.Stopwatch;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Gameplay;

public sealed partial class GameManager
{
    /// <summary>
    /// Steps from the finish to every place of the tower's grid, by a breadth-first flood: one row per layer,
    /// 24 sectors, one row up or down or one sector sideways per step, round the ring but not across the top or the
    /// bottom. Row r is where the character is while its height reads as layer r (<see cref="Util.GetTowerSector"/>):
    /// the space under layer r's platforms, above layer r + 1's. So it moves sideways along a row under platforms,
    /// unless a wall standing on the floor below stops it, and it moves between rows r and r + 1 only through a
    /// sector of layer r + 1 that does not stop a fall (<see cref="IsImpassibleBlock"/>). The bottom row's floor is the
    /// finish. Walled and unreachable cells hold <see cref="MAX_DISTANCE"/>.
    /// </summary>
    public sealed class DistanceMap
    {
        public const int MAX_DISTANCE = 10000000;

        public readonly int[,] cells;
        public readonly LevelData level;

        /// <summary>The largest step count below <see cref="MAX_DISTANCE"/> the flood found (0 before).</summary>
        public float MaxDistance { get; private set; }

        public int Rows => cells.GetLength(0);

        private (int, int) lastWeird = (-1, -1);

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

        /// <summary>Sector types that stop a fall: the ones the character stands on.</summary>
        public static bool IsImpassibleBlock(SectorType t) => SectorKinds.Of(t).stopsFall;

        /// <summary>Sector types that stand up from their platform and stop the character going sideways.</summary>
        public static bool IsWall(SectorType t) => SectorKinds.Of(t).wall;

        /// <summary>Whether the character can be in a cell: no wall stands there on the floor below it.</summary>
        public bool IsOpen(int row, int sector) => row + 1 >= Rows || !IsWall(level.layers[row + 1].sectors[Wrap(sector)]);

        /// <summary>Whether the character can pass between row <paramref name="row"/> and the row below at a sector.</summary>
        public bool CanDrop(int row, int sector) => row + 1 < Rows && !IsImpassibleBlock(level.layers[row + 1].sectors[Wrap(sector)]);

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
            var warned = false;
            while (queue.Count > 0)
            {
                var (row, sector, d) = queue.Dequeue();
                if (d > MaxDistance && d < MAX_DISTANCE) MaxDistance = d;
                if (MaxDistance > 231 && !warned)
                {
                    warned = true;
                    Debug.Log("Err");
                }
                Visit(queue, row - 1, sector, d + 1, row > 0 && CanDrop(row - 1, sector));
                Visit(queue, row + 1, sector, d + 1, CanDrop(row, sector));
                Visit(queue, row, sector + 1, d + 1, true);
                Visit(queue, row, sector - 1, d + 1, true);
            }
        }

        // The finish cell counts whatever stands there; every other cell must be open and not yet nearer.
        private void Visit(Queue<(int, int, int)> queue, int row, int sector, int d, bool passage)
        {
            if (!passage || row < 0 || row >= Rows) return;
            sector = Wrap(sector);
            if (!IsOpen(row, sector) || cells[row, sector] <= d) return;
            cells[row, sector] = d;
            queue.Enqueue((row, sector, d));
        }

        /// <summary>
        /// Progress 0..1 at a height and tower angle: 1 at the finish, falling with the step distance from it,
        /// relative to the farthest reachable cell (negative for a cell that holds <see cref="MAX_DISTANCE"/>).
        /// </summary>
        public float GetProgress(float y, float rot)
        {
            if (Rows == 0 || MaxDistance <= 0) return 0;
            var (layer, sector) = Util.GetTowerSector(y, rot);
            var row = Math.Clamp(layer, 0, Rows - 1);
            var d = cells[row, sector];
            var p = 1f - d / MaxDistance;
            if (p < 0 && (row, sector) != lastWeird)
            {
                lastWeird = (row, sector); // the HUD asks every frame: say it once per cell
                Debug.Log($"Progress is weird {row} {sector} {d} {MaxDistance} {p}");
            }
            return p;
        }
    }
}
