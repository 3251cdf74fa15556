using System.Runtime.CompilerServices;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Platform;

/// <summary>What the services' dependency check answers; 0 means they can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>
/// Starts the analytics and messaging services once for all their users: every caller of <see cref="Init"/> gets
/// the same promise, which resolves on the main thread when the dependency check says they are available and is
/// rejected (for the rest of the run) otherwise. One instance per running game.
/// </summary>
public sealed class GameFirebase
{
    private static readonly ConditionalWeakTable<Runtime, GameFirebase> perRun = new();
    private static readonly GameFirebase detached = new();

    public static GameFirebase Instance => Runtime.Current is { } rt ? perRun.GetValue(rt, _ => new GameFirebase()) : detached;

    /// <summary>The dependency check; answers on any thread. On the desktop everything is there.</summary>
    public Func<Task<DependencyStatus>> CheckAndFixDependencies = () => Task.Run(() => DependencyStatus.Available);

    public Promise? initPromise;
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool IsInitialized { get; private set; }

    public IPromise Init()
    {
        if (initPromise is not null) return initPromise;
        initPromise = new Promise { Name = "services start-up" };
        var promise = initPromise;
        CheckAndFixDependencies().ContinueWith(t => Game.ExecuteOnMainThread(() =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            dependencyStatus = status;
            if (status == DependencyStatus.Available)
            {
                IsInitialized = true;
                promise.Resolve();
            }
            else
            {
                Debug.LogError("[GameFirebase] Could not resolve all Firebase dependencies: " + status);
                promise.Reject(new InvalidOperationException("Could not resolve all Firebase dependencies: " + status));
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return promise;
    }
}
