using Quellmoor.Engine;

namespace Assets.Scripts.GamePlay;

/// <summary>
/// A power-up countdown. <see cref="duration"/> is the time left; 0 or less means not running. Its owner calls
/// <see cref="Update"/> once per frame. Every event is raised synchronously, with the timer as sender.
/// </summary>
public class Timer
{
    public float duration { get; private set; }

    public event EventHandler<float>? TimerStarted;
    public event EventHandler<float>? DurationChanged;
    public event EventHandler? TimerEnded;

    public bool IsRunning => duration > 0;

    protected virtual void OnDurationExpired() => TimerEnded?.Invoke(this, EventArgs.Empty);
    protected virtual void OnDurationChanged(float value) => DurationChanged?.Invoke(this, value);
    protected virtual void OnTimerStarted(float value) => TimerStarted?.Invoke(this, value);

    /// <summary>Starts (or restarts) at the full time; the started event is raised again on a running timer.</summary>
    public void SetTime(float time)
    {
        OnTimerStarted(time);
        duration = time;
        OnDurationChanged(time);
    }

    public void AddTime(float time)
    {
        if (!IsRunning)
        {
            OnTimerStarted(time);
            duration = 0;
        }
        duration += time;
        OnDurationChanged(duration);
    }

    /// <summary>Lengthens a running timer to <paramref name="time"/> if it has less left; never shortens it.</summary>
    public void SmartAddTime(float time)
    {
        if (!IsRunning) OnTimerStarted(time);
        if (duration < time)
        {
            duration = time;
            OnDurationChanged(time);
        }
    }

    /// <summary>Stops at once and raises the ended event, also on a timer that was not running.</summary>
    public void EndTimer()
    {
        duration = -1;
        OnDurationExpired();
    }

    public void Update() => Update(Time.deltaTime);

    public void Update(float dt)
    {
        if (duration <= 0) return;
        duration -= dt;
        OnDurationChanged(duration);
        if (duration <= 0) OnDurationExpired();
    }

    public void Dispose()
    {
        TimerStarted = null;
        DurationChanged = null;
        TimerEnded = null;
    }
}
