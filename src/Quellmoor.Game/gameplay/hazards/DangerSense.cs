using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// The autopilot's eye for moving dangers (<see cref="DangerMap"/>): given where the plan wants to go, it keeps the
/// character out of reach of cats, spiders, bad boxes and bullets. A danger in the character's own band that is
/// close, or closing fast, is run away from; one on the way to the plan's target is waited for; a fall is put off
/// while a danger is near the landing place, in this band or the one below.
/// </summary>
public static class DangerSense
{
    /// <summary>Length of one sector's arc on the character's circle, in world units.</summary>
    public const float SECTOR_ARC = HazardTemplates.RING_RADIUS * MathF.PI / 12f;
    /// <summary>The ball's radius in sectors, and the margin kept beyond a danger's reach.</summary>
    public const float BALL = 0.45f / SECTOR_ARC, MARGIN = 0.45f;
    /// <summary>Seconds of warning the character needs to get away from something coming at it.</summary>
    public const float WARNING = 0.55f;
    private const int N = 24;

    private static readonly List<Danger> scratch = new();

    /// <summary>
    /// The band a height is in (band B above layer B's platforms), read <paramref name="foot"/> below the point,
    /// as the autopilot reads the character's.
    /// </summary>
    public static int BandOf(float y, float foot, int bands) => Math.Clamp((int)MathF.Floor(-(y - foot) / 2f) + 1, 0, bands - 1);

    /// <summary>Signed sectors from a to b, the short way round (−12 to 12).</summary>
    public static float Rel(float a, float b)
    {
        var d = (b - a) % N;
        if (d >= N / 2f) d -= N;
        if (d < -N / 2f) d += N;
        return d;
    }

    /// <summary>A different target and direction, or null when the plan's way is safe.</summary>
    public static (int target, int direction)? Adjust(AutopilotPlan plan, int band, float at, int target, int direction, float foot)
    {
        DangerMap.Collect(scratch);
        if (scratch.Count == 0) return null;
        var here = AutopilotPlan.Wrap((int)MathF.Round(at));
        if (band >= plan.Bands - 1 || plan.FloorAt(band, here) == AutopilotPlan.Floor.Open) return null; // falling already

        // 1. something within reach, or about to be: get away from it
        float? flee = null;
        var worst = float.MaxValue;
        foreach (var d in scratch)
        {
            if (BandOf(d.Position.Y, foot, plan.Bands) != band) continue;
            var sd = Sector(d);
            var rel = Rel(at, sd);
            var reach = d.Reach / SECTOR_ARC + BALL + MARGIN;
            var v = -d.DegreesPerSecond / 15f; // sectors per second, in the tower's frame
            var closing = rel != 0 && MathF.Sign(v) == -MathF.Sign(rel) ? MathF.Abs(v) : 0;
            var gap = MathF.Abs(rel) - reach;
            var soon = closing > 0 ? gap / closing : float.MaxValue;
            if ((gap < 0 || soon < WARNING) && MathF.Abs(rel) < worst)
            {
                worst = MathF.Abs(rel);
                flee = rel != 0 ? -MathF.Sign(rel) : v != 0 ? -MathF.Sign(v) : 1;
            }
        }
        if (flee is { } away) return Flee(plan, band, here, (int)away);

        // 2. a danger on the way to the target: wait where we are
        if (direction != 0)
        {
            var span = Rel(at, target) * direction;
            foreach (var d in scratch)
            {
                if (BandOf(d.Position.Y, foot, plan.Bands) != band) continue;
                var along = Rel(at, Sector(d)) * direction;
                var reach = d.Reach / SECTOR_ARC + BALL + MARGIN;
                if (along > 0 && along < span + reach) return (here, 0);
            }
        }

        // 3. a fall near a danger below (or hanging in the gap): wait beside the gap
        if (plan.FloorAt(band, target) is AutopilotPlan.Floor.Open or AutopilotPlan.Floor.Breakable)
        {
            foreach (var d in scratch)
            {
                var b = BandOf(d.Position.Y, foot, plan.Bands);
                if (b != band + 1 && b != band) continue;
                var reach = d.Reach / SECTOR_ARC + BALL + MARGIN + 0.5f;
                if (MathF.Abs(Rel(target, Sector(d))) < reach)
                    return plan.FloorAt(band, here) == AutopilotPlan.Floor.Open ? null : (here, 0);
            }
        }
        return null;
    }

    /// <summary>
    /// Tells the plan where dangers keep to one place: a spider's gap and the place below it, a cat's walk and a bad
    /// box's swing (a cat that walks the whole ring is left to the character's eye). The way down avoids those cells.
    /// </summary>
    public static void MarkStaticDangers(AutopilotPlan plan, Quellmoor.Level.LevelData level)
    {
        for (var l = 0; l < level.layers.Count; l++)
        {
            var layer = level.layers[l];
            foreach (var s in layer.spiders)
            {
                var k = (int)MathF.Round(s.position);
                plan.Avoid(l, k, solve: false);
                plan.Avoid(l + 1, k, solve: false);
            }
            foreach (var c in layer.cats)
            {
                if (MathF.Abs(c.maxAngle) > 360) continue;
                Range(plan, l, c.position, c.position - c.maxAngle / 15f);
            }
            foreach (var b in layer.badBoxPlatforms)
                Range(plan, l, b.position - MathF.Abs(b.angleLeft) / 15f, b.position + MathF.Abs(b.angleRight) / 15f);
        }
        plan.Avoid(-1, 0); // solves once for all of them
    }

    private static void Range(AutopilotPlan plan, int band, float a, float b)
    {
        var lo = (int)MathF.Floor(MathF.Min(a, b) - 0.5f);
        var hi = (int)MathF.Ceiling(MathF.Max(a, b) + 0.5f);
        for (var k = lo; k <= hi && k - lo < N; k++) plan.Avoid(band, k, solve: false);
    }

    /// <summary>The sector a danger is over, in the tower's frame (sector k stands at −15k degrees).</summary>
    public static float Sector(in Danger d)
    {
        var s = -d.Angle / 15f;
        s %= N;
        return s < 0 ? s + N : s;
    }

    // Two sectors away, stopping short of a wall or a deadly occupant, and never out over a toxic floor.
    private static (int target, int direction) Flee(AutopilotPlan plan, int band, int here, int away)
    {
        foreach (var dir in new[] { away, -away })
        {
            var target = here;
            for (var k = 1; k <= 2; k++)
            {
                var next = AutopilotPlan.Wrap(here + dir * k);
                if (plan.OccupantAt(band, next) != AutopilotPlan.Occupant.None) break;
                if (plan.FloorAt(band, next) == AutopilotPlan.Floor.Danger) break;
                target = next;
                if (plan.FloorAt(band, next) == AutopilotPlan.Floor.Open) break; // a gap is the best way out
            }
            if (target != here) return (target, dir);
            if (dir == away) continue;
        }
        return (here, 0);
    }
}
