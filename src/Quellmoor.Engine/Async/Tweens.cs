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
/// delayed calls made with <see cref="TweenRunner.DelayedCall"/> always run on real time, so a time scale of 0 does not stop them.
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

    public object? Target { get; internal set; }
    public string? Id { get; set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public float Duration => duration;
    public float Elapsed => elapsed;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>True: advance on real (unscaled) time.</summary>
    public Tween SetUpdate(bool useRealTime) { realTime = useRealTime; return this; }
    public Tween SetLoops(int count, bool yoyo = false) { loops = count; this.yoyo = yoyo; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            elapsed = duration;
            apply?.Invoke(Easing.Evaluate(ease, yoyo && loops > 1 && loops % 2 == 0 ? 0 : 1));
            IsComplete = true;
            IsActive = false;
            onComplete?.Invoke();
        }
        IsActive = false;
        onKill?.Invoke();
    }

    /// <summary>Advances by dt; returns false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return true;
            dt = -delay;
            delay = 0;
        }
        elapsed += dt;
        while (true)
        {
            var t = duration <= 0 ? 1f : Math.Min(1f, elapsed / duration);
            var forward = !yoyo || loopIndex % 2 == 0;
            apply?.Invoke(Easing.Evaluate(ease, forward ? t : 1 - t));
            onUpdate?.Invoke();
            if (t < 1f) return true;
            loopIndex++;
            if (loops >= 0 && loopIndex >= loops)
            {
                IsComplete = true;
                IsActive = false;
                onComplete?.Invoke();
                onKill?.Invoke();
                return false;
            }
            elapsed -= Math.Max(duration, 1e-6f);
            if (elapsed < duration) continue;
            elapsed = 0;
        }
    }
}

/// <summary>Owns every running tween; the runtime steps it each frame after routines.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> active = new();
    private readonly List<Tween> added = new();

    internal TweenRunner(Runtime runtime) { }

    public int Count => active.Count + added.Count;

    public Tween Add(Tween t) { added.Add(t); return t; }

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween To(float from, float to, float duration, Action<float> set) =>
        Add(new Tween { duration = duration, apply = k => set(from + (to - from) * k) });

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

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time.</summary>
    public Tween DelayedCall(float seconds, Action action) =>
        Add(new Tween { duration = 0, delay = seconds, realTime = true, ease = Ease.Linear }.OnComplete(action));

    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in active.Concat(added).ToArray())
            if (t.IsActive && Equals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll(bool complete)
    {
        foreach (var t in active.Concat(added).ToArray()) t.Kill(complete);
        active.Clear();
        added.Clear();
    }

    internal void Run(float realDelta, float gameDelta)
    {
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        if (active.Count == 0) return;
        var any = false;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            bool alive;
            try { alive = t.Step(t.realTime ? realDelta : gameDelta); }
            catch (Exception ex) { Debug.LogException(ex); t.IsActive = false; alive = false; }
            if (!alive) any = true;
        }
        if (any) active.RemoveAll(t => !t.IsActive);
    }
}
