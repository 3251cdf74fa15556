using Quellmoor.Engine.Async;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Engine.Core;

/// <summary>
/// One running world: its objects, clocks, scenes, routines, tweens, physics, input, audio and drawing backend.
/// <see cref="Tick"/> runs one frame in this order:
/// input → physics steps (fixed <see cref="TimeState.fixedDeltaTime"/> from an accumulator, at most
/// <see cref="MaxStepsPerFrame"/>; each step starts new components, runs FixedUpdate of every component, the physics
/// step with its contact callbacks, fixed-update routines and <see cref="FixedStepped"/>) → Start of new components →
/// Update → routines → tweens and delayed calls → LateUpdate → end-of-frame routines → destruction, scene loads and
/// unhandled promise rejections → <see cref="FrameEnded"/> → draw (by the host). Drawing never changes state.
/// Not thread-safe: a runtime and its objects belong to the thread that ticks it.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? threadCurrent;
    private static Runtime? globalCurrent;

    /// <summary>The runtime game code talks to. Set by <see cref="MakeCurrent"/>; the host does it at start.</summary>
    public static Runtime? Current => perThread ? threadCurrent ?? globalCurrent : globalCurrent;

    // Until some thread has a runtime of its own, the thread-local slot (a runtime helper call on every read, and
    // game code reads the clocks hundreds of times a frame) need not be looked at.
    private static volatile bool perThread;

    public const int MaxStepsPerFrame = 5;

    private readonly List<GameObject> roots = new();
    private readonly CallbackList fixedList = new(), updateList = new(), lateList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> quitList = new();
    private readonly List<(Object obj, double at)> delayedDestroy = new();
    private readonly List<Object> destroyQueue = new();
    private double accumulator;

    public Runtime(IPlatform? platform = null)
    {
        Platform = platform ?? new HeadlessPlatform();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
    }

    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public IPlatform Platform { get; }
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Raised after each physics step's contact callbacks (the main-thread queue drains here).</summary>
    public event Action? FixedStepped;

    /// <summary>Raised at the end of every frame, before drawing.</summary>
    public event Action? FrameEnded;

    public IReadOnlyList<GameObject> Roots => roots;
    public Scene ActiveScene => Scenes.ActiveScene;
    public bool QuitRequested { get; private set; }

    /// <summary>Makes this runtime the one static game code sees, for every thread.</summary>
    public Runtime MakeCurrent() { globalCurrent = this; threadCurrent = null; return this; }

    /// <summary>Makes this runtime current for the calling thread only (tests that run side by side).</summary>
    public Runtime MakeCurrentForThread()
    {
        perThread = true;
        threadCurrent = this;
        return this;
    }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        if (!(realDelta > 0)) realDelta = 0; // also catches NaN
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = realDelta;
        t.unscaledTimeExact += realDelta;
        t.unscaledTime = (float)t.unscaledTimeExact;
        t.realtimeSinceStartup += realDelta;
        t.deltaTime = Math.Min(realDelta, t.maximumDeltaTime) * t.timeScale;
        t.timeExact += t.deltaTime;
        t.time = (float)t.timeExact;

        Platform.Input.BeginFrame();

        // clocks are summed in double so that N equal frames give N·delta, and the accumulator does not drift
        accumulator += t.deltaTime;
        double step = t.fixedDeltaTime;
        var steps = 0;
        // a step that stops the clock (time scale 0) is this frame's last: the steps still owed wait for the clock
        while (step > 0 && accumulator >= step - StepTolerance && steps < MaxStepsPerFrame && t.timeScale > 0)
        {
            accumulator -= step; // may dip a hair below zero: repaid by the next frame, so no drift
            steps++;
            FixedStep();
        }
        // a world that cannot keep up drops whole steps rather than spiralling; the phase is kept
        if (steps == MaxStepsPerFrame && accumulator >= step) accumulator -= Math.Floor(accumulator / step) * step;

        RunStarts();
        updateList.Run(static c => c.InvokeUpdate());
        Routines.Run();
        Tweens.Run(t.unscaledDeltaTime, t.deltaTime, t.frameCount);
        lateList.Run(static c => c.InvokeLateUpdate());
        Routines.RunEndOfFrame();

        EndOfFrame();
        if (FrameEnded is { } ended)
        {
            try { ended(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>
    /// Slack for comparing clocks summed from float deltas with a float duration (0.1 s against five frames of
    /// 0.02 s is short by 2e-9); far below any frame length, so it never moves anything a whole frame early.
    /// </summary>
    internal const double StepTolerance = 1e-6;

    private void FixedStep()
    {
        var t = Time;
        RunStarts(); // components created by the previous step start before their first FixedUpdate
        t.inFixedStep = true;
        try
        {
            t.fixedTimeExact += t.fixedDeltaTime;
            t.fixedTime = (float)t.fixedTimeExact;
            fixedList.Run(static c => c.InvokeFixedUpdate());
            if (Physics is { } world)
            {
                try { world.Step(t.fixedDeltaTime); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
            Routines.RunFixed();
            if (FixedStepped is { } stepped)
            {
                try { stepped(); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        finally { t.inFixedStep = false; }
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started || !c.live) continue;
                c.started = true;
                if (c.typeInfo!.HasStart)
                {
                    // in place, not through Guard: a delegate per start is garbage a level full of effects makes often
                    try { c.InvokeStart(); }
                    catch (Exception ex) { Report(ex, c); }
                }
            }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = Time.timeExact;
            var j = 0;
            for (var i = 0; i < delayedDestroy.Count; i++)
            {
                var entry = delayedDestroy[i];
                if (entry.at <= now + StepTolerance) QueueDestroy(entry.obj, 0);
                else delayedDestroy[j++] = entry;
            }
            delayedDestroy.RemoveRange(j, delayedDestroy.Count - j);
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) o.DestroyImmediateInternal();
        }
        Scenes.ApplyPendingLoad();
        PromiseHub.FlushUnhandled();
        fixedList.Compact(); updateList.Compact(); lateList.Compact();
    }

    internal void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0) { delayedDestroy.Add((obj, Time.timeExact + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Runs a component callback; an exception is logged (type Exception, with its stack trace) and swallowed.</summary>
    public void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception ex) { Report(ex, c); }
    }

    /// <summary>Logs an exception that escaped a component's callback; the frame goes on.</summary>
    public static void Report(Exception ex, Component c)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        Debug.LogException(ex, c);
    }

    internal void Register(Component c)
    {
        var info = c.typeInfo ??= ComponentTypeInfo.For(c.GetType());
        if (info.HasFixedUpdate) fixedList.Add(c);
        if (info.HasUpdate) updateList.Add(c);
        if (info.HasLateUpdate) lateList.Add(c);
        if (!c.started) startQueue.Add(c);
        if (info.HasQuit) quitList.Add(c);
    }

    internal void Unregister(Component c)
    {
        var info = c.typeInfo!;
        if (info.HasFixedUpdate) fixedList.Remove(c);
        if (info.HasUpdate) updateList.Remove(c);
        if (info.HasLateUpdate) lateList.Remove(c);
        if (info.HasQuit) quitList.Remove(c);
    }

    internal void AddRoot(GameObject go)
    {
        if (go.isRoot) return;
        go.isRoot = true;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!go.isRoot) return;
        go.isRoot = false;
        roots.Remove(go);
    }

    /// <summary>Tells every component the application quits, then asks the platform to close.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in quitList.ToArray()) Guard(c, c.InvokeApplicationQuit);
    }

    /// <summary>Destroys every object at once (end of a run or of a test).</summary>
    public void Shutdown()
    {
        foreach (var go in roots.ToArray()) go.DestroyImmediateInternal();
        Tweens.KillAll(false);
        Routines.Clear();
        Physics?.Dispose();
        if (globalCurrent == this) globalCurrent = null;
        if (threadCurrent == this) threadCurrent = null;
    }

    /// <summary>Count of components walked each frame, per phase (for the benchmark and tests).</summary>
    public (int fixedCount, int update, int late) CallbackCounts => (fixedList.Count, updateList.Count, lateList.Count);
}

/// <summary>
/// A list walked once per phase that tolerates additions and removals while it is walked: additions join the
/// next walk, removals leave a hole that is compacted at the end of the frame. Order is registration order.
/// </summary>
internal sealed class CallbackList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private readonly Dictionary<Component, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (index.ContainsKey(c)) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        index[c] = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        if (!index.Remove(c, out var i)) return;
        items[i] = null;
        holes++;
    }

    /// <summary>Calls every started component that was in the list when the walk began.</summary>
    public void Run(Action<Component> call)
    {
        var n = count;
        var list = items; // a component added during the walk may grow the array; it joins the next walk anyway
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.started) continue;
            try { call(c); }
            catch (Exception ex) { Debug.LogException(ex, c); }
        }
    }

    public void Compact()
    {
        if (holes == 0) return;
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null) continue;
            items[j] = c;
            index[c] = j;
            j++;
        }
        Array.Clear(items, j, count - j);
        count = j;
        holes = 0;
    }
}
