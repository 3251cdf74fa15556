using Quellmoor.Engine.Core;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Keeps an interface laid out for a portrait screen whatever the window's shape. In a window narrower than the
/// 1080 × 1920 reference the canvas scales with the width (taller windows get more room between top and bottom);
/// in a wider one it scales with the height and the framed parts stand in a centred column one reference width
/// wide, so a landscape window shows the portrait layout with the game to its sides.
/// </summary>
public sealed class PortraitFrame : Component
{
    public Canvas? canvas;
    public List<RectTransform> framed = new();

    /// <summary>True while the window is wider than the reference shape.</summary>
    public bool Boxed { get; private set; }

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var c = canvas ?? GetComponent<Canvas>();
        var p = Runtime?.Platform;
        if (c is null || p is null || p.ScreenWidth <= 0 || p.ScreenHeight <= 0) return;
        var reference = c.referenceResolution;
        var wide = p.ScreenWidth * reference.Y > p.ScreenHeight * reference.X;
        c.matchWidthOrHeight = wide ? 1f : 0f;
        if (wide == Boxed && InPlace(wide)) return;
        Boxed = wide;
        var half = reference.X / 2;
        foreach (var rt in framed)
        {
            if (rt.IsDestroyed) continue;
            rt.anchorMin = new System.Numerics.Vector2(wide ? 0.5f : 0f, rt.anchorMin.Y);
            rt.anchorMax = new System.Numerics.Vector2(wide ? 0.5f : 1f, rt.anchorMax.Y);
            rt.offsetMin = new System.Numerics.Vector2(wide ? -half : 0, rt.offsetMin.Y);
            rt.offsetMax = new System.Numerics.Vector2(wide ? half : 0, rt.offsetMax.Y);
        }
    }

    /// <summary>Whether every framed part already stands as the window's shape wants (checked each frame: a plain loop, no garbage).</summary>
    private bool InPlace(bool wide)
    {
        var x = wide ? 0.5f : 0f;
        for (var i = 0; i < framed.Count; i++)
            if (framed[i].anchorMin.X != x) return false;
        return true;
    }
}
