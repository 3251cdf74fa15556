using System.Numerics;

namespace Quellmoor.Engine.Rendering;

public enum LightType { Directional }

/// <summary>
/// A sun: light travelling along the transform's +z. The backend lights the scene with the first enabled
/// directional light plus <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    /// <summary>Unit vector the light travels along (world space).</summary>
    public Vector3 direction => Vector3.Normalize(transform.forward);

    /// <summary>The light the scene is lit by: the first enabled directional light, or null.</summary>
    public static Light? sun => SunOf(Runtime.Current);

    internal static Light? SunOf(Runtime? runtime)
    {
        foreach (var l in RenderWorld.For(runtime).lights) if (l.type == LightType.Directional) return l;
        return null;
    }

    protected override void OnEnable()
    {
        var list = RenderWorld.For(Runtime).lights;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => RenderWorld.For(Runtime).lights.Remove(this);
}

/// <summary>Scene-wide lighting. Themes set these when they change.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface from every side (the soft fill of the low-poly look).</summary>
    public static Color ambientLight { get; set; } = new(0.42f, 0.42f, 0.48f);

    /// <summary>Back to the defaults (tests, scene resets).</summary>
    public static void Reset() => ambientLight = new Color(0.42f, 0.42f, 0.48f);
}
