using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>Shortcuts for building interface trees in code (window layouts, tools, tests).</summary>
public static class Ui
{
    /// <summary>A new root canvas (or one below <paramref name="parent"/>, which stays a root when no canvas is above).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A new object with only a rect transform under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent) =>
        new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>A new object under <paramref name="parent"/> with a rect transform and a <typeparamref name="T"/>.</summary>
    public static T Create<T>(string name, Transform parent) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public static RectTransform Layout(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        if (pivot is { } p) rt.pivot = p;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    public static RectTransform GetRect(this Component c) => RectTransform.Ensure(c.gameObject);
}
