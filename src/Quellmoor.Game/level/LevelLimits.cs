using System.Numerics;

namespace Quellmoor.Level;

/// <summary>
/// What a playable level stays within. A document past one of these is a mistake or an attack, never a design: a
/// spawn a million units up falls for ten minutes, a hundred thousand layers take minutes to build. The bounds are
/// generous against the shipped pack (at most 48 layers, heights within ±100, speeds up to 40).
/// </summary>
public static class LevelLimits
{
    public const int MAX_DOCUMENT_CHARS = 4_000_000;
    public const int MAX_LAYERS = 400;
    /// <summary>How far above the top layer or below the bottom one a height may lie.</summary>
    public const float HEIGHT_MARGIN = 100f;
    public const float MAX_RADIAL = 100f;
    public const float MAX_TARGET_TIME = 3600f;
    public const float MAX_SPEED = 1000f;
    public const float MAX_WAIT = 600f;
    public const int MAX_OBJECTS_PER_LAYER = 24;

    /// <summary>The first limit the level breaks, in words naming the value, or none.</summary>
    public static string? FirstBreach(LevelData level)
    {
        var layers = level.layers.Count;
        if (layers > MAX_LAYERS) return $"it has {layers} layers, more than {MAX_LAYERS}";
        var low = -(layers * 2f) - HEIGHT_MARGIN;
        var high = HEIGHT_MARGIN;

        string? Height(string name, float v) =>
            !float.IsFinite(v) || v < low || v > high ? $"{name} is {v}, outside {low}…{high}" : null;
        string? Within(string name, float v, float min, float max) =>
            !float.IsFinite(v) || v < min || v > max ? $"{name} is {v}, outside {min}…{max}" : null;
        string? Angle(string name, float v) => Within(name, v, -3600f, 3600f);

        var breach = Height("spawnY", level.spawnY) ?? Height("finishY", level.finishY)
                     ?? Height("camTopY", level.camTopY) ?? Height("camBopY", level.camBopY)
                     ?? Within("targetTime", level.targetTime, 0f, MAX_TARGET_TIME)
                     ?? Angle("spawnRotation", level.spawnRotation) ?? Angle("finishRotation", level.finishRotation)
                     ?? Coords("finishCoords", level.finishCoords, low, high);
        if (breach is not null) return breach;

        for (var i = 0; i < layers; i++)
        {
            var layer = level.layers[i];
            var at = $"layer {i}: ";
            var count = Math.Max(Math.Max(layer.walls.Length, layer.movingPlatforms.Length), Math.Max(Math.Max(layer.cats.Length, layer.spiders.Length), Math.Max(layer.badBoxPlatforms.Length, layer.ornaments.Length)));
            if (count > MAX_OBJECTS_PER_LAYER) return at + $"it holds {count} objects of one kind, more than {MAX_OBJECTS_PER_LAYER}";
            foreach (var w in layer.walls)
                breach ??= Angle(at + "wall position", w.position) ?? Within(at + "wall startHeight", w.startHeight, low, high) ?? Within(at + "wall endHeight", w.endHeight, low, high);
            foreach (var m in layer.movingPlatforms.Concat(layer.cats))
                breach ??= Angle(at + "position", m.position) ?? Angle(at + "maxAngle", m.maxAngle) ?? Within(at + "speed", m.speed, -MAX_SPEED, MAX_SPEED);
            foreach (var s in layer.spiders)
                breach ??= Angle(at + "spider position", s.position) ?? Within(at + "spider blocksDown", s.blocksDown, 0, layers)
                           ?? Within(at + "spider waitAtTop", s.waitAtTop, 0, MAX_WAIT) ?? Within(at + "spider waitAtBottom", s.waitAtBottom, 0, MAX_WAIT)
                           ?? Within(at + "spider speed", s.speed, -MAX_SPEED, MAX_SPEED) ?? Within(at + "spider angleSpeed", s.angleSpeed, -MAX_SPEED, MAX_SPEED)
                           ?? Angle(at + "spider angleLeft", s.angleLeft) ?? Angle(at + "spider angleRight", s.angleRight);
            foreach (var b in layer.badBoxPlatforms)
                breach ??= Angle(at + "bad box position", b.position) ?? Within(at + "bad box waitTime", b.waitTime, 0, MAX_WAIT)
                           ?? Angle(at + "bad box angleLeft", b.angleLeft) ?? Angle(at + "bad box angleRight", b.angleRight)
                           ?? Within(at + "bad box speed", b.speed, -MAX_SPEED, MAX_SPEED);
            foreach (var o in layer.ornaments)
                breach ??= Angle(at + "ornament position", o.position);
            if (breach is not null) return breach;
        }
        return null;
    }

    private static string? Coords(string name, Vector3 v, float low, float high)
    {
        bool Radial(float c) => float.IsFinite(c) && MathF.Abs(c) <= MAX_RADIAL;
        if (!Radial(v.X) || !Radial(v.Z) || !float.IsFinite(v.Y) || v.Y < low || v.Y > high)
            return $"{name} is ({v.X}, {v.Y}, {v.Z}), outside the tower's reach";
        return null;
    }
}
