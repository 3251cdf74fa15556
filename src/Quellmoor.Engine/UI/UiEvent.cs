namespace Quellmoor.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the rest still
/// run; listeners added or removed during a call take effect from the next call. Invoking allocates nothing.
/// </summary>
public class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    /// <summary>Removes the most recently added listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => listeners = UiEventList.Without(listeners, listener);

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var ls = listeners;
        for (var i = 0; i < ls.Length; i++)
        {
            try { ls[i](); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}

/// <summary>A list of listeners that take the new value; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action<T> listener) => listeners = UiEventList.Without(listeners, listener);

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var ls = listeners;
        for (var i = 0; i < ls.Length; i++)
        {
            try { ls[i](value); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}

internal static class UiEventList
{
    public static TD[] Without<TD>(TD[] list, TD item) where TD : Delegate
    {
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            var a = new TD[list.Length - 1];
            Array.Copy(list, 0, a, 0, i);
            Array.Copy(list, i + 1, a, i, list.Length - i - 1);
            return a;
        }
        return list;
    }
}
