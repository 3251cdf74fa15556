using System.Collections;

namespace Quellmoor.Engine.Async;

/// <summary>Yield instructions a routine may return. A plain <c>null</c> (or any other value) waits for the next frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes in the first frame at least this many seconds of game time (scaled) later.</summary>
public sealed class WaitForSeconds : YieldInstruction { public WaitForSeconds(float s) { Seconds = s; } public float Seconds { get; } }

/// <summary>Resumes in the first frame at least this many seconds of real time later; a time scale of 0 does not stop it.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction { public WaitForSecondsRealtime(float s) { Seconds = s; } public float Seconds { get; } }

/// <summary>Resumes after this frame's LateUpdate, before destruction and scene loads take effect.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes in the first later frame in which the predicate holds (checked after Update).</summary>
public sealed class WaitUntil : YieldInstruction { public WaitUntil(Func<bool> p) { Predicate = p; } public Func<bool> Predicate { get; } }

/// <summary>Resumes in the first later frame in which the predicate no longer holds.</summary>
public sealed class WaitWhile : YieldInstruction { public WaitWhile(Func<bool> p) { Predicate = p; } public Func<bool> Predicate { get; } }

internal enum RoutinePhase { Update, EndOfFrame, Fixed }

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Component owner, IEnumerator? body)
    {
        Owner = owner;
        if (body is null) IsDone = true; else stack.Push(body);
    }

    internal readonly Stack<IEnumerator> stack = new();
    internal Component Owner { get; }
    internal object? waiting;
    internal RoutinePhase phase;
    internal double resumeAt;
    internal int yieldedFrame;

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs routines: after Update each frame, after each physics step (<see cref="WaitForFixedUpdate"/>) and after
/// LateUpdate (<see cref="WaitForEndOfFrame"/>). A routine runs up to its first yield inside StartCoroutine; every
/// wait except end-of-frame and fixed-update resumes at the earliest in the next frame, so a routine never runs
/// twice in one phase. Yielding an <see cref="IEnumerator"/> runs it inline as a nested routine; yielding a
/// <see cref="Coroutine"/> waits for it. A routine stops when its owner is disabled, deactivated or destroyed; an
/// exception inside it is logged and ends that routine only.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();
    private int finished; // routines marked done but not yet removed from the list

    internal RoutineRunner(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Routines still running.</summary>
    public int Count => running.Count - finished;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || !owner.enabled || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"routine not started: {owner.GetType().Name} on \"{owner.name}\" is disabled, inactive or destroyed");
            return new Coroutine(owner, null);
        }
        var co = new Coroutine(owner, routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        // a routine that is not done is always in the list
        if (co.IsDone) return;
        co.IsDone = true;
        finished++;
    }

    internal void StopAll(Component owner)
    {
        if (running.Count == finished) return;
        foreach (var co in running)
        {
            if (co.IsDone || co.Owner != owner) continue;
            co.IsDone = true;
            finished++;
        }
    }

    internal void Clear()
    {
        foreach (var co in running) co.IsDone = true;
        running.Clear();
        finished = 0;
    }

    internal void Run() => Walk(RoutinePhase.Update);
    internal void RunEndOfFrame() => Walk(RoutinePhase.EndOfFrame);
    internal void RunFixed() => Walk(RoutinePhase.Fixed);

    private void Walk(RoutinePhase phase)
    {
        var n = running.Count; // routines started during the walk wait for the next one
        if (n == finished) return;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            if (!co.Owner.isActiveAndEnabled) { Stop(co); continue; }
            if (co.phase != phase || !Ready(co)) continue;
            Advance(co);
        }
        if (finished > 0) Compact();
    }

    private void Compact()
    {
        var j = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.IsDone) running[j++] = co;
        }
        running.RemoveRange(j, running.Count - j);
        finished = 0;
    }

    private bool Ready(Coroutine co)
    {
        if (co.phase != RoutinePhase.Update) return true;
        var t = runtime.Time;
        if (co.yieldedFrame >= t.frameCount) return false;
        switch (co.waiting)
        {
            case WaitForSeconds: return t.timeExact >= co.resumeAt - Runtime.StepTolerance;
            case WaitForSecondsRealtime: return t.realtimeSinceStartup >= co.resumeAt - Runtime.StepTolerance;
            case WaitUntil wu: return wu.Predicate();
            case WaitWhile ww: return !ww.Predicate();
            case Coroutine inner: return inner.IsDone;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        while (true)
        {
            if (co.stack.Count == 0) { Finish(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Debug.LogException(ex, co.Owner);
                Finish(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside its own body
            if (!moved) { co.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            Suspend(co, y);
            return;
        }
    }

    private void Suspend(Coroutine co, object? y)
    {
        var t = runtime.Time;
        co.waiting = y;
        co.yieldedFrame = t.frameCount;
        co.phase = y switch
        {
            WaitForEndOfFrame => RoutinePhase.EndOfFrame,
            WaitForFixedUpdate => RoutinePhase.Fixed,
            _ => RoutinePhase.Update,
        };
        if (y is WaitForSeconds ws) co.resumeAt = (t.inFixedStep ? t.fixedTimeExact : t.timeExact) + ws.Seconds;
        else if (y is WaitForSecondsRealtime wr) co.resumeAt = t.realtimeSinceStartup + wr.Seconds;
    }

    private void Finish(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        finished++;
    }
}
