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

    /// <summary>How fast the autopilot's "hand" turns the tower, degrees per second: about a quick player's drag.</summary>
    public float maxTurnRate = 300f;

    public PlayerController? player;
    public TowerRotator? TR;
    public AutopilotPlan? plan;

    /// <summary>
    /// Steering noise, in sectors: the hand aims off by up to this much, a new error every <see cref="NOISE_PERIOD"/>
    /// seconds, as a person's drag would. Zero steers exactly; tools set it, with a seed, to measure how forgiving a
    /// level is.
    /// </summary>
    public float noise;
    public const float NOISE_PERIOD = 0.3f;
    private Random? noiseSource;
    private float aimError, nextAimChange;

    /// <summary>Turns on steering noise of <paramref name="sectors"/> drawn from <paramref name="seed"/>.</summary>
    public void SetNoise(float sectors, int seed)
    {
        noise = sectors;
        noiseSource = new Random(seed);
        aimError = 0;
        nextAimChange = 0;
    }
    private (int band, int sector, int version, (int target, int direction, bool overDanger) next) known = (-1, -1, -1, default);

    /// <summary>How far below its centre the character's place is read: a ball resting on a floor is above it.</summary>
    public const float FOOT = 0.3f;

    /// <summary>
    /// The plan of a tall level takes milliseconds to make (4–14 ms for the largest), and the autopilot starts in the
    /// frame the tower does: it is made from the level's data on a worker meanwhile, and waited for only when it is
    /// first needed with the clock running (at once, in a run that builds the tower in one frame).
    /// </summary>
    private Task<AutopilotPlan>? making;

    protected override void Start()
    {
        if (plan is null && GameManager.Instance?.CurrentLevel is { } level)
            making = Task.Run(() =>
            {
                var made = new AutopilotPlan(level);
                DangerSense.MarkStaticDangers(made, level);
                return made;
            });
        WoodenBox.Broken += OnBoxBroken;
    }

    private AutopilotPlan? Plan
    {
        get
        {
            if (making is { } m)
            {
                plan = m.GetAwaiter().GetResult();
                making = null;
            }
            return plan;
        }
    }

    protected override void OnDestroy() => WoodenBox.Broken -= OnBoxBroken;

    // A broken box leaves a gap in its layer: the layer object's index and the box's turn give the cell.
    private void OnBoxBroken(WoodenBox box)
    {
        var layer = box.GetComponentInParent<Layer>();
        if (layer is null || Plan is not { } plan) return;
        var yaw = box.transform.localEulerAngles.Y;
        plan.MarkOpened(layer.position, AutopilotPlan.Wrap((int)MathF.Round(-yaw / 15f)));
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        // a tower still being made has stopped the clock: nothing moves until it stands
        if (making is { IsCompleted: false } && Time.timeScale <= 0) return;
        if (Plan is not { } plan || TR is null || player is null || player.IsDestroyed || !player.alive) return;
        if (gm is not null && !gm.isPlaying) return;
        var y = player.transform.position.Y;
        var band = Math.Clamp((int)MathF.Floor(-(y - FOOT) / 2f) + 1, 0, plan.Bands - 1);
        var s = MathUtil.Wrap360(TR.Angle) / 15f;
        var sector = AutopilotPlan.Wrap((int)MathF.Round(s));

        // The way on only changes with the cell or the plan: work it out once per cell.
        if (band != known.band || sector != known.sector || plan.Version != known.version)
            known = (band, sector, plan.Version, plan.Next(band, sector));
        var (target, direction, overDanger) = known.next;
        if (overDanger && (player.body?.velocity.Y ?? 0) < CROSS_SPEED) target = sector;
        if (DangerSense.Adjust(plan, band, s, target, direction, FOOT, y) is { } safer) (target, direction) = safer;
        // Sectors to travel from where the character is now to the target's centre, the way the plan goes.
        var delta = target - s;
        if (direction > 0) { while (delta < -12) delta += 24; if (delta < -0.5f) delta += 24; }
        else if (direction < 0) { while (delta > 12) delta -= 24; if (delta > 0.5f) delta -= 24; }
        else { while (delta > 12) delta -= 24; while (delta < -12) delta += 24; }
        // A positive request lowers the tower's angle, so the character moves to lower sectors.
        var wanted = -(delta + AimError()) * 15f;
        var hand = maxTurnRate * Time.deltaTime;
        TR.RotateTowards(Math.Clamp(wanted - TR.expectedRotation, -hand, hand));
    }

    private float AimError()
    {
        if (noise <= 0 || noiseSource is null) return 0;
        if (Time.time >= nextAimChange)
        {
            aimError = (float)(noiseSource.NextDouble() * 2 - 1) * noise;
            nextAimChange = Time.time + NOISE_PERIOD;
        }
        return aimError;
    }
}
