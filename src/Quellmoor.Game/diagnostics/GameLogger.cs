using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.UI;
using Quellmoor.Network;

namespace Quellmoor.Diagnostics;

/// <summary>
/// Records every message of the engine's log written on the main thread (<c>Game.Logger</c>), keeps the first
/// 2048 and the most recent ones in memory, saves them to the "Logs" folder at quit (at most 20 files kept) and sends
/// them to the server's crash-log endpoint: by itself once per run after the first error, and on demand with the
/// console command "sendlogs" together with the saved files of earlier runs. Key values never reach a message:
/// every one is masked as it is recorded. Rejected promises that nobody handled are logged as errors.
/// </summary>
public sealed partial class GameLogger
{
    public const string TAG = "[GameLogger] ";
    public const int CAPACITY = 4096;
    /// <summary>When the list would hold this many, the block after the first 2048 is cut.</summary>
    public const int CUT_AT = 4096, KEEP_HEAD = 2048, CUT_COUNT = 1024;
    /// <summary>A longer message is stored cut to this length, so the list stays bounded in bytes too.</summary>
    public const int MAX_MESSAGE_CHARS = 16384;
    public const string COMMAND = "sendlogs";

    public bool saveInfoStackTrace;
    private readonly List<GameLogMessage> _messages = new(CAPACITY);
    private readonly Subscriber _messageReceived;
    private readonly float minStepCrashTime = 5f;
    private float nextCrashTime;
    private readonly int maxCrashForSession = 20;
    private int curCrashesForSession;
    private DebugConsole? console;

    public GameLogger()
    {
        _messageReceived = new Subscriber(() => Debug.MessageReceived += HandleLog, () => Debug.MessageReceived -= HandleLog);
    }

    /// <summary>An error has been seen and not yet reported.</summary>
    public bool HasCrashLog { get; private set; }

    public IReadOnlyList<GameLogMessage> Messages => _messages;

    public void StartLogging()
    {
        _messageReceived.Subscribe();
        PromiseHub.UnhandledException -= PromiseOnUnhandledException;
        PromiseHub.UnhandledException += PromiseOnUnhandledException;
        AttachConsole(DebugConsole.Instance);
    }

    public void StopLogging()
    {
        _messageReceived.Unsubscribe();
        PromiseHub.UnhandledException -= PromiseOnUnhandledException;
        if (console is { IsDestroyed: false }) console.UnregisterCommand(COMMAND);
        console = null;
    }

    /// <summary>Registers "sendlogs" with the console (when it comes after the logger started).</summary>
    public void AttachConsole(DebugConsole? debugConsole)
    {
        if (debugConsole is null || !_messageReceived.Subscribed) return;
        console = debugConsole;
        console.RegisterCommand(COMMAND, "SendLogs(bool all)", args => SendLogs(args.Length > 0 && IsTrue(args[0])));
    }

    private static bool IsTrue(string word) =>
        bool.TryParse(word, out var b) ? b : word is "1" or "all" or "yes";

    public void SendLogs(bool all) => SendLogsWithName(all, null);

    private void HandleLog(string message, string stacktrace, LogType type)
    {
        if (Thread.CurrentThread != Game.MainThread) return;
        var text = KeyMask.Mask(message ?? "");
        if (text.Length > MAX_MESSAGE_CHARS) text = text[..MAX_MESSAGE_CHARS] + "… [cut " + (text.Length - MAX_MESSAGE_CHARS) + " characters]";
        var keepStack = !string.IsNullOrEmpty(stacktrace) && (type != LogType.Log || saveInfoStackTrace);
        _messages.Add(new GameLogMessage { Type = type, Time = Time.realtimeSinceStartup, Message = text, Stacktrace = keepStack ? stacktrace : null });
        if (_messages.Count >= CUT_AT) _messages.RemoveRange(KEEP_HEAD, CUT_COUNT);

        if (type is not (LogType.Error or LogType.Exception) && !HasCrashLog) return;
        HasCrashLog = true;

        var user = Game.HasInstance ? Game.Instance.UserData : null;
        if (user is null || !user.CrashLog) return;
        if (curCrashesForSession >= maxCrashForSession) return;
        if (Time.realtimeSinceStartup < nextCrashTime) return;

        curCrashesForSession++;
        nextCrashTime = Time.realtimeSinceStartup + minStepCrashTime;
        user.CrashLog = false;
        SendLogsWithName(false, null);
        HasCrashLog = false;
    }

    private void PromiseOnUnhandledException(object? sender, ExceptionEventArgs args) =>
        Debug.LogError("[Logger] Promise Exception: " + args.Exception + "\n" + args.Exception.StackTrace);
}
