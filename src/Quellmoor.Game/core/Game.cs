using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Network;

namespace Quellmoor.Core;

/// <summary>
/// The one long-lived object of the run and the container of every service. The start-up sequence fills the
/// services once, in a fixed order; the static accessors read them from the single instance. Lives on an object
/// that survives scene loads. Also runs the actions other threads queue for the main thread, once per physics step.
/// </summary>
public sealed partial class Game : Singleton<Game>
{
    public const string TAG = "[Game] ";

    /// <summary>The thread the instance was created on.</summary>
    public static Thread? MainThread { get; private set; }

    /// <summary>Actions queued for the main thread; the queue object is its own lock.</summary>
    public static readonly Queue<Action> MainThreadActions = new();

    public GameConsts GameConsts { get; internal set; } = null!;
    public GameNetwork GameNetwork { get; internal set; } = null!;
    public StaticData StaticData { get; internal set; } = null!;
    public UserData UserData { get; internal set; } = null!;
    public GameLocalization GameLocalization { get; internal set; } = null!;
    public GameLogic GameLogic { get; internal set; } = null!;
    public GameManager GameManagerController { get; set; } = null!;
    public UserChecks UserChecks { get; internal set; } = null!;
    public SoundManager SoundManager { get; internal set; } = null!;

    public static GameConsts Consts => Instance.GameConsts;
    public static GameNetwork Network => Instance.GameNetwork;
    public static StaticData Static => Instance.StaticData;
    public static UserData User => Instance.UserData;
    public static GameLocalization Localization => Instance.GameLocalization;
    public static GameLogic Logic => Instance.GameLogic;
    public static GameManager GameManager => Instance.GameManagerController;
    public static UserChecks Checks => Instance.UserChecks;
    public static SoundManager Sound => Instance.SoundManager;

    public static string Localize(string key, params string[] parameters) => Localization.Localize(key, parameters);

    /// <summary>True once start-up has completed.</summary>
    public bool IsLoaded { get; internal set; }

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
        }
    }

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
