using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Network;

namespace Quellmoor.Core;

/// <summary>
/// The one long-lived object of the run and the container of every service. Lives on an object that survives
/// scene loads; a new runtime gets a new instance, with empty slots. Also runs the actions other threads queue for
/// the main thread, once per physics step.
/// <para>
/// Every service has a slot in <see cref="Services"/>, an instance property that the start-up sequence fills once
/// (<see cref="StaticData"/>), and a short static accessor that callers use (<see cref="Static"/>). An accessor of a
/// service nothing installed throws <see cref="ServiceMissingException"/> naming it: a call that needs a service
/// never passes unnoticed. Where the game legitimately runs without one (no advert network), the slot holds an
/// explicit "none installed" object instead (<see cref="NoPlatformMobile"/>), never null.
/// </para>
/// <para>
/// To add a service: declare its slot in <see cref="GameServices"/> (typed by the interface its callers need), add
/// the instance property and the static accessor here (or in a partial file of its own,
/// <c>Game.Sound.cs</c>), and fill it in its step of <see cref="StartupSequence"/>. A test installs a fake with
/// <c>using var _ = Game.Instance.Services.Windows.Use(fake);</c>, which puts back what was there when disposed;
/// there is nothing to reset by hand, since each test's runtime has its own container.
/// </para>
/// </summary>
public sealed partial class Game : Singleton<Game>
{
    public const string TAG = "[Game] ";

    /// <summary>The thread the instance was created on.</summary>
    public static Thread? MainThread { get; private set; }

    /// <summary>Actions queued for the main thread; the queue object is its own lock.</summary>
    public static readonly Queue<Action> MainThreadActions = new();

    /// <summary>The slots of this run's services.</summary>
    public GameServices Services { get; } = new();

    public GameConsts? GameConsts { get => Services.Consts.Value; internal set => Services.Consts.Value = value; }
    public GameNetwork? GameNetwork { get => Services.Network.Value; internal set => Services.Network.Value = value; }
    public StaticData? StaticData { get => Services.Static.Value; internal set => Services.Static.Value = value; }
    public UserData? UserData { get => Services.User.Value; internal set => Services.User.Value = value; }
    public GameLocalization? GameLocalization { get => Services.Localization.Value; internal set => Services.Localization.Value = value; }
    public GameLogic? GameLogic { get => Services.Logic.Value; internal set => Services.Logic.Value = value; }
    /// <summary>The level session; <see cref="Gameplay.GameManager.Instance"/> is the same object with all its members.</summary>
    public ILevelSession? GameManagerController { get => Services.GameManager.Value; set => Services.GameManager.Value = value; }
    public IGameWindows? WindowsController { get => Services.Windows.Value; set => Services.Windows.Value = value; }
    public IActionLog? GameServer { get => Services.Server.Value; internal set => Services.Server.Value = value; }
    public IDataFileLoader? GameFileLoader { get => Services.FileLoader.Value; internal set => Services.FileLoader.Value = value; }
    public IPlatformMobile PlatformMobile { get => Services.Mobile.Value!; internal set => Services.Mobile.Value = value; }
    public UserChecks? UserChecks { get => Services.Checks.Value; internal set => Services.Checks.Value = value; }

    public static GameConsts Consts => Instance.Services.Consts.Required;
    public static GameNetwork Network => Instance.Services.Network.Required;
    public static StaticData Static => Instance.Services.Static.Required;
    public static UserData User => Instance.Services.User.Required;
    public static GameLocalization Localization => Instance.Services.Localization.Required;
    public static GameLogic Logic => Instance.Services.Logic.Required;
    public static ILevelSession GameManager => Instance.Services.GameManager.Required;
    public static IGameWindows Windows => Instance.Services.Windows.Required;
    public static IActionLog Server => Instance.Services.Server.Required;
    public static IDataFileLoader FileLoader => Instance.Services.FileLoader.Required;
    public static IPlatformMobile Mobile => Instance.Services.Mobile.Required;
    public static UserChecks Checks => Instance.Services.Checks.Required;

    public static string Localize(string key, params string[] parameters) => Localization.Localize(key, parameters);

    /// <summary>True once start-up has completed.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The error that stopped start-up, or none; a host reports it and exits with a failure.</summary>
    public Exception? StartupFailure { get; internal set; }

    private bool tester;

    /// <summary>The tester flag the game server gives; it shows the debug console.</summary>
    public bool IsTester
    {
        get => tester;
        set
        {
            Debug.Log("DebugConsole SetTester " + tester + " dc = " + (DebugConsoleObject?.ToString() ?? "null"));
            if (value == tester) return;
            tester = value;
            DebugConsoleObject?.SetActive(tester);
            TesterChanged?.Invoke(tester);
        }
    }

