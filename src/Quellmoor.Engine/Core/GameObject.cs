/*
 * Holds a scene node's ordered component list and passes activation and destruction on to it.
 * Construction picks a runtime and links the node under its parent or as a root; components added
 * later go through Attach, which wakes them if the node is active in the hierarchy. Component
 * lookups scan the list in order, skip destroyed entries, and follow the transform tree for
 * children or parents. Destruction tears down children, then components, then unlinks the node.
 */
namespace Quellmoor.Engine.Core;

/// <summary>
/// A node of the scene: a transform, a name, a tag, an engine layer (0–31), an active flag and components.
/// A new object is created in the runtime's current scene (or under the given parent) and is active.
/// </summary>
public sealed class GameObject : Object
{
    private readonly List<Component> components = new();
    private bool m_activeSelf = true;
    private int m_layer;
    /// <summary>
    /// Object.DontDestroyOnLoad sets this on the root of the tree only, so a child's own flag does
    /// not tell whether it survives.
    /// </summary>
    internal bool survivesSceneLoad;
    internal bool isRoot;
    /// <summary>
    /// Object.Destroy queues on this runtime, and falls back to Runtime.Current only when it is
    /// null.
    /// </summary>
    internal Runtime? runtime;

    /// <summary>
    /// A parent's runtime wins over Runtime.Current, so a child joins its parent's world even while
    /// another runtime is current.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        runtime = parent?.gameObject.runtime ?? Runtime.Current;
        // The transform enters the list directly, not through Attach, and takes index 0; the
        // teardown order relies on that.
        transform = new Transform(this);
        components.Add(transform);
        if (parent is not null) transform.SetParent(parent, false);
        else runtime?.AddRoot(this);
    }

    /// <summary>
    /// The object is already linked and active here, so each component wakes before the next one
    /// exists: an Awake can find earlier types in the list but not later ones.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => m_layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (m_layer == value) return;
            m_layer = value;
            // Raised after the new value is stored, so handlers read the new layer; setting the
            // same layer raises nothing.
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so that colliders can move to their new layer.</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool activeSelf => m_activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            // A destroyed object counts as inactive even though its flags may still say active.
            return !destroyed;
        }
    }

    public Runtime? Runtime => runtime;
    public Scene? scene => runtime?.ActiveScene;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value) return;
        var wasActive = activeInHierarchy;
        m_activeSelf = value;
        var isActive = activeInHierarchy;
        // Under an inactive parent both values are false, so only the flag changes and nothing is
        // propagated.
        if (wasActive != isActive) transform.PropagateActive(isActive);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T Add<T>(T component) where T : Component => (T)Attach(component);

    /// <summary>
    /// The owner and list entry are set before OnAttached and Activate, so Awake can already use
    /// gameObject and find its own component. On an inactive object Awake waits for a later
    /// activation. Awake may also destroy the component, so the returned one can already be dead.
    /// </summary>
    private Component Attach(Component c)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("component already attached");
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (activeInHierarchy) c.Activate();
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, since the test is a type match; the earliest added match wins.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Depth first, starting with this object: a grandchild under the first child is found before
    /// the second child itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.Children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores active flags.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every component of this object that has one (no error when none has).</summary>
    public void SendMessage(string method, object? arg = null)
    {
        // Iterates over a copy because a called method may add or remove components.
        foreach (var c in components.ToArray())
        {
            // The lookup uses the argument's runtime type, so a parameter of a base type also
            // matches. A null argument finds only a parameterless overload.
            var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                null, arg is null ? Type.EmptyTypes : new[] { arg.GetType() }, null);
            if (m is null) continue;
            void Call() => m.Invoke(c, arg is null ? null : new[] { arg });
            // Without a runtime an exception from the method reaches the caller, wrapped by
            // reflection in a TargetInvocationException.
            if (runtime is null) Call(); else runtime.Guard(c, Call);
        }
    }

    public static GameObject? Find(string name) => Runtime.Current?.Find(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current?.FindAllWithTag(tag) ?? new();

    /// <summary>
    /// Runs at once, without queueing. Each child unlinks itself from this transform while it is
    /// destroyed, which is why the children are copied before the loop.
    /// </summary>
    internal override void DestroyImmediateInternal()
    {
        if (destroyed) return;
        // children first, so that a parent's OnDestroy still sees a consistent tree above it
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyImmediateInternal();
        // Backwards, so the transform at index 0 goes last and other components can still use it
        // in OnDestroy.
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (i >= components.Count) continue; // an OnDestroy removed siblings
            var c = components[i];
            // Removals shift entries. With [transform, A, B, C], if C's OnDestroy immediately
            // destroys A and B, the list becomes [transform, C]: index 2 is out of range, and
            // index 1 meets C again, already destroyed.
            if (c.destroyed) continue;
            c.Teardown();
        }
        // Set only after the teardown, so OnDestroy callbacks still see a live owner.
        destroyed = true;
        if (transform.parent is not null) transform.parent.RemoveChild(transform);
        else runtime?.RemoveRoot(this);
        components.Clear();
    }
}
