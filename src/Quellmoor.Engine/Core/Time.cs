namespace Quellmoor.Engine.Core;

/// <summary>
/// The clocks. The host owns them and advances them; nothing reads the wall clock, so a test steps them exactly.
/// Game time is scaled by <see cref="timeScale"/>; real time is not.
/// </summary>
public sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    /// <summary>Longest game-time frame the physics accumulator accepts; longer frames drop the excess.</summary>
    public float maximumDeltaTime = 0.1f;
    public float time;
    public float deltaTime;
    public float unscaledTime;
    public float unscaledDeltaTime;
    public float fixedTime;
    public double realtimeSinceStartup;
    public int frameCount;
    public bool inFixedStep;

    // the float clocks above are rounded from these sums, so that long runs do not drift
    internal double timeExact, unscaledTimeExact, fixedTimeExact;
}

/// <summary>Static view of the current runtime's clocks, for game code.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current?.Time ?? fallback;
    private static readonly TimeState fallback = new();

    public static float time
    {
        get
        {
            var s = S;
            return s.inFixedStep ? s.fixedTime : s.time;
        }
    }

    public static float deltaTime
    {
        get
        {
            var s = S;
            return s.inFixedStep ? s.fixedDeltaTime : s.deltaTime;
        }
    }
    public static float unscaledTime => S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float fixedTime => S.fixedTime;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => S.realtimeSinceStartup;
    public static int frameCount => S.frameCount;
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0, value); }
}
