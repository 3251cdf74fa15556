using System.Diagnostics;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Engine.Storage;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Network;

namespace Quellmoor.Game.Tests.Network;

using Game = Quellmoor.Core.Game;

/// <summary>
/// A started game (see <see cref="DataWorld"/>) with a request queue pointed at a server address. Transfers are real
/// (loopback); the engine's clocks are not: <see cref="Pump"/> hands finished transfers to the main thread without
/// moving time, and <see cref="Advance"/> moves real time by whole frames.
/// </summary>
public sealed class NetWorld : IDisposable
{
    public const string SALT = "TestSaltOfTwentyThree23";

    public DataWorld World { get; }

    public NetWorld(string serverUrl, ISettingsStore? store = null)
    {
        World = new DataWorld(store);
        // the game's own logger would send crash reports to the test's server; the logger's tests run their own
        Game.Logger.StopLogging();
        Connect(serverUrl);
    }

    public QueryManager Queue => Game.Network.QueryManager!;

    /// <summary>Gives the running game a fresh queue for <paramref name="serverUrl"/>.</summary>
    public void Connect(string serverUrl)
    {
        var game = Game.Instance;
        game.GameNetwork = new GameNetwork();
        game.GameNetwork.Init(SALT);
        Queue.Server = serverUrl;
    }

    /// <summary>Runs main-thread work handed over by transfers until the condition holds; fails after 10 s of wall time.</summary>
    public void Pump(Func<bool> until, string what, double seconds = 10, Func<string>? state = null)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail("timed out waiting for " + what + (state is null ? "" : " (" + state() + ")"));
            Thread.Sleep(2);
            Game.DrainMainThreadActions();
        }
    }

    /// <summary>Lets every transfer in flight finish (without moving the clocks): waits until the queue is idle.</summary>
    public void Settle() => Pump(() => !Queue.InProcess, "the queue to go idle");

    public void Advance(float seconds) => World.Host.Advance(seconds);

    public bool Logged(string fragment, LogType? type = null) => World.Logged(fragment, type);

    public int CountLogged(string fragment)
    {
        lock (World.Log) return World.Log.Count(l => l.message.Contains(fragment));
    }

    public void Dispose()
    {
        Game.Instance.GameNetwork?.Dispose();
        World.Dispose();
        KeyMask.ForgetValues();
    }
}

/// <summary>The outcome of one queued operation.</summary>
public sealed class Sent<T>
{
    public T? Response;
    public Exception? Failure;
    public bool Done => Response is not null || Failure is not null;

    public Sent(IPromise<T> promise) => promise.Then(r => Response = r, e => Failure = e);
}
