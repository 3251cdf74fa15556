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
/// </summary>
public sealed class ReactiveProperty<T> : IReadOnlyReactiveProperty<T>
{
    private T value;
    private Action<T>[] observers = Array.Empty<Action<T>>();
    private readonly IEqualityComparer<T> comparer;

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
            foreach (var o in observers) o(value);
        }
    }

    /// <summary>Announces the current value again even though it did not change.</summary>
    public void SetValueAndForceNotify(T v)
    {
        value = v;
        foreach (var o in observers) o(v);
    }

    public IDisposable Subscribe(Action<T> onNext)
    {
        observers = [.. observers, onNext];
        onNext(value);
        return new Subscription(this, onNext);
    }

    public int ObserverCount => observers.Length;

    private void Remove(Action<T> o)
    {
        var i = Array.IndexOf(observers, o);
        if (i < 0) return;
        var list = observers.ToList();
        list.RemoveAt(i);
        observers = list.ToArray();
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
