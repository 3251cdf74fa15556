/*
 * Lookups by name, tag or component type walk the object trees from a copy of the root list on
 * each call, with no index kept, so their cost grows with the number of objects.
 */
namespace Quellmoor.Engine.Core;

public sealed partial class Runtime
{
    /// <summary>First active object of the given name, searched depth-first in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots.ToArray())
        {
            var f = FindIn(r, go => go.name == name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Returns the first match, parent before children: a tagged child of the first root wins over
    /// a tagged second root.
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots.ToArray())
        {
            var f = FindIn(r, go => go.tag == tag);
            if (f is not null) return f;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots.ToArray()) CollectIn(r, go => go.tag == tag, list);
        return list;
    }

    /// <summary>First component of type T on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// One list is passed to each root in turn, so results are grouped by root.
    /// </summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) r.CollectInChildren(list, includeInactive);
        return list;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        // Checking activeSelf is enough because the walk starts at a root: an inactive ancestor
        // has already cut off its whole subtree.
        if (!go.activeSelf || go.IsDestroyed) return null;
        if (match(go)) return go;
        // Sibling order decides here, so SetAsFirstSibling can change which match is found.
        foreach (var c in go.transform.Children)
        {
            var f = FindIn(c.gameObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectIn(GameObject go, Func<GameObject, bool> match, List<GameObject> list)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        // No return after a match, so tagged objects nested under it are collected too.
        if (match(go)) list.Add(go);
        foreach (var c in go.transform.Children) CollectIn(c.gameObject, match, list);
    }
}
