using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// Steers for the player: each frame it finds where the character is on its <see cref="AutopilotPlan"/>, picks
/// the next place to stand over (a gap to fall through, a box to break) and asks the tower rotator to turn there,
/// the same way a drag does. It passes over a toxic platform only right after a bounce, when the character is
/// high enough to clear it.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Upward speed above which the character is high enough to pass over a toxic platform.</summary>
    public const float CROSS_SPEED = 1.5f;

    public PlayerController? player;
    public TowerRotator? TR;
    public AutopilotPlan? plan;
    private int lastBand = -1, lastSector = -1;

    protected override void Start()
    {
        if (plan is null && GameManager.Instance?.CurrentLevel is { } level) plan = new AutopilotPlan(level);
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (plan is null || TR is null || player is null || player.IsDestroyed || !player.alive) return;
        if (gm is not null && !gm.isPlaying) return;
        var y = player.transform.position.Y;
        var band = Math.Clamp((int)MathF.Floor(-y / 2f) + 1, 0, plan.Bands - 1);
        var s = MathUtil.Wrap360(TR.Angle) / 15f;
        var sector = AutopilotPlan.Wrap((int)MathF.Round(s));
        NoteBrokenFloor(band, sector);

        var (target, direction, overDanger) = plan.Next(band, sector);
        if (overDanger && (player.body?.velocity.Y ?? 0) < CROSS_SPEED) target = sector;
        // Sectors to travel from where the character is now to the target's centre, the way the plan goes.
        var delta = target - s;
        if (direction > 0) { while (delta < -12) delta += 24; if (delta < -0.5f) delta += 24; }
        else if (direction < 0) { while (delta > 12) delta -= 24; if (delta > 0.5f) delta -= 24; }
        else { while (delta > 12) delta -= 24; while (delta < -12) delta += 24; }
        // A positive request lowers the tower's angle, so the character moves to lower sectors.
        var wanted = -delta * 15f;
        TR.RotateTowards(wanted - TR.expectedRotation);
        lastBand = band;
        lastSector = sector;
    }

    // A box or gift the character bounced on and broke leaves a gap: the plan learns it when it falls through.
    private void NoteBrokenFloor(int band, int sector)
    {
        if (band == lastBand + 1 && lastSector == sector && plan!.FloorAt(lastBand, sector) == AutopilotPlan.Floor.Breakable)
            plan.MarkOpened(lastBand, sector);
    }
}
