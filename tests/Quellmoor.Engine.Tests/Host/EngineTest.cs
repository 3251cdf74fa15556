using Quellmoor.Engine.Async;

namespace Quellmoor.Engine.Tests;

/// <summary>
/// A fresh headless world per test, with the log captured instead of echoed. Frames last 0.02 s by default, the same
/// as a physics step, so each frame runs exactly one fixed step.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<LogEntry> Logged = new();
    private readonly TextWriter? oldSink;

    protected EngineTest(float frameDelta = 0.02f)
    {
        oldSink = Debug.Sink;
        Debug.Sink = null;
        Debug.MessageReceived += OnLog;
        PromiseHub.ClearPending();
        Host = new HeadlessHost(frameDelta);
    }

    protected Runtime World => Host.Runtime;

    protected List<LogEntry> Exceptions => Logged.FindAll(e => e.Type == LogType.Exception);

    private void OnLog(string message, string stack, LogType type) => Logged.Add(new LogEntry(message, stack, type));

    public virtual void Dispose()
    {
        Host.Dispose();
        Debug.MessageReceived -= OnLog;
        Debug.Sink = oldSink;
        PromiseHub.ClearPending();
        GC.SuppressFinalize(this);
    }
}

public sealed record LogEntry(string Message, string Stack, LogType Type);

/// <summary>Writes every callback it receives as "frame:id.Callback" into a shared list.</summary>
public class Recorder : Component
{
    private readonly List<string> log;
    private readonly string id;

    public Recorder(List<string> log, string id) { this.log = log; this.id = id; }

    public Action<Recorder>? OnUpdate { get; set; }

    protected void Note(string what) => log.Add($"{Time.frameCount}:{id}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
