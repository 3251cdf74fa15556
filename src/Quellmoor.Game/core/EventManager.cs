using Quellmoor.Core;
using Quellmoor.Engine;

namespace Assets.Scripts.Events;

/// <summary>Base of every event on the bus.</summary>
public class Event { }

/// <summary>A listener of events of class T.</summary>
public delegate void EventDelegate<in T>(T e) where T : Event;

/// <summary>
/// The typed, synchronous event bus. Listeners of a class are called in registration order, on the publisher's
/// thread, before <see cref="TriggerEvent{T}"/> returns; the list is fixed when a dispatch begins. A listener that
/// throws ends the dispatch and the exception reaches the publisher. Main thread only.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private delegate void EventDelegate(Event e);

    /// <summary>Warn when an event is dropped for want of listeners (off: the game never turns it on).</summary>
    public static bool LogNoListeners;

    // Per class, the wrappers in registration order; an array so that a running dispatch keeps its own copy.
    private readonly Dictionary<Type, EventDelegate[]> delegates = new();
    // Delegate equality is "same method on same target", so separately made listeners find each other here.
    private readonly Dictionary<Delegate, EventDelegate> lookup = new();

    public void AddListener<T>(EventDelegate<T> listener) where T : Event
    {
        if (lookup.ContainsKey(listener)) return;
        EventDelegate wrapper = e => listener((T)e);
        lookup[listener] = wrapper;
        delegates[typeof(T)] = delegates.TryGetValue(typeof(T), out var list) ? [.. list, wrapper] : [wrapper];
    }

    public void RemoveListener<T>(EventDelegate<T> listener) where T : Event
    {
        if (!lookup.Remove(listener, out var wrapper)) return;
        if (!delegates.TryGetValue(typeof(T), out var list)) return;
        var i = Array.IndexOf(list, wrapper);
        if (i < 0) return;
        if (list.Length == 1) { delegates.Remove(typeof(T)); return; }
        var next = new EventDelegate[list.Length - 1];
        Array.Copy(list, 0, next, 0, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        delegates[typeof(T)] = next;
    }

    public void TriggerEvent<T>(T e) where T : Event
    {
        var type = e.GetType();
        if (delegates.TryGetValue(type, out var list))
        {
            foreach (var d in list) d(e);
        }
        else if (LogNoListeners)
        {
            Debug.LogWarning("Event: " + type + " has no listeners");
        }
    }

    /// <summary>Listeners currently registered for class T (diagnostics and tests).</summary>
    public int ListenerCount<T>() where T : Event => delegates.TryGetValue(typeof(T), out var l) ? l.Length : 0;

    protected override void OnApplicationQuit()
    {
        delegates.Clear();
        lookup.Clear();
    }
}
