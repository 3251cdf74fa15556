using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// The pointer's movement since the previous frame while the primary button is held; the first frame of a press
/// gives zero. Runs early in the frame's updates, so readers in the same frame see this frame's delta.
/// </summary>
public sealed class MouseScroller : Component
{
    public bool lastFrameTouched;
    public Vector2 lastFramePosition;

    /// <summary>Window pixels moved since the previous frame (y down).</summary>
    public Vector2 Delta { get; private set; }

    private int measuredFrame = -1;

    protected override void Update() => Measure();

    /// <summary>Takes this frame's delta once, whoever asks first.</summary>
    public void Measure()
    {
        var frame = Time.frameCount;
        if (frame == measuredFrame) return;
        measuredFrame = frame;
        var current = Input.mousePosition;
        Delta = lastFrameTouched ? current - lastFramePosition : Vector2.Zero;
        lastFramePosition = current;
        lastFrameTouched = Input.GetMouseButton(0);
    }
}
