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

    private sealed class Faded(Transform group)
    {
        public readonly Transform group = group;
        public readonly List<(Renderer renderer, Material shared)> parts = new();
        public readonly Dictionary<Material, Material> copies = new();
        public float alpha = 1;
        public bool fading;
    }

    private readonly Dictionary<Transform, Faded> faded = new();
    // The same entries by the layer's and the column piece's place, so that a frame looks nothing up; and those
    // still on their way out, so that a frame walks only them.
    private Faded?[] byLayer = [];
    private Faded?[] byPiece = [];
    private readonly List<Faded> dimming = new();
    // heights as last read, with the transform's stamp of then: the tower stands still, so they are read once
    private (long stamp, float y)[] layerY = [], pieceY = [];

    private static float HeightOf(Transform t, ref (long stamp, float y) known)
    {
        var stamp = t.WorldStamp;
        if (known.stamp != stamp) known = (stamp, t.position.Y);
        return known.y;
    }

    protected override void LateUpdate()
    {
        // a tower still being made stands still, and a layer not made yet has nothing to fade
        if (tower is null || tower.Building || player is null || player.IsDestroyed) return;
        // Under a layer's platforms the character is below it for the whole bounce; it fades as soon as the
        // character's centre passes under them, and returns only once the character is back on top.
        var y = player.position.Y;
        var layers = tower.layers;
        if (byLayer.Length != layers.Count) Array.Resize(ref byLayer, layers.Count);
        if (layerY.Length != layers.Count) Array.Resize(ref layerY, layers.Count);
        for (var i = 0; i < layers.Count; i++)
        {
            var group = layers[i].transform;
            var floor = HeightOf(group, ref layerY[i]);
            if (y < floor - TowerGeometry.PLATFORM_THICKNESS) FadeOut(ref byLayer[i], group);
            else if (y > floor + RETURN_MARGIN) FadeIn(ref byLayer[i], group);
        }
        if (column is not null)
        {
            if (byPiece.Length != column.childCount)
            {
                Array.Resize(ref byPiece, column.childCount);
                Array.Resize(ref pieceY, column.childCount);
            }
            for (var i = 0; i < column.childCount; i++)
            {
                var piece = column.GetChild(i);
                var bottom = HeightOf(piece, ref pieceY[i]) - columnHalfHeight;
                if (bottom > y + 1) FadeOut(ref byPiece[i], piece);
                else FadeIn(ref byPiece[i], piece);
            }
        }
        for (var i = dimming.Count - 1; i >= 0; i--)
        {
            var f = dimming[i];
            if (!f.fading || f.alpha <= 0)
            {
                dimming.RemoveAt(i);
                continue;
            }
            f.alpha = Math.Max(0, f.alpha - Time.deltaTime / FADE_TIME);
            foreach (var (source, copy) in f.copies) copy.color = source.color.WithAlpha(source.color.a * f.alpha);
            if (f.alpha <= 0)
                foreach (var (r, _) in f.parts) if (!r.IsDestroyed) r.enabled = false;
        }
    }

    private void FadeOut(ref Faded? slot, Transform group)
    {
        if (slot is null || slot.group != group) slot = faded.GetValueOrDefault(group);
        if (slot is not null)
        {
            if (!slot.fading)
            {
                slot.fading = true;
                dimming.Add(slot);
            }
            return;
        }
        var f = new Faded(group) { fading = true };
        foreach (var r in group.GetComponentsInChildren<Renderer>())
        {
            if (r.sharedMaterial is not { } shared) continue;
            if (!f.copies.TryGetValue(shared, out var copy))
                f.copies[shared] = copy = new Material(shared) { transparent = true };
            f.parts.Add((r, shared));
            r.sharedMaterial = copy;
        }
        faded[group] = f;
        dimming.Add(f);
        slot = f;
    }

    private void FadeIn(ref Faded? slot, Transform group)
    {
        // an empty place was never faded (every fade goes through its place)
        if (slot is null) return;
        if (slot.group != group) slot = faded.GetValueOrDefault(group);
        if (slot is null) return;
        foreach (var (r, shared) in slot.parts)
        {
            if (r.IsDestroyed) continue;
            r.sharedMaterial = shared;
            r.enabled = true;
        }
        slot.fading = false;
        faded.Remove(group);
        slot = null;
    }
}
