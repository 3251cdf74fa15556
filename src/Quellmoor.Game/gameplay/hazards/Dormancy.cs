using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Hazards far above or below the character sleep lightly: they run one frame in <see cref="EVERY"/>, with the time
/// of the frames they skipped, and their animations pause. Out of the camera's band nothing shows the difference,
/// and a tall tower full of hazards costs no more than the few near the character. Without a character (tests,
/// the gallery) everything runs every frame.
/// </summary>
public static class Dormancy
{
    /// <summary>Vertical distance (units, five layers) beyond which a hazard sleeps.</summary>
    public const float RANGE = 10f;
    public const int EVERY = 8;

    private static int seenFrame = -1;
    private static float playerY;
    private static bool hasPlayer;
    private static Runtime? seenRuntime;
    private static readonly List<Animator> animators = new();
    private static int sweep;
    private static int phases;
    private static Runtime? phaseRuntime;

    /// <summary>
    /// The frame offset of the next hazard to sleep lightly. Handed out in the order hazards first ask, counted
    /// afresh in each runtime, so that a level plays the same whatever ran before it in the process.
    /// </summary>
    public static int NextPhase()
    {
        var rt = Runtime.Current;
        if (rt != phaseRuntime)
        {
            phaseRuntime = rt;
            phases = 0;
        }
        return phases++ % EVERY;
    }

    /// <summary>
    /// An animator that only dresses a hazard (the default ones): it is paused while far from the character, a
    /// slice of them looked at each frame.
    /// </summary>
    public static void Track(Animator animator) => animators.Add(animator);

    private static void Sweep()
    {
        if (animators.Count == 0) return;
        var n = Math.Max(1, animators.Count / EVERY);
        for (var i = 0; i < n && animators.Count > 0; i++)
        {
            sweep = (sweep + 1) % animators.Count;
            var a = animators[sweep];
            if (a.IsDestroyed) { animators.RemoveAt(sweep); continue; }
            if (a.Runtime != seenRuntime) continue;
            var far = hasPlayer && MathF.Abs(a.transform.position.Y - playerY) > RANGE;
            if (a.enabled == far) a.enabled = !far;
        }
    }

    // A new game: the last one's animators go, and the sweep starts from the top as it did the first time. (Apart
    // from IsFar, whose locals a lambda would otherwise capture on every call.)
    private static void Restart(Runtime? rt)
    {
        animators.RemoveAll(a => a.IsDestroyed || a.Runtime != rt);
        sweep = 0;
    }

    public static bool IsFar(float y)
    {
        var frame = Time.frameCount;
        var rt = Runtime.Current;
        if (frame != seenFrame || rt != seenRuntime)
        {
            if (rt != seenRuntime) Restart(rt);
            seenFrame = frame;
            seenRuntime = rt;
            var p = GameManager.Instance?.player;
            hasPlayer = p is not null && !p.IsDestroyed && p.Runtime == rt;
            playerY = hasPlayer ? p!.transform.position.Y : 0;
            Sweep();
        }
        return hasPlayer && MathF.Abs(y - playerY) > RANGE;
    }
}

/// <summary>A hazard's own clock under <see cref="Dormancy"/>: the time to run now, or nothing this frame.</summary>
public struct DormantClock
{
    private float owed;
    private int phase;
    private bool phased;

    /// <summary>True when the hazard runs this frame; <paramref name="step"/> is then the time it has to catch up.</summary>
    public bool Tick(Component owner, float dt, out float step, bool far)
    {
        if (!phased)
        {
            phased = true;
            phase = Dormancy.NextPhase();
        }
        owed += dt;
        if (far && (Time.frameCount + phase) % Dormancy.EVERY != 0)
        {
            step = 0;
            return false;
        }
        step = owed;
        owed = 0;
        return true;
    }

    /// <summary>Keeps an animator still while its hazard sleeps.</summary>
    public static void Pause(Animator? animator, bool far)
    {
        if (animator is not null && animator.enabled == far) animator.enabled = !far;
    }
}
