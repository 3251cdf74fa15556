using Quellmoor.Engine;

namespace Quellmoor.Core;

/// <summary>
/// Base of scene components that must exist once. <see cref="Instance"/> finds the component in the loaded scenes
/// or creates it on a new object that survives scene loads (and sends it "PostAwake"). Every access takes a
/// per-type lock. Destroying the instance clears it, so the next access finds or creates a new one.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? instance;
    private static readonly object @lock = new();

    public static T Instance
    {
        get
        {
            lock (@lock)
            {
                if (instance is not null && !instance.IsDestroyed) return instance;
                var found = FindObjectsOfType<T>();
                instance = found.Count > 0 ? found[0] : null;
                if (found.Count > 1)
                {
                    Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return instance!;
                }
                if (instance is null)
                {
                    var go = new GameObject();
                    instance = go.AddComponent<T>();
                    go.SendMessage("PostAwake");
                    go.name = "(singleton) " + typeof(T).Name;
                    DontDestroyOnLoad(go);
                    Debug.Log("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + go.name + "' was created with DontDestroyOnLoad.");
                }
                else
                {
                    Debug.Log("[Singleton] Using instance already created: " + instance.gameObject.name);
                }
                return instance;
            }
        }
    }

    /// <summary>True when an instance is stored (no find, no creation).</summary>
    public static bool HasInstance { get { lock (@lock) return instance is not null && !instance.IsDestroyed; } }

    protected override void OnDestroy()
    {
        lock (@lock) { if (ReferenceEquals(instance, this)) instance = null; }
    }
}
