using System.Collections;

namespace Quellmoor.Engine;

/// <summary>Yield instructions a routine may return. A plain <c>null</c> waits for the next frame.</summary>
public abstract class YieldInstruction { }

public sealed class WaitForSeconds : YieldInstruction { public WaitForSeconds(float s) { Seconds = s; } public float Seconds { get; } }
public sealed class WaitForSecondsRealtime : YieldInstruction { public WaitForSecondsRealtime(float s) { Seconds = s; } public float Seconds { get; } }
public sealed class WaitForEndOfFrame : YieldInstruction { }
public sealed class WaitForFixedUpdate : YieldInstruction { }
public sealed class WaitUntil : YieldInstruction { public WaitUntil(Func<bool> p) { Predicate = p; } public Func<bool> Predicate { get; } }
public sealed class WaitWhile : YieldInstruction { public WaitWhile(Func<bool> p) { Predicate = p; } public Func<bool> Predicate { get; } }

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Component owner, IEnumerator body) { Owner = owner; stack.Push(body); }
    internal readonly Stack<IEnumerator> stack = new();
    internal Component Owner { get; }
    internal object? waiting;
    internal double waitUntil;
    internal bool realTime;
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs routines after Update each frame. A routine whose owner is disabled or destroyed stops; an exception inside
/// a routine is logged and ends that routine only.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();

    internal RoutineRunner(Runtime runtime) { this.runtime = runtime; }

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator body)
    {
        var co = new Coroutine(owner, body);
        running.Add(co);
        Advance(co); // a routine runs up to its first yield inside StartCoroutine
        return co;
    }

    internal void Stop(Coroutine co) { co.IsDone = true; running.Remove(co); }

    internal void StopAll(Component owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
            if (running[i].Owner == owner) { running[i].IsDone = true; running.RemoveAt(i); }
    }

    internal void Run() => RunWhere(w => w is null or WaitForSeconds or WaitForSecondsRealtime or WaitUntil or WaitWhile or Coroutine);
    internal void RunEndOfFrame() => RunWhere(w => w is WaitForEndOfFrame);
    internal void RunFixed() => RunWhere(w => w is WaitForFixedUpdate);

    private void RunWhere(Func<object?, bool> phase)
    {
        if (running.Count == 0) return;
        foreach (var co in running.ToArray())
        {
            if (co.IsDone) continue;
            if (!co.Owner.isActiveAndEnabled) { Stop(co); continue; }
            if (!phase(co.waiting)) continue;
            if (!Ready(co)) continue;
            Advance(co);
        }
    }

    private bool Ready(Coroutine co)
    {
        var t = runtime.Time;
        switch (co.waiting)
        {
            case WaitForSeconds:
            case WaitForSecondsRealtime:
                return (co.realTime ? t.realtimeSinceStartup : t.time) >= co.waitUntil - 1e-6;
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
            if (co.stack.Count == 0) { co.IsDone = true; running.Remove(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                co.IsDone = true; running.Remove(co); return;
            }
            if (!moved) { co.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            co.waiting = y;
            var t = runtime.Time;
            if (y is WaitForSeconds ws) { co.realTime = false; co.waitUntil = t.time + ws.Seconds; }
            else if (y is WaitForSecondsRealtime wr) { co.realTime = true; co.waitUntil = t.realtimeSinceStartup + wr.Seconds; }
            else if (y is WaitUntil or WaitWhile && Ready(co)) continue;
            return;
        }
    }
}
