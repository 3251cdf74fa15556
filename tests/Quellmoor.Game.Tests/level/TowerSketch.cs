using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Level;

/// <summary>
/// Levels drawn as rows of 24 characters, top layer first: '.' gap, '#' platform, 'x' toxic, 'c' coin,
/// 'w' one-hit box, 'W' two-hit box, '|' side wall, 'j' jumper, 'm' magnet, 'b' battery, 'g'/'G'/'B' coin, magnet
/// and battery gifts, '^' spike platform, 's' spike wall.
/// </summary>
internal static class TowerSketch
{
    public static LevelData Level(params string[] rows)
    {
        var level = new LevelData { index = 1, name = "sketch" };
        foreach (var row in rows)
        {
            Assert.True(row.Length == 24, $"row \"{row}\" has {row.Length} sectors");
            var layer = new LayerData();
            for (var k = 0; k < 24; k++) layer.sectors[k] = Sector(row[k]);
            level.layers.Add(layer);
        }
        return level;
    }

    public static SectorType Sector(char c) => c switch
    {
        '.' => SectorType.Absent,
        '#' => SectorType.Basic,
        'x' => SectorType.Danger,
        'c' => SectorType.Coin,
        'w' => SectorType.Weak,
        'W' => SectorType.qWeak2Hits,
        '|' => SectorType.SideWall,
        'j' => SectorType.Jumper,
        'm' => SectorType.PowerUpMagnet,
        'b' => SectorType.PowerUpBattery,
        'g' => SectorType.GiftCoin,
        'G' => SectorType.GiftMagnet,
        'B' => SectorType.GiftBattery,
        '^' => SectorType.SpikePlatform,
        's' => SectorType.SpikeWalls,
        _ => throw new ArgumentException($"no sector drawn as '{c}'"),
    };

    /// <summary>Puts the finish under the bottom layer at the sector given (the flood starts in the bottom row).</summary>
    public static LevelData WithFinish(this LevelData level, int sector)
    {
        level.finishY = -2f * level.layers.Count;
        level.finishRotation = -15f * sector;
        return level;
    }
}
