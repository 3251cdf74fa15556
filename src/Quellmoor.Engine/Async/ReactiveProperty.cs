namespace Quellmoor.Engine.Async;

public interface IReadOnlyReactiveProperty<out T>
{
    T Value { get; }
    /// <summary>Calls <paramref name="onNext"/> with the current value at once, then with every change.</summary>
    IDisposable Subscribe(Action<T> onNext);
}

/// <summary>
/// A value that announces its changes. Subscribing delivers the current value first. Setting an equal value
/// announces nothing. Observers added or removed while a change is delivered take effect from the next change.
/// An observer that sets a new value during a delivery ends that delivery: every observer sees the newest value last.
/// An exception thrown by an observer propagates to the code that set the value. Not thread-safe.
/// </summary>
public sealed class ReactiveProperty<T> : IReadOnlyReactiveProperty<T>
{
    private T value;
    private Action<T>[] observers = Array.Empty<Action<T>>();
    private readonly IEqualityComparer<T> comparer;
    private int version;

    public ReactiveProperty(T initial = default!, IEqualityComparer<T>? comparer = null)
    {
        value = initial;
        this.comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public T Value
    {
        get => value;
        set
        {
            if (comparer.Equals(this.value, value)) return;
            this.value = value;
            Notify();
        }
    }

    /// <summary>Announces the current value again even though it did not change.</summary>
    public void SetValueAndForceNotify(T v)
    {
        value = v;
        Notify();
    }

    private void Notify()
    {
        // an observer that sets the value again has already delivered the newer value to everyone:
        // the rest of this older delivery would only leave them with a stale one
        var mine = ++version;
        var v = value;
        foreach (var o in observers)
        {
            o(v);
            if (version != mine) return;
        }
    }

    public IDisposable Subscribe(Action<T> onNext)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        observers = [.. observers, onNext];
        onNext(value);
        return new Subscription(this, onNext);
    }

    public int ObserverCount => observers.Length;

    private void Remove(Action<T> o)
    {
        var old = observers;
        var i = Array.IndexOf(old, o);
        if (i < 0) return;
        // a fresh array, so that a delivery walking the old one is not disturbed
        var next = new Action<T>[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        observers = next;
    }

    public override string ToString() => value?.ToString() ?? "null";

    private sealed class Subscription : IDisposable
    {
        private ReactiveProperty<T>? owner;
        private readonly Action<T> observer;
        public Subscription(ReactiveProperty<T> owner, Action<T> observer) { this.owner = owner; this.observer = observer; }
        public void Dispose() { owner?.Remove(observer); owner = null; }
    }
}
