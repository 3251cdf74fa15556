namespace Quellmoor.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree. Nested groups combine: alphas multiply, and the subtree is interactable or
/// blocks the pointer only when every group above agrees, up to and including a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;

    public float alpha { get => m_alpha; set => m_alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False: buttons, sliders and fields below ignore the pointer, but still catch it.</summary>
    public bool interactable { get; set; } = true;
    /// <summary>False: graphics below are not raycast targets, so the pointer passes through to what lies behind.</summary>
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>Combines this group (when enabled) into the state inherited from above.</summary>
    internal static GroupState Apply(GameObject go, GroupState state)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
            state = g.ignoreParentGroups
                ? new GroupState(g.m_alpha, g.interactable, g.blocksRaycasts)
                : new GroupState(state.alpha * g.m_alpha, state.interactable && g.interactable, state.blocksRaycasts && g.blocksRaycasts);
        }
        return state;
    }

    /// <summary>The combined state of every group from the object up to its root.</summary>
    internal static GroupState Resolve(GameObject go)
    {
        float alpha = 1; bool interactable = true, blocks = true;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
                alpha *= g.m_alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
                if (g.ignoreParentGroups) return new GroupState(alpha, interactable, blocks);
            }
        }
        return new GroupState(alpha, interactable, blocks);
    }
}

internal readonly record struct GroupState(float alpha, bool interactable, bool blocksRaycasts)
{
    public static GroupState Default => new(1, true, true);
}
