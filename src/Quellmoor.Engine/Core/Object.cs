namespace Quellmoor.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred: <see cref="Destroy(Object, float)"/>
/// only marks the object, and the runtime removes it at the end of the frame (or after the delay, on game time).
/// </summary>
public abstract class Object
{
    private string m_name = "";

    public virtual string name { get => m_name; set => m_name = value ?? ""; }

    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object has really been destroyed; queued objects are still alive this frame.</summary>
    public bool IsDestroyed => destroyed;

    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        // the object's own world decides when it goes, not whichever runtime happens to be current
        var rt = obj switch { GameObject go => go.Runtime, Component c => c.gameObject?.Runtime, _ => null } ?? Runtime.Current;
        if (rt is null) { obj.DestroyImmediateInternal(); return; }
        rt.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyImmediateInternal();
    }

    internal abstract void DestroyImmediateInternal();

    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.survivesSceneLoad = true;
    }

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current?.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current?.FindObjectsOfType<T>() ?? new List<T>();

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static implicit operator bool(Object? o) => o is not null && !o.destroyed;

    public override string ToString() => $"{name} ({GetType().Name})";
}
