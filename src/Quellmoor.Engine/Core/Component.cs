using System.Collections;
using System.Reflection;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Engine.Core;

/// <summary>
/// Everything a scene shows or does. The runtime calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an active object or its object first becomes
///   active in the hierarchy — even when the component itself is disabled;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active (right after Awake the first time);</item>
/// <item><see cref="Start"/> once, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>: components
///   created during a frame start before the next physics step or the next Update, whichever comes first, and get
///   no per-frame callback before that;</item>
/// <item>per physics step <see cref="FixedUpdate"/>, then the physics step, then the contact callbacks
///   (<see cref="OnCollisionEnter"/>/<see cref="OnCollisionStay"/>/<see cref="OnCollisionExit"/>,
///   <see cref="OnTriggerEnter"/>/<see cref="OnTriggerStay"/>/<see cref="OnTriggerExit"/>);</item>
/// <item>per frame <see cref="Update"/>, then routines, then tweens and delayed calls, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, <see cref="OnDestroy"/> when destroyed (only if it
///   ever woke). <see cref="Object.Destroy(Object, float)"/> takes effect at the end of the frame: until then the
///   component still gets its callbacks.</item>
/// </list>
/// Activation walks an object before its children, and components in the order they were added; per-frame
/// callbacks run in the order components were enabled. A disabled component gets no per-frame callbacks and its
/// routines stop. An exception thrown by any callback is logged (type Exception, with its stack trace) and the
/// frame goes on. Only components that override a per-frame callback are walked for it, so idle components cost
/// nothing per frame.
/// </summary>
public abstract class Component : Object
{
    private bool m_enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool live; // enabled and active: registered for callbacks
    internal ComponentTypeInfo? typeInfo;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Runtime? Runtime => gameObject?.Runtime;
    public override string name { get => gameObject?.name ?? ""; set { if (gameObject is not null) gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (gameObject is null || !gameObject.activeInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool isActiveAndEnabled => live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called right after the component joined its object, before Awake; for engine components to hook in.</summary>
    internal virtual void OnAttached() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    public Coroutine StartCoroutine(IEnumerator routine) =>
        (Runtime ?? throw new InvalidOperationException("no runtime")).Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Runtime?.Routines.Stop(routine); }
    public void StopAllCoroutines() => Runtime?.Routines.StopAll(this);

    /// <summary>Runs Awake once, then OnEnable when enabled; a no-op while the object is inactive in the hierarchy.</summary>
    internal void Activate()
    {
        if (destroyed || !gameObject.activeInHierarchy) return;
        var rt = Runtime;
        if (!awoken)
        {
            awoken = true;
            try { Awake(); }
            catch (Exception ex) when (rt is not null) { Core.Runtime.Report(ex, this); }
            // Awake may have deactivated or destroyed its own object
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (!m_enabled || live) return;
        live = true;
        rt?.Register(this);
        try { OnEnable(); }
        catch (Exception ex) when (rt is not null) { Core.Runtime.Report(ex, this); }
    }

    internal void Deactivate()
    {
        if (!live) return;
        live = false;
        var rt = Runtime;
        if (rt is not null)
        {
            rt.Unregister(this);
            rt.Routines.StopAll(this);
            try { OnDisable(); }
            catch (Exception ex) { Core.Runtime.Report(ex, this); }
        }
        else OnDisable();
    }

    /// <summary>OnDisable (when live), then OnDestroy (when it ever woke), then the component is dead.</summary>
    internal void Teardown()
    {
        if (destroyed) return;
        if (live) Deactivate();
        var rt = Runtime;
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception ex) when (rt is not null) { Core.Runtime.Report(ex, this); }
        }
        rt?.Routines.StopAll(this);
        destroyed = true;
        OnDetached();
    }

    /// <summary>Called once when the component is destroyed, after OnDestroy; for engine components to unhook.</summary>
    internal virtual void OnDetached() { }

    internal override void DestroyImmediateInternal()
    {
        if (this is Transform) { gameObject.DestroyImmediateInternal(); return; }
        if (destroyed) return;
        Teardown();
        gameObject.RemoveComponent(this);
    }

    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeApplicationQuit() => OnApplicationQuit();
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> cache = new();
    public bool HasFixedUpdate, HasUpdate, HasLateUpdate, HasStart, HasQuit;

    public static ComponentTypeInfo For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasStart = Overrides(t, "Start"),
                HasQuit = Overrides(t, "OnApplicationQuit"),
            };
            cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