    /// <summary>Raised when the server's answer changes the tester flag (the first answer of a run may, after the level scene stands).</summary>
    public event Action<bool>? TesterChanged;

    /// <summary>The object of the in-game debug console, found at creation.</summary>
    public GameObject? DebugConsoleObject { get; internal set; }

    protected override void Awake()
    {
        MainThread = Thread.CurrentThread;
        OnCreated();
        Debug.Log(TAG + "GameStarted\r\n" + DeviceReport());
    }

    /// <summary>Hook for the start of logging, which runs before the device report.</summary>
    partial void OnCreated();

    /// <summary>The sixteen lines of the device report, joined with "\r\n".</summary>
    public static string DeviceReport()
    {
        var lines = new[]
        {
            string.Format("{0}: {1:yyyy-MM-dd hh:mm:ss}", "Time", DateTime.Now),
            string.Format("{0}: {1}", "Version", Application.version),
            string.Format("{0}: {1}", "SystemLanguage", Application.systemLanguage),
            string.Format("{0}: {1}", "Platform", SystemInfo.platform),
            string.Format("{0}: {1:F1}", "BatteryLevel", SystemInfo.batteryLevel * 100),
            string.Format("{0}: {1}", "OperatingSystem", SystemInfo.operatingSystem),
            string.Format("{0}: {1}", "OperatingSystemFamily", SystemInfo.operatingSystemFamily),
            string.Format("{0}: {1}", "DeviceModel", SystemInfo.deviceModel),
            string.Format("{0}: {1}", "DeviceName", SystemInfo.deviceName),
            string.Format("{0}: {1}", "ProcessorType", SystemInfo.processorType),
            string.Format("{0}: {1}", "ProcessorCount", SystemInfo.processorCount),
            string.Format("{0}: {1}", "MaxTextureSize", SystemInfo.maxTextureSize),
            string.Format("{0}: {1}", "SystemMemorySize", SystemInfo.systemMemorySize),
            string.Format("{0}: {1}", "GraphicsDeviceID", SystemInfo.graphicsDeviceID),
            string.Format("{0}: {1}", "GraphicsDeviceName", SystemInfo.graphicsDeviceName),
            string.Format("{0}: {1}", "GraphicsMemorySize", SystemInfo.graphicsMemorySize),
        };
        return string.Join("\r\n", lines);
    }

    /// <summary>Second stage of creation, sent by <see cref="Singleton{T}"/> right after the instance was made.</summary>
    private void PostAwake()
    {
        OnPostAwake();
        var rt = Runtime!;
        rt.Scenes.sceneLoaded += OnSceneLoaded;
        rt.Scenes.sceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>Hook for the preloader and the debug console, which are found here once they exist.</summary>
    partial void OnPostAwake();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name == BuildScenes.GameScene) EventManager.Instance.TriggerEvent(new GameEvents.ToGame());
        else if (scene.name == BuildScenes.Map) EventManager.Instance.TriggerEvent(new GameEvents.ToHud());
    }

    private void OnSceneUnloaded(Scene scene) { }

    /// <summary>
    /// Runs the action on the main thread: at once when called there, else in the next physics step after the
    /// actions queued before it.
    /// </summary>
    public static void ExecuteOnMainThread(Action action)
    {
        if (Thread.CurrentThread == MainThread)
        {
            action();
            return;
        }
        lock (MainThreadActions) MainThreadActions.Enqueue(() => action());
    }

    protected override void FixedUpdate() => DrainMainThreadActions();

    /// <summary>
    /// Runs every queued action, including ones queued meanwhile, under the queue's lock. An action that throws
    /// leaves the ones behind it queued for the next step; the exception goes on to the engine.
    /// </summary>
    internal static void DrainMainThreadActions()
    {
        lock (MainThreadActions)
        {
            while (MainThreadActions.Count > 0)
            {
                var action = MainThreadActions.Dequeue();
                action();
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        Debug.Log(TAG + "Application Quit");
        GameLogic?.SaveIfUnsaved();
        OnQuitting();
        GameNetwork?.Dispose();
    }

    /// <summary>Hook for the logger, which stops and saves here.</summary>
    partial void OnQuitting();

    protected override void OnDestroy()
    {
        var rt = Runtime;
        if (rt is not null)
        {
            rt.Scenes.sceneLoaded -= OnSceneLoaded;
            rt.Scenes.sceneUnloaded -= OnSceneUnloaded;
        }
        base.OnDestroy();
    }
}
