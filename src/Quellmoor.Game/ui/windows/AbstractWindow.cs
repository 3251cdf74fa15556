using System.Reflection;
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Base of every window. Its life: created locked (<see cref="WindowState.Process"/>) by the window manager;
/// <see cref="Show"/> sends the animator "Open"; the opening animation reports <see cref="WindowState.Open"/>, which
/// unlocks the controls and logs "win_open"; <see cref="Hide"/> sends "Close", the window locks again while it
/// animates out, and <see cref="WindowState.Close"/> logs "win_close", lets the next queued window in and destroys the
/// window. Subclasses override the hooks (<see cref="OnAwake"/> at creation, <see cref="OnStart"/> once the manager's
/// set-up ran, <see cref="OnShow"/>, <see cref="OnHide"/>, <see cref="OnDispose"/>), never the engine callbacks.
/// A template that lacks one of the window's elements still shows the rest; with <see cref="WarnNonParameters"/> the
/// window names each missing element in a warning.
/// </summary>
public abstract class AbstractWindow : Component, ICommonWindow
{
    public const string TAG = "[Window] ";
    /// <summary>Real-time delay of the window's open and close log entries.</summary>
    public const float LOG_DELAY = 0.1f;

    private IDisposable? stateSubscription;
    private bool listeningToUser;
    private bool listenersAdded;

    public CustomAnimator Animator { get; private set; } = new(null);
    public CustomCanvasGroup CanvasGroup { get; private set; } = null!;

    /// <summary>Receives "Open" and "Close"; the animations call <see cref="SetState"/>.</summary>
    [OptionalElement] public Animator? AnimatorController;
    public Priority Priority = Priority.Low;
    public ReactiveProperty<WindowState> State { get; } = new(WindowState.Process);
    /// <summary>Hides the window when clicked.</summary>
    [OptionalElement] public Button? CloseObject;
    /// <summary>Shows the player's coin balance, kept up to date.</summary>
    [OptionalElement] public Text? UserMoneyText;
    public bool WarnNonParameters = true;

    /// <summary>The back key (Escape) may close the window.</summary>
    public virtual bool BackAvaialable { get; set; } = true;

    /// <summary>The manager that made the window; none for a window made by hand (tests).</summary>
    public WindowsController? Controller { get; internal set; }

    /// <summary>True once the closing animation has finished: the window is on its way out.</summary>
    public bool IsClosed => State.Value == WindowState.Close;

    protected sealed override void Awake() => OnAwake();

    protected sealed override void Start() => OnStart();

    protected sealed override void OnDestroy()
    {
        if (listenersAdded) RemoveListeners();
        OnDispose();
    }

    public virtual void Show()
    {
        PlayOpenSound();
        if (Animator.Exists) Animator.SetTrigger(WindowAnimations.Open);
        else SetState(WindowState.Open);
    }

    public virtual void Hide()
    {
        if (IsDestroyed || IsClosed) return;
        PlayCloseSound();
        if (Animator.Exists) Animator.SetTrigger(WindowAnimations.Close);
        else SetState(WindowState.Close);
    }

    public virtual void Lock() => CanvasGroup.Interactable = false;

    public virtual void Unlock() => CanvasGroup.Interactable = true;

    public virtual void Destroy() => Destroy(gameObject);

    /// <summary>Called by the window's animations; only a change of value has an effect.</summary>
    public void SetState(WindowState state) => State.Value = state;

    /// <summary>Lets the next queued window in.</summary>
    public void CheckQueue() => (Controller ?? WindowsController.Current)?.CheckQueue();

    protected virtual void OnStart()
    {
        AddListeners();
        listenersAdded = true;
    }

    /// <summary>The close button's handler: hides the window.</summary>
    public virtual void OnExitClick() => Hide();

