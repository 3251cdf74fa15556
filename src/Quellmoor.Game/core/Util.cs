using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Core;

/// <summary>
/// Tower geometry, vector helpers and development-only logging. The tower's layers go down from y = 0, each
/// <see cref="LAYER_HEIGHT"/> high and cut into <see cref="SECTORS_IN_LAYER"/> sectors of <see cref="SECTOR_ANGLE"/>
/// degrees, platforms on a circle of <see cref="TOWER_RADIUS"/>.
/// </summary>
public static class Util
{
    public const int SECTORS_IN_LAYER = 24;
    public const float SECTOR_ANGLE = 15f;
    public const float LAYER_HEIGHT = 2f;
    public const float TOWER_RADIUS = 9.5f;

    /// <summary>(layer, sector): layer = −Y/2 truncated toward zero; sector = round-half-even(rotation/15) mod 24 in 0..23.</summary>
    public static (int layer, int sector) GetTowerSector(float Y, float rotation)
    {
        var layer = (int)(Y * -0.5f);
        var sector = (int)Math.Round(rotation / SECTOR_ANGLE, MidpointRounding.ToEven) % SECTORS_IN_LAYER;
        if (sector < 0) sector += SECTORS_IN_LAYER;
        return (layer, sector);
    }

    /// <summary>The point at height Y on the tower's circle at the given angle: (9.5 cos θ, Y, −9.5 sin θ).</summary>
    public static Vector3 GetTowerPos(float Y, float rotation)
    {
        var r = rotation * MathUtil.Deg2Rad;
        return new Vector3(TOWER_RADIUS * MathF.Cos(r), Y, -TOWER_RADIUS * MathF.Sin(r));
    }

    /// <summary><paramref name="pos"/> plus (9.5, 0, 0) turned by <paramref name="rotation"/> about the up axis.</summary>
    public static Vector3 GetTowerPos(Vector3 pos, float rotation) => pos + GetTowerPos(0, rotation);

    public static Vector3 Set(Vector3 v, float? x = null, float? y = null, float? z = null) => new(x ?? v.X, y ?? v.Y, z ?? v.Z);
    public static Vector3 Add(Vector3 v, float? x = null, float? y = null, float? z = null) => new(v.X + (x ?? 0), v.Y + (y ?? 0), v.Z + (z ?? 0));
    public static Vector3 toVector3(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>The step from <paramref name="from"/> toward <paramref name="towards"/>, at most |max| in size (the step, not the new value).</summary>
    public static float FloatTowards(float from, float towards, float max)
    {
        var d = towards - from;
        var m = Math.Abs(max);
        if (Math.Abs(d) <= m) return d;
        return d > 0 ? m : -m;
    }

    public static bool CloseTo(float a, float b, float maxDist) => Math.Abs(a - b) <= maxDist;

    public static List<Transform> GetChildren(Transform t) => new(t.Children);

    /// <summary>Information line, development builds only.</summary>
    public static void Log(string text, Func<string, string>? formatter = null)
    {
        if (Application.isDevelopmentBuild) Debug.Log(formatter is null ? text : formatter(text));
    }

    /// <summary>Error line, development builds only.</summary>
    public static void Error(string text, Func<string, string>? formatter = null)
    {
        if (Application.isDevelopmentBuild) Debug.LogError(formatter is null ? text : formatter(text));
    }

    public static void IfDebug(Action action)
    {
        if (Application.isDevelopmentBuild) action();
    }
}
