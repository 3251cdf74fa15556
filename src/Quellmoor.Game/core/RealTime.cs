using Quellmoor.Engine;
using Quellmoor.Engine.Async;

namespace Quellmoor.Core;

/// <summary>Delayed calls of the services: on the running world's real-time clock, whatever the time scale.</summary>
public static class RealTime
{
    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of real time have passed; the returned tween
    /// cancels it (<c>Kill()</c>). None when no world is running, and then the call never comes.
    /// </summary>
    public static Tween? After(float seconds, Action action)
    {
        var tweens = Runtime.Current?.Tweens;
        if (tweens is null)
        {
            Debug.LogWarning("[RealTime] no running world: a delayed call of " + seconds + " s will not run");
            return null;
        }
        return tweens.DelayedCall(seconds, action);
    }
}
