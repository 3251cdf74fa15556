using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// Works off turn requests in physics steps and refuses any step that would push the character into a platform.
/// A request of +d degrees turns the tower by −d, which carries the character by +d relative to the tower; the
/// request is eased off with the time constant <see cref="TIME_TO_ROTATE"/>, and both the pending request (degrees)
/// and the rate (degrees per second) are limited by <see cref="maxSpeed"/>.
/// <para>
/// The tower's colliders never move: physics is far cheaper with a still tower. The turn is carried out by
/// moving the character (position and velocity) round the axis by +d and turning the viewer — the <see cref="view"/>
/// node that holds the camera and the light — by the same +d, so that the picture is exactly that of a tower turned
/// by −d under a still camera. <see cref="Angle"/> is the tower's turn as the rules see it; <see cref="ToTower"/>
/// and <see cref="FromTower"/> convert between the world and the frame of a turned tower.
/// </para>
/// </summary>
public sealed class TowerRotator : Component
{
    public const float TIME_TO_ROTATE = 0.04f;
    public const int PLATFORM_LAYER = 18;
    public const int PLATFORM_MASK = 1 << PLATFORM_LAYER;
    public const float PROBE_RADIUS = 0.75f;
    /// <summary>Longest arc (units) the character may travel between two obstruction probes, so it never skips a wall.</summary>
    public const float MAX_PROBE_ARC = 0.25f;

    public Transform? tower;
    public Transform? player;
    /// <summary>The node that holds the camera and the light; turned with the character.</summary>
    public Transform? view;
    public float maxSpeed = 1;
    /// <summary>Radius of the character's ball: platforms wholly above or below it do not obstruct a turn.</summary>
    public float bodyRadius = 0.5f;
    public float expectedRotation;

    private float angle;
    private Func<Vector3, bool>? platformProbe;
    private readonly List<Collider> overlaps = new();

    /// <summary>The tower's turn about the up axis in degrees, as the rules see it.</summary>
    public float Angle => angle;

    /// <summary>Says whether a sphere of <see cref="PROBE_RADIUS"/> at a world point overlaps a platform.</summary>
    public Func<Vector3, bool>? obstruction;

    /// <summary>Raised when the character was carried round the axis, with the turn, so that its body turns its velocity.</summary>
    public event Action<Quaternion>? Carried;

    /// <summary>Raised after each accepted or forced turn with the tower's change of angle in degrees.</summary>
    public event Action<float>? Turned;

    protected override void Start()
    {
        if (maxSpeed < 0.1f) maxSpeed = 0.1f;
    }

    /// <summary>Puts the tower at an angle at once (the spawn): moves the character and the viewer there.</summary>
    public void SetAngle(float degrees)
    {
        Turn(angle - degrees);
    }

    public void RotateTowards(float delta)
    {
        if (delta == 0) return;
        expectedRotation = Math.Clamp(expectedRotation + delta, -maxSpeed, maxSpeed);
    }

    /// <summary>Turns the tower by −<paramref name="delta"/> at once, with no obstruction test.</summary>
    public void HardRotate(float delta) => Turn(delta);

    protected override void FixedUpdate()
    {
        var rate = Math.Clamp(expectedRotation / TIME_TO_ROTATE, -maxSpeed, maxSpeed);
        var step = rate * Time.fixedDeltaTime;
        if (MathF.Abs(step) > float.Epsilon) RotationUpdate(step);
    }

    private void RotationUpdate(float step)
    {
        if (player is null || player.IsDestroyed || tower is null || tower.IsDestroyed) return;
        expectedRotation -= step;
        if (Obstructed(step))
        {
            expectedRotation = 0;
            return;
        }
        Turn(step);
    }

    // Probes the whole arc of the step, not only its end: a fast turn must not jump through a thin wall.
    private bool Obstructed(float step)
    {
        var probe = obstruction ?? (platformProbe ??= PlatformInTheWay);
        var axis = tower!.position;
        var offset = player!.position - axis;
        var radius = new Vector2(offset.X, offset.Z).Length();
        var arc = MathF.Abs(step) * MathUtil.Deg2Rad * radius;
        var parts = Math.Max(1, (int)MathF.Ceiling(arc / MAX_PROBE_ARC));
        if (parts > 1 && obstruction is null)
        {
            // the physics is brought up to date once for the whole arc, not again for each probe
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (var i = 1; i <= parts; i++)
            {
                var candidate = axis + Vector3.Transform(offset, MathUtil.Yaw(step * i / parts));
                min = Vector3.Min(min, candidate - new Vector3(PROBE_RADIUS));
                max = Vector3.Max(max, candidate + new Vector3(PROBE_RADIUS));
            }
            Physics.PrepareRegion(min, max, PLATFORM_MASK);
        }
        for (var i = 1; i <= parts; i++)
        {
            var candidate = axis + Vector3.Transform(offset, MathUtil.Yaw(step * i / parts));
            if (probe(candidate)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a platform overlaps the probe sphere at <paramref name="candidate"/> at the height of the character's
    /// body. The probe is wider than the ball, so it always reaches the floor the ball bounces on (and, near the top
    /// of a bounce, the platforms overhead); those lie wholly below or above the ball and do not count, or every
    /// turn made low in a bounce would be refused.
    /// </summary>
    public bool PlatformInTheWay(Vector3 candidate)
    {
        if (Physics.OverlapSphereNonAlloc(candidate, PROBE_RADIUS, overlaps, PLATFORM_MASK, QueryTriggerInteraction.Ignore) == 0) return false;
        float bottom = candidate.Y - bodyRadius + SKIN, top = candidate.Y + bodyRadius - SKIN;
        foreach (var c in overlaps)
        {
            var b = c.bounds;
            if (b.max.Y > bottom && b.min.Y < top) return true;
        }
        return false;
    }

    /// <summary>Vertical slack at the ball's top and bottom: a resting contact is not an obstruction.</summary>
    public const float SKIN = 0.03f;

    // The character goes round the axis by +d and the viewer with it: the tower, still, reads as turned by −d.
    private void Turn(float d)
    {
        if (d == 0) return;
        angle -= d;
        var q = MathUtil.Yaw(d);
        if (player is not null && !player.IsDestroyed)
        {
            var axis = tower?.position ?? Vector3.Zero;
            player.position = axis + Vector3.Transform(player.position - axis, q);
            player.rotation = q * player.rotation;
            Carried?.Invoke(q);
        }
        if (view is not null && !view.IsDestroyed) view.rotation = MathUtil.Yaw(-angle);
        Turned?.Invoke(-d);
    }

    /// <summary>A world direction seen in the frame of the tower turned by <see cref="Angle"/> under a still viewer.</summary>
    public Vector3 ToTower(Vector3 worldDirection) => Vector3.Transform(worldDirection, MathUtil.Yaw(angle));

    public Vector3 FromTower(Vector3 direction) => Vector3.Transform(direction, MathUtil.Yaw(-angle));
}
