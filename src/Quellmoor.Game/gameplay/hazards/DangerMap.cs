using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>A moving thing that hurts: where it is now, how far its harm reaches and how fast it goes round the tower.</summary>
public readonly record struct Danger(Vector3 Position, float Reach, float DegreesPerSecond, Component Source)
{
    /// <summary>Its turn about the tower's axis, in degrees (0 along +x, the way <see cref="MathUtil.Yaw"/> turns).</summary>
    public float Angle => MathF.Atan2(-Position.Z, Position.X) * MathUtil.Rad2Deg;
}

/// <summary>A hazard that can say where its harm is right now (nothing when it is harmless at the moment).</summary>
public interface IMovingDanger
{
    bool TryGetDanger(out Danger danger);
}

/// <summary>
/// The moving dangers of the running level: live cats, spiders, bad moving boxes, bullets in flight and shooters
/// about to fire. They enter the map while enabled and leave it when disabled; a reader (the autopilot) asks for
/// the dangers of its own world each frame instead of walking the scene.
/// </summary>
public static class DangerMap
{
    private static readonly List<IMovingDanger> members = new();

    public static int Count => members.Count;

    internal static void Add(IMovingDanger d)
    {
        if (!members.Contains(d)) members.Add(d);
    }

    internal static void Remove(IMovingDanger d) => members.Remove(d);

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the dangers of the current world that are harmful now,
    /// within <paramref name="range"/> units of height <paramref name="y"/> (all of them by default).
    /// </summary>
    public static void Collect(List<Danger> into, float y = 0, float range = float.PositiveInfinity)
    {
        into.Clear();
        var rt = Runtime.Current;
        for (var i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (m is not Component c || c.IsDestroyed || c.Runtime != rt) continue;
            if (range < float.PositiveInfinity && MathF.Abs(c.transform.position.Y - y) > range + 2f) continue;
            if (m.TryGetDanger(out var d)) into.Add(d);
        }
    }
}
