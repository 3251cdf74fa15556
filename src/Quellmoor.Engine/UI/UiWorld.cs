using System.Runtime.CompilerServices;

namespace Quellmoor.Engine.UI;

/// <summary>
/// The interface state of one runtime: its enabled canvases, its layout controllers and its event system.
/// Layout runs once per frame when the frame ends (after every LateUpdate, before drawing), deepest first.
/// </summary>
internal sealed class UiWorld
{
    private static readonly ConditionalWeakTable<Runtime, UiWorld> worlds = new();

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private Canvas[] sorted = new Canvas[8];
    private int sortedCount;
    private int enableCounter;
    private readonly List<ILayoutController> layouts = new();
    private ILayoutController[] layoutOrder = new ILayoutController[16];
    private int[] layoutDepth = new int[16];

    private UiWorld(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.FrameEnded += RunLayout;
    }

    public static UiWorld For(Runtime rt) => worlds.GetValue(rt, static r => new UiWorld(r));
    public static UiWorld? TryGet(Runtime rt) => worlds.TryGetValue(rt, out var w) ? w : null;

    public Runtime Runtime => runtime;
    public EventSystem? eventSystem;

    public void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableOrder = ++enableCounter;
        canvases.Add(c);
        EnsureEventSystem();
    }

    public void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Creates the event system when the runtime is the one new objects join; otherwise it waits for a later request.</summary>
    public EventSystem? EnsureEventSystem()
    {
        if (eventSystem is { } es && !es.destroyed) return es;
        eventSystem = null;
        if (Core.Runtime.Current != runtime) return null;
        var go = new GameObject("EventSystem");
        Object.DontDestroyOnLoad(go);
        return go.AddComponent<EventSystem>(); // registers itself in Awake
    }

    /// <summary>Root canvases that are active and enabled, in drawing order (back to front). Valid until the next call.</summary>
    public ReadOnlySpan<Canvas> SortedRootCanvases()
    {
        if (sorted.Length < canvases.Count) sorted = new Canvas[canvases.Count * 2];
        sortedCount = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // insertion keeps equal orders in the order they were enabled
            var j = sortedCount++;
            while (j > 0 && Later(sorted[j - 1], c)) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        return new ReadOnlySpan<Canvas>(sorted, 0, sortedCount);
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableOrder > b.enableOrder);

    public void AddLayout(ILayoutController c) { if (!layouts.Contains(c)) layouts.Add(c); }
    public void RemoveLayout(ILayoutController c) => layouts.Remove(c);

    /// <summary>
    /// Sizes and arranges every enabled layout controller, children before parents so that a parent sees its
    /// children's final sizes; on one object a size fitter runs before the group that arranges its children.
    /// </summary>
    public void RunLayout()
    {
        var n = layouts.Count;
        if (n == 0) return;
        if (layoutOrder.Length < n) { layoutOrder = new ILayoutController[n * 2]; layoutDepth = new int[n * 2]; }
        for (var i = 0; i < n; i++)
        {
            var c = layouts[i];
            var key = Depth(c.Owner.transform) * 2 + (c.ArrangesChildren ? 0 : 1);
            var j = i;
            while (j > 0 && layoutDepth[j - 1] < key) { layoutOrder[j] = layoutOrder[j - 1]; layoutDepth[j] = layoutDepth[j - 1]; j--; }
            layoutOrder[j] = c; layoutDepth[j] = key;
        }
        for (var i = 0; i < n; i++)
        {
            var c = layoutOrder[i];
            layoutOrder[i] = null!;
            if (!c.Owner.isActiveAndEnabled) continue;
            try { c.ApplyLayout(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}

/// <summary>Something the end-of-frame layout pass runs: a layout group or a size fitter.</summary>
internal interface ILayoutController
{
    Component Owner { get; }
    /// <summary>True for groups (which move children), false for fitters (which size their own rect).</summary>
    bool ArrangesChildren { get; }
    void ApplyLayout();
}
