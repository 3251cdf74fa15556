using Quellmoor.Engine;
using Quellmoor.Level;

namespace Quellmoor.Gameplay;

/// <summary>
/// Fades out the layers the character has fallen below, so that the rings above never hide it from a camera that
/// looks down on it; a layer it climbs back above (a jumper) comes back. Only the look fades: colliders stay.
/// </summary>
public sealed class LayerFader : Component
{
    public const float FADE_TIME = 0.25f;
    /// <summary>How far above a faded layer's platforms the character must climb before the layer comes back.</summary>
    public const float RETURN_MARGIN = 0.1f;

    public TowerEditor? tower;
    public Transform? player;
    /// <summary>The central column; its pieces above the character fade with the layers.</summary>
    public Transform? column;
    /// <summary>Half the height of a column piece.</summary>
    public float columnHalfHeight = 1f;

    private sealed class Faded
    {
        public readonly List<(Renderer renderer, Material shared)> parts = new();
        public readonly Dictionary<Material, Material> copies = new();
        public float alpha = 1;
        public bool fading;
    }

    private readonly Dictionary<Transform, Faded> faded = new();

    protected override void LateUpdate()
    {
        if (tower is null || player is null || player.IsDestroyed) return;
        // Under a layer's platforms the character is below it for the whole bounce; it fades as soon as the
        // character's centre passes under them, and returns only once the character is back on top.
        var y = player.position.Y;
        foreach (var layer in tower.layers)
        {
            var floor = layer.transform.position.Y;
            if (y < floor - TowerGeometry.PLATFORM_THICKNESS) FadeOut(layer.transform);
            else if (y > floor + RETURN_MARGIN && faded.ContainsKey(layer.transform)) FadeIn(layer.transform);
        }
        if (column is not null)
            for (var i = 0; i < column.childCount; i++)
            {
                var piece = column.GetChild(i);
                var bottom = piece.position.Y - columnHalfHeight;
                if (bottom > y + 1) FadeOut(piece);
                else if (faded.ContainsKey(piece)) FadeIn(piece);
            }
        foreach (var f in faded.Values)
        {
            if (!f.fading || f.alpha <= 0) continue;
            f.alpha = Math.Max(0, f.alpha - Time.deltaTime / FADE_TIME);
            foreach (var (source, copy) in f.copies) copy.color = source.color.WithAlpha(source.color.a * f.alpha);
            if (f.alpha <= 0)
                foreach (var (r, _) in f.parts) if (!r.IsDestroyed) r.enabled = false;
        }
    }

    private void FadeOut(Transform group)
    {
        if (faded.TryGetValue(group, out var known)) { known.fading = true; return; }
        var f = new Faded { fading = true };
        foreach (var r in group.GetComponentsInChildren<Renderer>())
        {
            if (r.sharedMaterial is not { } shared) continue;
            if (!f.copies.TryGetValue(shared, out var copy))
                f.copies[shared] = copy = new Material(shared) { transparent = true };
            f.parts.Add((r, shared));
            r.sharedMaterial = copy;
        }
        faded[group] = f;
    }

    private void FadeIn(Transform group)
    {
        var f = faded[group];
        foreach (var (r, shared) in f.parts)
        {
            if (r.IsDestroyed) continue;
            r.sharedMaterial = shared;
            r.enabled = true;
        }
        faded.Remove(group);
    }
}
