namespace Quellmoor.Engine.Host;

/// <summary>
/// Runs the same frame as the window, with a fixed frame delta and no window: tests build a scene, script the
/// input, step N frames and assert.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameDelta = 1f / 60f, IPlatform? platform = null)
    {
        FrameDelta = frameDelta;
        Runtime = new Runtime(platform ?? new HeadlessPlatform()).MakeCurrent();
    }

    public Runtime Runtime { get; }
    public float FrameDelta { get; set; }
    public InputState Input => Runtime.Platform.Input;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(FrameDelta);
    }

    /// <summary>Advances by whole frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Tick(FrameDelta);
        }
        return condition();
    }

    public void Dispose() => Runtime.Shutdown();
}
