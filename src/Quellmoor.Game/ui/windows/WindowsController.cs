using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// The window manager (<c>Game.Windows</c>): builds windows from its templates under the main container's window
/// parent, shows at most one current window at a time and keeps the others waiting in one queue, served by
/// priority and, within a priority, in the order asked. A window finishing its close lets the next one in. Windows
/// shown "forced" (the information window) skip the queue, never become current and stay drawn above it.
/// Escape closes the topmost window that allows it, once that window has finished opening.
/// Lives on an object that survives scene loads; main thread only.
/// </summary>
public sealed partial class WindowsController : Component
{
    public const string TAG = "[WindowsController] ";

    /// <summary>The window templates; the first whose class is the one asked for builds it.</summary>
    public List<WindowTemplate> Windows = new();

    private readonly List<QueueElement> queue = new();
    private readonly List<AbstractWindow> forced = new();
    private AbstractWindow? currentWindow;
    private AbstractWindow? previousWindow;

    /// <summary>The parent of new windows; when unset, the main container's window parent, else this object.</summary>
    public Transform? Container { get; set; }

    /// <summary>The manager of the running game (the last one created), or none.</summary>
    public static WindowsController? Current { get; private set; }

    /// <summary>The manager held by the game (else the last one created).</summary>
    public static WindowsController Instance => Existing ?? throw new InvalidOperationException("no window manager exists yet");

    /// <summary>The manager <see cref="Instance"/> gives, or none where the game runs without windows (headless).</summary>
    public static WindowsController? Existing =>
        (Game.HasInstance ? Game.Instance.WindowsController as WindowsController : null) is { IsDestroyed: false } held ? held
        : Current is { IsDestroyed: false } c ? c
        : null;

    /// <summary>The window shown through the queue; a closed or destroyed window counts as none.</summary>
    public AbstractWindow? CurrentWindow => Alive(currentWindow);

    public AbstractWindow? PreviousWindow => Alive(previousWindow);

    /// <summary>The forced windows still open, oldest first.</summary>
    public IReadOnlyList<AbstractWindow> ForcedWindows
    {
        get
        {
            forced.RemoveAll(w => Alive(w) is null);
            return forced;
        }
    }

    /// <summary>The priorities of the waiting windows, in the order they will be shown.</summary>
    public IReadOnlyList<Priority> QueuedPriorities => queue.Select(e => e.Priority).ToList();

    private static AbstractWindow? Alive(AbstractWindow? w) => w is not null && !w.IsDestroyed && !w.IsClosed ? w : null;

    protected override void Awake()
    {
        Current = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
    }

    /// <summary>
    /// The back key: hides the topmost open window if it allows it and is not animating. A text field being edited
    /// takes the key for itself.
    /// </summary>
    public void OnBackKey()
    {
        if (EditingText()) return;
        var top = TopWindow;
        if (top is null)
        {
            BackWithNoWindow?.Invoke();
            return;
        }
        if (!top.BackAvaialable || top.State.Value != WindowState.Open) return;
        top.Hide();
    }

    /// <summary>Raised when the back key finds no window open (a level pauses on it).</summary>
    public event Action? BackWithNoWindow;

    /// <summary>The window drawn on top: the newest forced window, else the current one.</summary>
    public AbstractWindow? TopWindow => ForcedWindows.Count > 0 ? ForcedWindows[^1] : CurrentWindow;

    private bool EditingText()
    {
        var rt = Runtime;
        if (rt is null) return false;
        var selected = EventSystem.current.currentSelectedGameObject;
        return selected?.GetComponent<InputField>() is { isFocused: true };
    }

    /// <summary>
    /// The single entry of all showing: out of the queue at once (<paramref name="inQueue"/> false), else now when
    /// nothing is shown or waiting, else after the windows ahead of it.
    /// </summary>
    public void TryDisplayWindow<T>(bool inQueue, Priority priority, Action<T>? action = null) where T : AbstractWindow
    {
        if (!inQueue)
        {
            DisplayForceWindow(action);
            return;
        }
        if (!ChechQueueCondition())
        {
            DisplayWindow(action);
            return;
        }
        // a waiting window that cannot be shown (no template) passes its turn on, so the queue never stalls
        AddToQueue(() => { if (!Show(action)) CheckQueue(); }, priority);
    }

    /// <summary>Shows a window of class T as the current one; nothing when no template builds a T.</summary>
    public void DisplayWindow<T>(Action<T>? action = null) where T : AbstractWindow => Show(action);

    private bool Show<T>(Action<T>? action) where T : AbstractWindow
    {
        var template = FindTemplate(typeof(T));
        if (template is null) return false;
        if (CurrentWindow is { } shown) previousWindow = shown;
        var window = Create<T>(template);
        currentWindow = window;
        Present(window, action);
        KeepForcedOnTop();
        return true;
    }

    /// <summary>Shows a window of class T above the current one, outside the queue; returns it, or none without a template.</summary>
    public T? DisplayForceWindow<T>(Action<T>? action = null) where T : AbstractWindow
    {
        var template = FindTemplate(typeof(T));
        if (template is null) return null;
        var window = Create<T>(template);
        forced.Add(window);
        Present(window, action);
        return window;
    }

    /// <summary>True while a window is shown through the queue or one is waiting.</summary>
    public bool ChechQueueCondition() => HasQueue() || CurrentWindow is not null;

    public bool HasQueue() => queue.Count > 0;

    /// <summary>Puts a waiting window behind every one of the same or a more urgent priority.</summary>
    public void AddToQueue(Action action, Priority priority)
    {
        var at = queue.FindIndex(e => e.Priority > priority);
        var element = new QueueElement(priority, action);
        if (at < 0) queue.Add(element); else queue.Insert(at, element);
    }

    /// <summary>Shows the first waiting window, if any.</summary>
    public void CheckQueue()
    {
        if (queue.Count == 0) return;
        var next = queue[0];
        queue.RemoveAt(0);
        next.Action();
    }

    public void ClearQueue() => queue.Clear();

    /// <summary>Hides the current window, if there is one.</summary>
    public void CloseCurrentWindow() => CurrentWindow?.Hide();

    /// <summary>Empties the queue and closes the forced windows and the current one (the picture tools start clean).</summary>
    public void CloseAll()
    {
        ClearQueue();
        foreach (var w in ForcedWindows.ToList()) w.Hide();
        CloseCurrentWindow();
    }

    private WindowTemplate? FindTemplate(Type type)
    {
        foreach (var t in Windows)
            if (type.IsAssignableFrom(t.WindowType)) return t;
        Debug.LogWarning(TAG + "no template for " + type.Name + ": nothing is shown");
        return null;
    }

    private Transform Parent =>
        Container is { } c && !c.IsDestroyed ? c
        : Game.MainContainer is { } main && !main.IsDestroyed ? main.WindowsContainer.transform
        : transform;

    private T Create<T>(WindowTemplate template) where T : AbstractWindow
    {
        var go = template.Template.Instantiate(Parent);
        var window = go.GetComponent<T>() ?? throw new InvalidOperationException("the template " + template + " built no " + typeof(T).Name);
        window.Controller = this;
        return window;
    }

    private static void Present<T>(T window, Action<T>? action) where T : AbstractWindow
    {
        var go = window.gameObject;
        go.SetActive(true);
        window.Show();
        action?.Invoke(window);
        go.name = go.name.Replace("(Clone)", "");
    }

    private void KeepForcedOnTop()
    {
        foreach (var w in ForcedWindows) w.transform.SetAsLastSibling();
    }
}
