namespace Quellmoor.Engine.UI;

public static partial class UiSystem
{
    /// <summary>
    /// Root canvases back to front by sorting order; inside a canvas, parents before children and siblings in order.
    /// Colours carry the product of every canvas group's alpha above them; RectMask and scroll views clip their
    /// children. Reads the scene, never changes it, and allocates nothing once the list has grown to its size.
    /// </summary>
    static partial void BuildDrawListCore(Runtime runtime, UiDrawList list)
    {
        var world = UiWorld.TryGet(runtime);
        if (world is null) return;
        var canvases = world.SortedRootCanvases();
        for (var i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            Walk(c.gameObject, c.rectTransform, c.RootSpace, GroupState.Default, null, list);
        }
    }

    private static void Walk(GameObject go, RectTransform? rt, in UiSpace space, GroupState state, RectF? clip, UiDrawList list)
    {
        state = CanvasGroup.Apply(go, state);
        var comps = go.Components;
        if (rt is not null && state.alpha > 0)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.isActiveAndEnabled) g.Populate(list, space, state.alpha, clip);
        }
        if (rt is not null && rt.clipCount > 0)
        {
            var r = space.WorldRect;
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        if (clip is { } c2 && (c2.width <= 0 || c2.height <= 0)) return;
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) Walk(child, null, space, state, clip, list);
            else Walk(child, crt, space.Child(crt), state, clip, list);
        }
    }
}
