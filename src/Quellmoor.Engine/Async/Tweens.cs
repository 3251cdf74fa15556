using System.Numerics;

namespace Quellmoor.Engine.Async;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack, OutElastic, OutBounce, InOutSine }

public static class Easing
{
    public static float Evaluate(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutElastic:
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// A value animation or a delayed call. Runs on game time unless <see cref="SetUpdate"/> asks for real time;
/// delayed calls made with <see cref="TweenRunner.DelayedCall"/> always run on real time, so a time scale of 0 does
/// not stop them. A tween's clock starts in the frame after the one that created it, so a delay of d seconds
/// fires in the first frame that ends at least d seconds after the creating frame.
/// </summary>
public sealed class Tween
{
    internal Action<float>? apply;
    internal Action? onComplete, onUpdate, onKill;
    internal float duration, elapsed, delay;
    internal Ease ease = Ease.OutQuad;
    internal bool realTime;
    internal int loops = 1; // -1 forever
    internal bool yoyo;
    internal int loopIndex;
    internal int startFrame;

    /// <summary>Slack when comparing clocks that were summed frame by frame in float.</summary>
    private const float TimeTolerance = 1e-6f;

    public object? Target { get; internal set; }
    public string? Id { get; set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public float Duration => duration;
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => elapsed;
    public int CompletedLoops => loopIndex;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>True: advance on real (unscaled) time.</summary>
    public Tween SetUpdate(bool useRealTime) { realTime = useRealTime; return this; }
    /// <summary>Plays <paramref name="count"/> times (−1: forever); a yoyo plays every second loop backwards.</summary>
    public Tween SetLoops(int count, bool yoyo = false) { loops = count < 0 ? -1 : Math.Max(count, 1); this.yoyo = yoyo; return this; }
    /// <summary>Tags the tween for <see cref="TweenRunner.Kill"/>; a destroyed engine object as target kills it.</summary>
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value (the end of the last loop,
    /// or of the current one when it loops forever) and runs its completion; without, the value stays where it is.
    /// OnKill runs either way.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        IsActive = false;
        if (complete)
        {
            delay = 0;
            elapsed = duration;
            if (loops >= 0) loopIndex = Math.Max(loops - 1, 0);
            Apply(1f);
            IsComplete = true;
            onComplete?.Invoke();
        }
        onKill?.Invoke();
    }

    private void Apply(float t)
    {
        if (apply is null) return;
        var forward = !yoyo || loopIndex % 2 == 0;
        apply(Easing.Evaluate(ease, forward ? t : 1 - t));
    }

    private void Finish()
    {
        if (!IsActive) return; // a callback of this very step killed it
        IsComplete = true;
        IsActive = false;
        onComplete?.Invoke();
        onKill?.Invoke();
    }

    /// <summary>Advances by dt; returns false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > TimeTolerance) return true;
            dt = Math.Max(0, -delay);
            delay = 0;
        }
        if (duration <= 0)
        {
            // an instant tween plays one whole loop per frame
            Apply(1f);
            onUpdate?.Invoke();
            loopIndex++;
            if (loops >= 0 && loopIndex >= loops) { loopIndex = loops - 1; Finish(); return false; }
            return true;
        }
        elapsed += dt;
        while (true)
        {
            var last = loops >= 0 && loopIndex + 1 >= loops;
            if (last && elapsed >= duration - TimeTolerance)
            {
                elapsed = duration;
                Apply(1f);
                onUpdate?.Invoke();
                Finish();
                return false;
            }
            // a frame that ends exactly on a loop's end shows that end; the next loop begins after it
            if (last || elapsed <= duration + TimeTolerance) break;
            elapsed -= duration;
            loopIndex++;
        }
        Apply(Math.Min(1f, elapsed / duration));
        onUpdate?.Invoke();
        return true;
    }
}

/// <summary>Owns every running tween; the runtime steps it each frame after routines.</summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly List<Tween> active = new();
    private readonly List<Tween> added = new();

    internal TweenRunner(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Tweens not yet finished or killed.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in active) if (t.IsActive) n++;
            foreach (var t in added) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween Add(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.startFrame = runtime.Time.frameCount;
        added.Add(t);
        return t;
    }

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween To(float from, float to, float duration, Action<float> set) =>
        Add(new Tween { duration = duration, apply = k => set(from + (to - from) * k) });

    /// <summary>Animates from the value <paramref name="get"/> reads when the tween first moves.</summary>
    public Tween To(Func<float> get, Action<float> set, float to, float duration)
    {
        float from = 0; var started = false;
        return Add(new Tween { duration = duration, apply = k => { if (!started) { from = get(); started = true; } set(from + (to - from) * k); } });
    }

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        Vector3 from = default; var started = false;
        return Add(new Tween { duration = duration, apply = k => { if (!started) { from = get(); started = true; } set(Vector3.Lerp(from, to, k)); } });
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public Tween DelayedCall(float seconds, Action action) =>
        Add(new Tween { duration = 0, delay = seconds, realTime = true, ease = Ease.Linear }.OnComplete(action));

    /// <summary>Kills every live tween whose target equals <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = KillIn(active, target, complete);
        return n + KillIn(added, target, complete);
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween; tweens that their callbacks start meanwhile survive.</summary>
    public void KillAll(bool complete)
    {
        var all = new Tween[active.Count + added.Count];
        active.CopyTo(all);
        added.CopyTo(all, active.Count);
        active.Clear();
        added.Clear();
        foreach (var t in all) t.Kill(complete);
    }

    internal void Run(float realDelta, float gameDelta, int frame)
    {
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        if (active.Count == 0) return;
        var dead = false;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsActive) { dead = true; continue; }
            if (t.startFrame >= frame) continue;
            if (t.Target is Object { IsDestroyed: true }) { t.Kill(false); dead = true; continue; }
            try
            {
                if (!t.Step(t.realTime ? realDelta : gameDelta)) dead = true;
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                t.IsActive = false;
                dead = true;
            }
        }
        if (!dead) return;
        var j = 0;
        for (var i = 0; i < active.Count; i++)
            if (active[i].IsActive) active[j++] = active[i];
        active.RemoveRange(j, active.Count - j);
    }
}
