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

    /// <summary>
    /// What the sleep keeps for one world: each runtime has its own, so a level plays the same whatever ran before
    /// it in the process, and a world's animators go with it.
    /// </summary>
    private sealed class State
    {
        public int seenFrame = -1;
        public float playerY;
        public bool hasPlayer;
        public readonly List<Animator> animators = new();
        public int sweep;
        public int phases;
    }

    // The hazards of a world ask hundreds of times a frame: the last world asked about and its state, swapped as one.
    private sealed record Last(Runtime Runtime, State State);
    private static Last? last;

    private static State? Of(Runtime? rt)
    {
        if (rt is null) return null;
        var l = last;
        if (l is not null && l.Runtime == rt) return l.State;
        var state = rt.Local<State>();
        last = new Last(rt, state);
        return state;
    }

    /// <summary>
    /// The frame offset of the next hazard to sleep lightly, handed out in the order hazards first ask and counted
    /// from 0 in each runtime.
    /// </summary>
    public static int NextPhase() => Of(Runtime.Current) is { } s ? s.phases++ % EVERY : 0;

    /// <summary>
    /// An animator that only dresses a hazard (the default ones): it is paused while far from the character, a
    /// slice of them looked at each frame.
    /// </summary>
    public static void Track(Animator animator) => Of(animator.Runtime ?? Runtime.Current)?.animators.Add(animator);

    private static void Sweep(State s)
    {
        var animators = s.animators;
        if (animators.Count == 0) return;
        var n = Math.Max(1, animators.Count / EVERY);
        for (var i = 0; i < n && animators.Count > 0; i++)
        {
            s.sweep = (s.sweep + 1) % animators.Count;
            var a = animators[s.sweep];
            if (a.IsDestroyed) { animators.RemoveAt(s.sweep); continue; }
            var far = s.hasPlayer && MathF.Abs(a.transform.position.Y - s.playerY) > RANGE;
            if (a.enabled == far) a.enabled = !far;
        }
    }

    public static bool IsFar(float y)
    {
        var rt = Runtime.Current;
        var s = Of(rt);
        if (s is null) return false;
        var frame = Time.frameCount;
        if (frame != s.seenFrame)
        {
            s.seenFrame = frame;
            var p = GameManager.Instance?.player;
            s.hasPlayer = p is not null && !p.IsDestroyed && p.Runtime == rt;
            s.playerY = s.hasPlayer ? p!.transform.position.Y : 0;
            Sweep(s);
        }
        return s.hasPlayer && MathF.Abs(y - s.playerY) > RANGE;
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
