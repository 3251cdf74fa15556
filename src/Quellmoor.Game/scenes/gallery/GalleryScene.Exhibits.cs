using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

public static partial class GalleryScene
{
    private const float EXHIBIT_SCALE = 0.62f, CELL_W = 1.78f, CELL_H = 2.6f;
    private const int COLUMNS = 9, ROWS = 4;

    /// <summary>Every template the tower is built from, then the effects, in four rows.</summary>
    private static void Exhibits(Transform parent, AssetsManager a, float top)
    {
        var holder = new GameObject("Exhibits", parent).transform;
        var skin = a.CurrentSkin;
        // creatures, bonuses and effects are small beside a platform: they are shown larger
        var big = new HashSet<string> { "gift", "coin", "magnet", "battery", "toxic tube", "cat", "spider", "bad box", "bullet", "magnet aura", "battery aura", "score", "shards" };
        // every sector kind that has a gallery label, as the tower builds it, then the pieces placed by position
        var list = new List<(string name, Action<Transform> make)>();
        foreach (var kind in SectorKinds.All)
            if (kind is { label: { } label, build: { } build })
                list.Add((label, t => Still(build(new SectorBuild(a, skin, t, covered: false)))));
        list.AddRange(
        [
            ("covered", t => SectorKinds.Of(LayerData.SectorType.Basic).build!(new SectorBuild(a, skin, t, covered: true))),
            ("moving", t => Still<MovingPlatform>(a.movingPlatform, t)),
            ("bad box", t => Still<MovingPlatform>(a.badMovingBox, t)),
            ("cat", t => a.enemyCat?.Instantiate(t)),
            ("spider", t => a.enemySpider?.Instantiate(t)),
            ("finish", t => Finish(a, t)),
            ("column", t => Column(skin, t, skin.window2x2, skin.window2x3)),
            ("banners", t => Column(skin, t, skin.banner1x1, skin.banner2x2)),
            ("shards", t => Effect(t, EffectTemplates.Shards, 1.0f)),
            ("splat", t => Effect(t, EffectTemplates.BounceSplat, 0.5f, ring: true, face: true)),
            ("score", t => Effect(t, EffectTemplates.ScorePopup, 1.0f, fx => fx.GetComponentInChildren<TextMesh>()!.text = "50", ring: true)),
            ("box burst", t => Effect(t, EffectTemplates.BoxBurst, 0.7f, ring: true)),
            ("gift burst", t => Effect(t, EffectTemplates.GiftBurst, 0.8f, ring: true)),
            ("bullet hit", t => Effect(t, EffectTemplates.BulletHit, 0.5f, ring: true)),
            ("bullet", t => BulletExhibit(t)),
            ("magnet aura", t => AuraExhibit(t, EffectTemplates.MagnetAura, CharacterSkins.Pip)),
            ("battery aura", t => AuraExhibit(t, EffectTemplates.BatteryAura, CharacterSkins.Bolt)),
        ]);
        // four rows of nine, or more columns (each piece smaller) when there are more exhibits than that
        var columns = Math.Max(COLUMNS, (list.Count + ROWS - 1) / ROWS);
        var fit = (float)COLUMNS / columns;
        for (var i = 0; i < list.Count; i++)
        {
            var (name, make) = list[i];
            var col = i % columns;
            var row = i / columns;
            var z = (col - (columns - 1) / 2f) * CELL_W * fit;
            var y = top - row * CELL_H;
            var cell = new GameObject("Exhibit " + name, holder).transform;
            cell.position = new Vector3(0, y - 0.95f, z);
            var k = EXHIBIT_SCALE * fit * (big.Contains(name) ? 1.35f : 1f);
            cell.localScale = new Vector3(k, k, k);
            // the larger ones are drawn back so that their body, out on the ring, stays in the cell
            if (big.Contains(name)) cell.position -= new Vector3(TowerGeometry.PLAYER_RADIUS * (k - EXHIBIT_SCALE * fit), 0, 0);
            make(cell);
            Label(holder, name, new Vector3(0, y - 2.45f, z), 0.27f * fit);
        }
    }

    /// <summary>A built sector held still for show: spikes out with their timer stopped, shooters not firing.</summary>
    internal static void Still(GameObject? built)
    {
        if (built is null) return;
        foreach (var spikes in built.GetComponentsInChildren<Spikes>(true))
        {
            spikes.enabled = false;
            spikes.transform.localPosition = spikes.extendedPosition;
            spikes.transform.localScale = spikes.extendedScale;
        }
        foreach (var shooter in built.GetComponentsInChildren<Shooter>(true)) shooter.enabled = false;
    }

    /// <summary>A piece whose behaviour would carry it round the tower, kept where it stands.</summary>
    private static void Still<T>(Template? template, Transform cell) where T : Component
    {
        var go = template?.Instantiate(cell);
        var c = go?.GetComponentInChildren<T>(true);
        if (c is not null) c.enabled = false;
    }

    private static void Finish(AssetsManager a, Transform cell)
    {
        var go = a.finish?.Instantiate(cell);
        if (go is null) return;
        // the finish is a whole ring: shrunk to the cell and brought to the ring's front
        go.transform.localScale = new Vector3(0.16f, 1, 0.16f);
        go.transform.localPosition = new Vector3(6.5f, 0, 0);
    }

    private static void Column(AssetsSkin skin, Transform cell, Template[] small, Template[] large)
    {
        var t = new GameObject("Column", cell).transform;
        t.localPosition = new Vector3(0, 0, 0);
        var post = skin.post?.Instantiate(t);
        if (post is not null) post.transform.localPosition = new Vector3(0, 0.6f, 0);
        if (small.Length > 0) small[0].Instantiate(t).transform.localRotation = MathUtil.Yaw(12);
        if (large.Length > 0) large[^1].Instantiate(t).transform.localRotation = MathUtil.Yaw(-12);
        cell.localScale *= 0.6f;
    }

    private static void Effect(Transform cell, Template effect, float every, Action<GameObject>? setUp = null, bool ring = false, bool face = false)
    {
        var spot = new GameObject("Spot", cell).transform;
        spot.localPosition = ring ? new Vector3(TowerGeometry.PLAYER_RADIUS, 0.4f, 0) : Vector3.Zero;
        // a flat effect lies on the platform: turned up towards the viewer so that it shows
        if (face) spot.localRotation = MathUtil.Euler(0, 0, -60);
        var r = spot.gameObject.AddComponent<Respawn>();
        r.effect = effect;
        r.every = every;
        r.setUp = setUp;
    }

    private static void BulletExhibit(Transform cell)
    {
        var b = HazardTemplates.Bullet.Instantiate(cell);
        b.GetComponent<Bullet>()!.enabled = false;
        b.GetComponent<Engine.Physics.Rigidbody>()!.enabled = false;
    }

    private static void AuraExhibit(Transform cell, Template aura, Template character)
    {
        var spot = new GameObject("Spot", cell).transform;
        spot.localPosition = new Vector3(TowerGeometry.PLAYER_RADIUS, 0.8f, 0);
        spot.localRotation = MathUtil.Yaw(-25);
        character.Instantiate(spot);
        aura.Instantiate(spot);
    }
}
