using Quellmoor.Engine;

namespace Quellmoor.UI;

/// <summary>Where a waiting window stands in the queue: lower values are served first.</summary>
public enum Priority
{
    High = 0,
    Simple = 1,
    Low = 2,
}

/// <summary>What a window's animations report: usable, animating, or finished closing.</summary>
public enum WindowState
{
    Open = 0,
    Process = 1,
    Close = 2,
}

/// <summary>A window waiting for the current one to close: its priority and the call that shows it.</summary>
public sealed class QueueElement
{
    public QueueElement(Priority priority, Action action)
    {
        Priority = priority;
        Action = action;
    }

    public Priority Priority { get; }
    public Action Action { get; }
}

/// <summary>The animator trigger names of every window.</summary>
public static class WindowAnimations
{
    public const string Open = "Open";
    public const string Close = "Close";
    public const string Idle = "Idle";
}

/// <summary>What the window manager asks of every window.</summary>
public interface ICommonWindow
{
    void Show();
    void Hide();
    void Lock();
    void Unlock();
    void Destroy();
}

/// <summary>Base of the parameter records that <see cref="AbstractParamsWidnow{T}"/> windows take.</summary>
public class WindowParams { }

/// <summary>
/// A window template: the window class it builds and the factory that builds it. The factory returns the window's
/// root inactive, with every element set, so that the window's creation hook sees its template complete.
/// </summary>
public sealed class WindowTemplate
{
    public WindowTemplate(Type windowType, Template template)
    {
        if (!typeof(AbstractWindow).IsAssignableFrom(windowType))
            throw new ArgumentException(windowType.Name + " is not a window", nameof(windowType));
        WindowType = windowType;
        Template = template;
    }

    public Type WindowType { get; }
    public Template Template { get; }

    public static WindowTemplate Of<T>(Func<Transform?, GameObject> build) where T : AbstractWindow =>
        new(typeof(T), new Template(typeof(T).Name, build));

    public override string ToString() => WindowType.Name;
}
