using System.Numerics;

namespace Quellmoor.Engine.UI;

public sealed partial class EventSystem
{
    /// <summary>
    /// The topmost raycast target under a window pixel position: canvases from the highest sorting order down, and
    /// inside a canvas the graphic drawn last. Graphics under a canvas group that does not block raycasts, outside
    /// their clip, inactive or disabled are passed over.
    /// </summary>
    public RaycastResult Raycast(Vector2 screenPosition) => Raycast(screenPosition, out _);

    /// <summary>As <see cref="Raycast(Vector2)"/>, also telling whether every canvas group above the hit is interactable.</summary>
    internal RaycastResult Raycast(Vector2 screenPosition, out bool interactable)
    {
        interactable = false;
        if (Runtime is not { } rt) return default;
        var canvases = UiWorld.For(rt).SortedRootCanvases();
        for (var i = canvases.Length - 1; i >= 0; i--)
        {
            var c = canvases[i];
            Graphic? best = null;
            var bestState = GroupState.Default;
            Walk(c.gameObject, c.rectTransform, c.RootSpace, GroupState.Default, null, screenPosition, ref best, ref bestState);
            if (best is null) continue;
            interactable = bestState.interactable;
            return new RaycastResult(best.gameObject, best, screenPosition, c.sortingOrder);
        }
        return default;
    }

    private static void Walk(GameObject go, RectTransform? rt, in UiSpace space, GroupState state, RectF? clip, Vector2 pos, ref Graphic? best, ref GroupState bestState)
    {
        state = CanvasGroup.Apply(go, state);
        var comps = go.Components;
        if (state.blocksRaycasts && (clip is not { } c0 || c0.Contains(pos)) && rt is not null)
        {
            var r = space.WorldRect;
            if (r.Contains(pos))
            {
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Graphic { raycastTarget: true } g && g.isActiveAndEnabled) { best = g; bestState = state; }
            }
        }
        if (rt is not null && rt.clipCount > 0)
        {
            var r = space.WorldRect;
            clip = clip is { } c1 ? c1.Intersect(r) : r;
        }
        if (clip is { } c2 && !c2.Contains(pos)) return; // nothing below can be hit outside the clip
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) Walk(child, null, space, state, clip, pos, ref best, ref bestState);
            else Walk(child, crt, space.Child(crt), state, clip, pos, ref best, ref bestState);
        }
    }
}
