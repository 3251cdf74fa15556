using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Game.Tests.Hazards;

/// <summary>
/// A headless world with a level attempt running, so that kills, boxes and bonuses are counted. Frames last
/// 0.02 s, one physics step each. The log and the sound cues are captured.
/// </summary>
public abstract class PlayWorld : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly GameManager Session;
    protected readonly RoundStats Stats;
    protected readonly List<(string Message, LogType Type)> Logged = new();
    protected readonly List<SoundCue> Sounds = new();
    private readonly TextWriter? oldSink;

    protected PlayWorld(float frameDelta = 0.02f)
    {
        oldSink = Debug.Sink;
        Debug.Sink = null;
        Debug.MessageReceived += OnLog;
        SoundCues.Requested += Sounds.Add;
        PromiseHub.ClearPending();
        Host = new HeadlessHost(frameDelta);
        Host.Runtime.Scenes.Register(BuildScenes.GameScene, _ => { });
        var level = new LevelData { index = 1, name = "play" };
        level.layers.Add(new LayerData());
        Session = new GameManager(new() { [1] = level });
        Stats = new RoundStats(1);
        Session.LevelStart(Stats);
        Host.Step(1); // the level scene loads at the end of this frame
        Stats.StartPlaying();
    }

    private void OnLog(string message, string stack, LogType type) => Logged.Add((message, type));

    protected List<string> Exceptions => Logged.Where(l => l.Type == LogType.Exception).Select(l => l.Message).ToList();

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    protected void Advance(float seconds) => Host.Advance(seconds);

    protected float Now => Host.Runtime.Time.time;

    /// <summary>A ball tagged "Player" with a dynamic body and no gravity, sitting where it is put.</summary>
    protected GameObject Ball(Vector3 at, float radius = 0.45f)
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    /// <summary>
    /// A character like the level's: a ball with a dynamic body and no gravity, a collecting sphere of
    /// <paramref name="collect"/> (its collecting distance) on a child, and the player controller.
    /// </summary>
    protected PlayerController Player(Vector3 at, float collect = 1f)
    {
        var go = Ball(at);
        go.GetComponent<Rigidbody>()!.freezeRotation = true;
        var sphere = new GameObject("CollectSphere", go.transform).AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = collect;
        var pc = go.AddComponent<PlayerController>();
        pc.collectSphere = sphere;
        return pc;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        SoundCues.Requested -= Sounds.Add;
        Debug.MessageReceived -= OnLog;
        Debug.Sink = oldSink;
        PromiseHub.ClearPending();
        GC.SuppressFinalize(this);
    }
}
