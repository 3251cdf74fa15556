using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Level.Editor;

/// <summary>A sector of the tower: its layer (0 at the top) and its index (0..23), plus where in it the ray met it.</summary>
public readonly record struct SectorHit(int layer, int sector, float position);

/// <summary>
/// Finds the sector under a window point. Sector tops lie on the planes y = −2 × layer of the tower's own frame,
/// between the column and the ring's edge; sector k is centred on the angle k × 15 degrees. Of the tops the ray
/// crosses, the nearest that holds something wins, else the nearest (so a gap can be filled where it is seen).
/// </summary>
public static class SectorPicker
{
    public static SectorHit? Pick(Camera camera, Transform tower, LevelData level, Vector2 screen) =>
        Pick(camera.ScreenPointToRay(screen), tower, level);

    public static SectorHit? Pick(Ray ray, Transform tower, LevelData level)
    {
        var toLocal = tower.worldToLocalMatrix;
        var origin = Vector3.Transform(ray.origin, toLocal);
        var direction = Vector3.TransformNormal(ray.direction, toLocal);
        if (MathF.Abs(direction.Y) < 1e-6f) return null;
        SectorHit? nearest = null, nearestFilled = null;
        var bestAny = float.PositiveInfinity;
        var bestFilled = float.PositiveInfinity;
        for (var i = 0; i < level.layers.Count; i++)
        {
            var t = (-Util.LAYER_HEIGHT * i - origin.Y) / direction.Y;
            if (t <= 0) continue;
            var p = origin + direction * t;
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (r < TowerGeometry.COLUMN_RADIUS || r > Util.TOWER_RADIUS) continue;
            var hit = At(i, p);
            if (t < bestAny) { bestAny = t; nearest = hit; }
            if (t < bestFilled && level.layers[i].sectors[hit.sector] != LayerData.SectorType.Absent) { bestFilled = t; nearestFilled = hit; }
        }
        return nearestFilled ?? nearest;
    }

    /// <summary>The sector at a point of layer <paramref name="layer"/>'s plane, in the tower's frame.</summary>
    public static SectorHit At(int layer, Vector3 local)
    {
        // turning by −k × 15 degrees about the up axis takes (1, 0, 0) to (cos, 0, sin): sector k looks along that
        var degrees = MathF.Atan2(local.Z, local.X) * MathUtil.Rad2Deg;
        if (degrees < 0) degrees += 360;
        var position = degrees / Util.SECTOR_ANGLE;
        var sector = (int)MathF.Round(position, MidpointRounding.ToEven) % Util.SECTORS_IN_LAYER;
        return new SectorHit(layer, sector, position);
    }

    /// <summary>The centre of a sector's top in the tower's frame, halfway out along the platform.</summary>
    public static Vector3 Centre(int layer, int sector)
    {
        var a = sector * Util.SECTOR_ANGLE * MathUtil.Deg2Rad;
        var r = (TowerGeometry.COLUMN_RADIUS + Util.TOWER_RADIUS) / 2;
        return new Vector3(r * MathF.Cos(a), -Util.LAYER_HEIGHT * layer, r * MathF.Sin(a));
    }
}
