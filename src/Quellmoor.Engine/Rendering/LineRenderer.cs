using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// A strip through points, drawn as a flat ribbon turned toward the camera. Points are in world space unless
/// <see cref="useWorldSpace"/> is false, when they move with the transform.
/// </summary>
public sealed class LineRenderer : Component, ISlotted
{
    private readonly List<Vector3> points = new();
    int ISlotted.Slot { get; set; } = -1;

    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;

    /// <summary>Sets both widths.</summary>
    public float width { get => startWidth; set { startWidth = value; endWidth = value; } }
    /// <summary>Sets both colours.</summary>
    public Color color { get => startColor; set { startColor = value; endColor = value; } }

    public int positionCount
    {
        get => points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (points.Count > value) points.RemoveAt(points.Count - 1);
            while (points.Count < value) points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(IEnumerable<Vector3> ps)
    {
        points.Clear();
        points.AddRange(ps);
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? points[index] : transform.TransformPoint(points[index]);

    /// <summary>Width and colour at a fraction 0..1 along the strip.</summary>
    public (float width, Color color) Sample(float t) =>
        (MathUtil.LerpUnclamped(startWidth, endWidth, MathUtil.Clamp01(t)), Color.Lerp(startColor, endColor, t));

    protected override void OnEnable() => RenderWorld.For(Runtime).lines.Add(this);
    protected override void OnDisable() => RenderWorld.For(Runtime).lines.Remove(this);
}
