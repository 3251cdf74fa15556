using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

public static partial class GalleryScene
{
    private const float EXHIBIT_SCALE = 0.62f, CELL_W = 1.78f, CELL_H = 2.6f;
    private const int COLUMNS = 9;

    /// <summary>Every template the tower is built from, then the effects, in rows of nine.</summary>
    private static void Exhibits(Transform parent, AssetsManager a, float top)
    {
        var holder = new GameObject("Exhibits", parent).transform;
        var skin = a.CurrentSkin;
        // creatures, bonuses and effects are small beside a platform: they are shown larger
        var big = new HashSet<string> { "gift", "coin", "magnet", "battery", "toxic tube", "cat", "spider", "bad box", "bullet", "magnet aura", "battery aura", "score", "shards" };
        var list = new List<(string name, Action<Transform> make)>
        {
            ("platform", t => On(a.platformBase, t, skin.platformTop)),
            ("covered", t => On(a.platformBase, t, skin.platform)),
            ("toxic", t => On(a.toxicPlatformBase, t, skin.toxicPlatform)),
            ("jumper", t => On(a.jumperBase, t, skin.jumper)),
            ("side wall", t => On(a.platformBase, t, skin.wall)),
            ("box", t => BoxExhibit(a, t, true)),
            ("box 2 hits", t => BoxExhibit(a, t, false)),
            ("gift", t => a.gift?.Instantiate(t)),
            ("coin", t => a.coin?.Instantiate(t)),
            ("magnet", t => a.magnet?.Instantiate(t)),
            ("battery", t => a.battery?.Instantiate(t)),
            ("spikes", t => SpikesOut(a.spikesPlatform, t)),
            ("wall spikes", t => SpikesOut(a.spikesWall, t)),
            ("toxic tube", t => a.toxicTube?.Instantiate(t)),
            ("shooter", t => ShooterExhibit(a, t, false)),
            ("shooter R", t => ShooterExhibit(a, t, true)),
            ("moving", t => Still<MovingPlatform>(a.movingPlatform, t)),
            ("bad box", t => Still<MovingPlatform>(a.badMovingBox, t)),
            ("cat", t => a.enemyCat?.Instantiate(t)),
            ("spider", t => a.enemySpider?.Instantiate(t)),
            ("finish", t => Finish(a, t)),
            ("rail start", t => a.railStart?.Instantiate(t)),
            ("rail", t => a.rail?.Instantiate(t)),
            ("rail end", t => a.railEnd?.Instantiate(t)),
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
        };
        for (var i = 0; i < list.Count; i++)
        {
            var (name, make) = list[i];
            var col = i % COLUMNS;
            var row = i / COLUMNS;
            var z = (col - (COLUMNS - 1) / 2f) * CELL_W;
            var y = top - row * CELL_H;
            var cell = new GameObject("Exhibit " + name, holder).transform;
            cell.position = new Vector3(0, y - 0.95f, z);
            var k = EXHIBIT_SCALE * (big.Contains(name) ? 1.35f : 1f);
            cell.localScale = new Vector3(k, k, k);
            // the larger ones are drawn back so that their body, out on the ring, stays in the cell
            if (big.Contains(name)) cell.position -= new Vector3(TowerGeometry.PLAYER_RADIUS * (k - EXHIBIT_SCALE), 0, 0);
            make(cell);
            Label(holder, name, new Vector3(0, y - 2.45f, z), 0.27f);
        }
    }

    private static void On(Template? baseTemplate, Transform cell, Template? look)
    {
        var b = baseTemplate?.Instantiate(cell);
        if (b is not null) look?.Instantiate(b.transform);
    }

    private static void BoxExhibit(AssetsManager a, Transform cell, bool oneHit)
    {
        var box = a.Weak?.Instantiate(cell)?.GetComponentInChildren<WoodenBox>(true);
        if (box is null) return;
        box.hitOnce = oneHit;
        box.Reset();
    }

    /// <summary>Spikes shown out: their timer stopped, their pose the extended one.</summary>
    private static void SpikesOut(Template? template, Transform cell)
    {
        var spikes = template?.Instantiate(cell)?.GetComponentInChildren<Spikes>(true);
        if (spikes is null) return;
        spikes.enabled = false;
        spikes.transform.localPosition = spikes.extendedPosition;
        spikes.transform.localScale = spikes.extendedScale;
    }

    private static void ShooterExhibit(AssetsManager a, Transform cell, bool flipped)
    {
        var shooter = a.shooter?.Instantiate(cell)?.GetComponentInChildren<Shooter>(true);
        if (shooter is null) return;
        if (flipped) shooter.Flip();
        shooter.enabled = false;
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