    protected virtual void OnAwake()
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        CanvasGroup = new CustomCanvasGroup(group);
        Animator = new CustomAnimator(AnimatorController ?? GetComponent<Animator>());
        CloseObject?.onClick.AddListener(OnExitClick);
        if (UserMoneyText is not null && EventManager.HasInstance)
        {
            EventManager.Instance.AddListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdate);
            listeningToUser = true;
            OnUserUpdate();
        }
        if (WarnNonParameters) WarnMissingElements();
        stateSubscription = State.Subscribe(OnStateChanged);
    }

    private void OnUserDataUpdate(GameEvents.UserDataUpdateEvent e) => OnUserUpdate();

    /// <summary>Shows the player's coins in <see cref="UserMoneyText"/>.</summary>
    protected virtual void OnUserUpdate()
    {
        if (UserMoneyText is null || !HasUser) return;
        UserMoneyText.text = Game.User.Items.Money1.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected virtual void OnDispose()
    {
        stateSubscription?.Dispose();
        stateSubscription = null;
        if (listeningToUser && EventManager.HasInstance)
            EventManager.Instance.RemoveListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdate);
        listeningToUser = false;
    }

    protected virtual void AddListeners() { }

    protected virtual void RemoveListeners() { }

    protected virtual void OnShow() => LogLater("win_open");

    /// <summary>The parameters of the window's log entries; by default the window's class under "win".</summary>
    protected virtual Dictionary<string, object?> GetParamsForLog() => new() { ["win"] = GetType().Name };

    protected virtual void OnHide()
    {
        LogLater("win_close");
        CheckQueue();
        Destroy(gameObject);
    }

    protected virtual void PlayOpenSound() { }

    protected virtual void PlayCloseSound() { }

    private void OnStateChanged(WindowState state)
    {
        switch (state)
        {
            case WindowState.Process:
                Lock();
                break;
            case WindowState.Open:
                Unlock();
                OnShow();
                break;
            case WindowState.Close:
                Unlock();
                OnHide();
                break;
        }
    }

    /// <summary>Logs the local operation <paramref name="action"/> through the logic engine, 0.1 s of real time from now.</summary>
    private void LogLater(string action)
    {
        var parameters = GetParamsForLog();
        var rt = Runtime;
        if (rt is null) return;
        rt.Tweens.DelayedCall(LOG_DELAY, () => LogWindow(action, parameters)).SetUpdate(true);
    }

    private static void LogWindow(string action, Dictionary<string, object?> parameters)
    {
        if (!Game.HasInstance || Game.Instance.GameLogic is null) return;
        var request = new LogLocalOperation.Request { Action = action, Params = parameters };
        Game.Logic.Request(new LogLocalOperation(request));
    }

    protected static bool HasUser => Game.HasInstance && Game.Instance.UserData is not null && Game.Instance.StaticData is not null;

    /// <summary>Localizes through the game's table; the key itself (marked) while no table is loaded.</summary>
    protected static string L(string key, params string[] parameters) =>
        Game.HasInstance && Game.Instance.GameLocalization is { } loc ? loc.Localize(key, parameters) : "@" + key;

    private void WarnMissingElements()
    {
        foreach (var name in MissingElements())
            Debug.LogWarning(TAG + GetType().Name + ": the template has no " + name + "; the window shows without it");
    }

    /// <summary>The public elements (components and objects) of the window's class that its template left unset.</summary>
    public IEnumerable<string> MissingElements()
    {
        for (var t = GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!IsElementType(f.FieldType) || f.IsDefined(typeof(OptionalElementAttribute))) continue;
                if (f.GetValue(this) is null) yield return f.Name;
            }
        }
    }

    private static bool IsElementType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject);
}

/// <summary>
/// A window that takes a parameter record before it starts.
/// </summary>
public abstract class AbstractParamsWidnow<T> : AbstractWindow where T : WindowParams
{
    public abstract void Init(T parameters);
}

/// <summary>Marks a window element that templates may leave out without a warning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalElementAttribute : Attribute { }
