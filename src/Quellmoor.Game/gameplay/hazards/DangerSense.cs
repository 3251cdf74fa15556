using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.TowerGeometry;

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

    /// <summary>Sectors per second the character moves sideways when the autopilot sends it, roughly.</summary>
    public const float RUN = 12f;
    /// <summary>Seconds a fall takes to carry the character below what flies over the floor it left.</summary>
    public const float DROP = 0.3f;
    /// <summary>Sideways speed (sectors per second) above which a danger counts as fast, and how far ahead it is then watched.</summary>
    public const float FAST = 2.2f, FAST_WARNING = 1.4f;

    /// <summary>
    /// A different target and direction, or null when the plan's way is safe. <paramref name="y"/> is the
    /// character's height: just after a fall it is still in the gap it fell through and must not move sideways.
    /// </summary>
    public static (int target, int direction)? Adjust(AutopilotPlan plan, int band, float at, int target, int direction, float foot, float y = float.NaN)
    {
        var here = AutopilotPlan.Wrap((int)MathF.Round(at));
        if (band >= plan.Bands - 1) return null;
        // still among the platforms of the layer it fell through: what stands there reaches down this far
        if (band > 0 && y > -2f * (band - 1) - PLATFORM_CLEAR) return (here, 0);
        if (plan.FloorAt(band, here) == AutopilotPlan.Floor.Open) return null; // falling already
        // the dangers of this band, the ones below a fall, and what comes up from the band below
        DangerMap.Collect(scratch, float.IsNaN(y) ? -2f * band : y, float.IsNaN(y) ? float.PositiveInfinity : 8f);
        if (scratch.Count == 0) return null;

        // 1. something within reach, or coming: the quickest way out of the band, or away from it
        var threatened = false;
        foreach (var d in scratch)
            if (BandOf(d.Position.Y, 0, plan.Bands) == band && Threatens(d, at)) { threatened = true; break; }
        if (threatened) return Escape(plan, band, at, here);

        // 2. a danger on the way to the target: wait where we are
        if (direction != 0)
        {
            var span = Rel(at, target) * direction;
            foreach (var d in scratch)
            {
                if (BandOf(d.Position.Y, 0, plan.Bands) != band) continue;
                var along = Rel(at, Sector(d)) * direction;
                if (along > 0 && along < span + Reach(d)) return (here, 0);
            }
        }

        // 3. a fall near a danger below (or one in the gap): wait beside the gap
        if (plan.FloorAt(band, target) is AutopilotPlan.Floor.Open or AutopilotPlan.Floor.Breakable && !SafeFall(plan, band, target, MathF.Abs(Rel(at, target)) / RUN))
            return (here, 0);
        return null;
    }

    /// <summary>How far below a layer's top what stands on it can reach the character: the slab and the ball.</summary>
    public const float PLATFORM_CLEAR = PLATFORM_THICKNESS + BALL_RADIUS + 0.05f;

    private static float Reach(in Danger d) => d.Reach / SECTOR_ARC + BALL + MARGIN;

    private static float Speed(in Danger d) => -d.DegreesPerSecond / 15f; // sectors per second in the tower's frame

    private static bool Threatens(in Danger d, float at)
    {
        var rel = Rel(at, Sector(d));
        var gap = MathF.Abs(rel) - Reach(d);
        if (gap < 0) return true;
        var v = Speed(d);
        var closing = rel != 0 && MathF.Sign(v) == -MathF.Sign(rel) ? MathF.Abs(v) : 0;
        if (closing <= 0) return false;
        var warning = MathF.Abs(v) > FAST ? FAST_WARNING : WARNING;
        return gap / closing < warning;
    }

    // Whether a fall through the cell, starting after the given delay, lands clear of every danger: through every
    // band it drops past (a gap under a gap is one long fall) and in the band where it comes to rest.
    private static bool SafeFall(AutopilotPlan plan, int band, int cell, float delay)
    {
        var last = band + 1;
        while (last < plan.Bands - 1 && plan.FloorAt(last, cell) == AutopilotPlan.Floor.Open) last++;
        foreach (var d in scratch)
        {
            var b = BandOf(d.Position.Y, 0, plan.Bands);
            if (b < band || b > last) continue;
            // where it will be when the character comes down past it
            var when = delay + (b == band ? 0.1f : 0.45f + 0.3f * (b - band - 1));
            var then = Sector(d) + Speed(d) * when;
            // a moving danger may change its pace: it gets half a sector more room
            var reach = Reach(d) + (Speed(d) != 0 ? 0.5f : 0);
            if (MathF.Abs(Rel(cell, then)) < reach || MathF.Abs(Rel(cell, Sector(d))) < reach) return false;
            // where it lands, something coming at it must not arrive before the character can move on
            if (b == last && Speed(d) != 0)
            {
                var rel = Rel(cell, then);
                var closing = MathF.Sign(Speed(d)) == -MathF.Sign(rel) ? MathF.Abs(Speed(d)) : 0;
                if (closing > 0 && (MathF.Abs(rel) - reach) / closing < 0.8f) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The way out of a threatened spot: the nearest gap either way that the character reaches, and falls safely
    /// through, before anything gets to it; failing that, as far from the nearest danger as the band allows.
    /// </summary>
    private static (int target, int direction) Escape(AutopilotPlan plan, int band, float at, int here)
    {
        (int target, int dir, float time)? best = null;
        foreach (var dir in new[] { 1, -1 })
        {
            for (var k = 1; k <= 10; k++)
            {
                var cell = AutopilotPlan.Wrap(here + dir * k);
                if (plan.OccupantAt(band, cell) != AutopilotPlan.Occupant.None) break;
                var floor = plan.FloorAt(band, cell);
                if (floor == AutopilotPlan.Floor.Danger) break;
                var t = k / RUN;
                if (Blocked(band, at, dir, k, t, plan)) break;
                if (floor == AutopilotPlan.Floor.Open && !plan.IsAvoided(band, cell) && plan.Cost(band + 1, cell) < AutopilotPlan.UNREACHABLE
                    && SafeFall(plan, band, cell, t))
                {
                    if (best is null || t < best.Value.time) best = (cell, dir, t);
                    break;
                }
            }
        }
        if (best is { } b) return (b.target, b.dir);
        // no way down in time: get as far as the band allows from the nearest danger
        var nearest = float.MaxValue;
        var away = 1;
        foreach (var d in scratch)
        {
            if (BandOf(d.Position.Y, 0, plan.Bands) != band) continue;
            var rel = Rel(at, Sector(d));
            if (MathF.Abs(rel) < nearest) { nearest = MathF.Abs(rel); away = rel > 0 ? -1 : rel < 0 ? 1 : (Speed(d) > 0 ? -1 : 1); }
        }
        var target = here;
        for (var k = 1; k <= 6; k++)
        {
            var cell = AutopilotPlan.Wrap(here + away * k);
            if (plan.OccupantAt(band, cell) != AutopilotPlan.Occupant.None || plan.FloorAt(band, cell) == AutopilotPlan.Floor.Danger) break;
            target = cell;
        }
        return (target, target == here ? 0 : away);
    }

    // Whether a danger of this band stands in the way of k sectors in dir, reached t seconds from now.
    private static bool Blocked(int band, float at, int dir, int k, float t, AutopilotPlan plan)
    {
        foreach (var d in scratch)
        {
            if (BandOf(d.Position.Y, 0, plan.Bands) != band) continue;
            var along = Rel(at, Sector(d)) * dir;
            var u = Speed(d) * dir;
            var reach = Reach(d);
            // where it will be, along the way, by the time the character gets k sectors on
            var then = along + u * t;
            if (along > 0 && (along < k + reach || then < k + reach)) return true;
        }
        return false;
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
                plan.Penalize(l, k, BEAT_PENALTY);
                plan.Penalize(l + 1, k, BEAT_PENALTY);
            }
            foreach (var c in layer.cats)
            {
                if (MathF.Abs(c.maxAngle) > 360) continue;
                Range(plan, l, c.position, c.position - c.maxAngle / 15f);
            }
            foreach (var b in layer.badBoxPlatforms)
                Range(plan, l, b.position - MathF.Abs(b.angleLeft) / 15f, b.position + MathF.Abs(b.angleRight) / 15f);
            for (var k = 0; k < layer.sectors.Length; k++)
                if (SectorKinds.Of(layer.sectors[k]).fires != 0) Lane(plan, l, layer, k);
        }
        plan.Avoid(-1, 0); // solves once for all of them
    }

    /// <summary>
    /// A shooter's bullets fly from its barrel the way it faces until something stands in their way (a wall, spikes
    /// on a wall, a tube, a gift): those cells are a danger's beat. Bullets that nothing stops circle the whole
    /// band, which the plan cannot go round; the character's eye deals with them.
    /// </summary>
    /// <summary>Longest firing lane the plan keeps clear of; bullets that fly farther are left to the character's eye.</summary>
    public const int MAX_LANE = 8;

    private static void Lane(AutopilotPlan plan, int band, Quellmoor.Level.LayerData layer, int shooter)
    {
        var step = SectorKinds.Of(layer.sectors[shooter]).fires;
        var cells = new List<int> { shooter };
        for (var i = 1; i <= MAX_LANE; i++)
        {
            var k = AutopilotPlan.Wrap(shooter + step * i);
            if (SectorKinds.Of(layer.sectors[k]).stopsBullets)
            {
                foreach (var c in cells)
                {
                    plan.Avoid(band, c, solve: false);
                    plan.Penalize(band, c, BEAT_PENALTY);
                }
                return;
            }
            cells.Add(k);
        }
    }

    /// <summary>What walking through a danger's beat costs the plan: a wait for it to go, or a way round.</summary>
    public const float BEAT_PENALTY = 3f;

    private static void Range(AutopilotPlan plan, int band, float a, float b)
    {
        var lo = (int)MathF.Floor(MathF.Min(a, b) - 0.5f);
        var hi = (int)MathF.Ceiling(MathF.Max(a, b) + 0.5f);
        for (var k = lo; k <= hi && k - lo < N; k++)
        {
            plan.Avoid(band, k, solve: false);
            plan.Penalize(band, k, BEAT_PENALTY);
        }
    }

    /// <summary>The sector a danger is over, in the tower's frame (sector k stands at −15k degrees).</summary>
    public static float Sector(in Danger d)
    {
        var s = -d.Angle / 15f;
        s %= N;
        return s < 0 ? s + N : s;
    }
}
