using Quellmoor.Core;
using System.Numerics;
using Assets.Scripts.Utils;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Level;

/// <summary>
/// One ring of the tower: turns its 24 sector entries and its object lists into scene objects taken from the
/// tower's templates. Sector k is turned k × 15 degrees about the downward axis; an object at position p (in
/// sectors) p × 15 degrees the same way.
/// </summary>
public sealed class Layer : Component
{
    public int position;
    public AssetsManager? assets;
    public LayerData? layerData;
    public Layer? top, bot;

    /// <summary>Types as big as a platform: a platform under one of them is seen from the side only.</summary>
    public static bool IsPlatformSize(SectorType t) => t is SectorType.Basic or SectorType.Danger or SectorType.SpikePlatform
        or SectorType.ShooterRight or SectorType.ShooterLeft or SectorType.Jumper;

    /// <summary>Types that cast a fake shadow on the layer below.</summary>
    public static bool DropsFakeShadow(SectorType t) => t >= SectorType.Basic && t <= SectorType.Jumper
        && t is not (SectorType.Coin or SectorType.ToxicTube or SectorType.PowerUpMagnet or SectorType.PowerUpBattery);

    public void Reset() => Init();

    public void Init()
    {
        var data = layerData;
        if (data is null || assets is null) return;
        var angle = 360f / data.sectors.Length;
        var stats = GameManager.Instance?.Stats;
        for (var k = 0; k < data.sectors.Length; k++)
        {
            var type = data.sectors[k];
            stats?.SetupTotalSectors(type);
            var built = BuildSector(type, k);
            if (built is null) continue;
            ApplySettings(built, type);
            built.transform.Rotate(Vector3.UnitY, -k * angle, local: false);
            if (bot?.layerData is { } below && k < below.sectors.Length && DropsFakeShadow(below.sectors[k]))
                built.GetComponentInChildren<DisableShadow>(true)?.Disable();
        }
        foreach (var m in data.movingPlatforms) SpawnMovingPlatform(m, angle);
        foreach (var c in data.cats) SpawnCat(c, angle, stats);
        foreach (var s in data.spiders) SpawnSpider(s, angle, stats);
        foreach (var b in data.badBoxPlatforms) SpawnBadBox(b, angle);
        foreach (var o in data.ornaments) SpawnOrnament(o, angle);
    }

    private GameObject? BuildSector(SectorType type, int k)
    {
        var a = assets!;
        var skin = a.CurrentSkin;
        switch (type)
        {
            case SectorType.Basic:
                var covered = top?.layerData is { } above && k < above.sectors.Length && IsPlatformSize(above.sectors[k]);
                return WithVisual(a.platformBase, covered ? skin.platform : skin.platformTop);
            case SectorType.Danger: return WithVisual(a.toxicPlatformBase, skin.toxicPlatform);
            case SectorType.Coin: return Make(a.coin);
            case SectorType.Weak or SectorType.qWeak2Hits:
            {
                var box = Make(a.Weak);
                var wooden = box?.GetComponentInChildren<WoodenBox>(true);
                if (wooden is not null)
                {
                    wooden.hitOnce = type == SectorType.Weak;
                    wooden.Reset();
                }
                return box;
            }
            case SectorType.OrnamentWindow2x2: return Make(Utils.RandomElement(skin.window2x2));
            case SectorType.SideWall: return WithVisual(a.platformBase, skin.wall);
            case SectorType.OrnamentWindow2x3: return Make(Utils.RandomElement(skin.window2x3));
            case SectorType.SpikePlatform: return Make(a.spikesPlatform);
            case SectorType.SpikeWalls: return Make(a.spikesWall);
            case SectorType.ToxicTube: return Make(a.toxicTube);
            case SectorType.ShooterRight:
            {
                var shooter = Make(a.shooter);
                shooter?.GetComponent<Shooter>()?.Flip();
                return shooter;
            }
            case SectorType.ShooterLeft: return Make(a.shooter);
            case SectorType.PowerUpMagnet: return Make(a.magnet);
            case SectorType.PowerUpBattery: return Make(a.battery);
            case SectorType.GiftCoin or SectorType.GiftMagnet or SectorType.GiftBattery:
            {
                var gift = Make(a.gift);
                var g = gift?.GetComponentInChildren<Gift>(true);
                if (g is not null)
                {
                    g.assets = a;
                    g.type = (BonusType)((int)type - 15);
                }
                return gift;
            }
            case SectorType.Jumper: return WithVisual(a.jumperBase, skin.jumper);
            case SectorType.OrnamentRail: return Make(a.rail);
            case SectorType.OrnamentRailStart: return Make(a.railStart);
            case SectorType.OrnamentRailEnd: return Make(a.railEnd);
            default: return null; // values outside 1..22 build nothing
        }
    }

    private GameObject? Make(Template? template) => template?.Instantiate(transform);

    private GameObject? WithVisual(Template? baseTemplate, Template? visual)
    {
        var b = Make(baseTemplate);
        if (b is not null) visual?.Instantiate(b.transform);
        return b;
    }

    private static void ApplySettings(GameObject built, SectorType type)
    {
        var s = Tuning.Current;
        if (s is null) return;
        if (type is SectorType.SpikeWalls or SectorType.SpikePlatform && built.GetComponentInChildren<Spikes>(true) is { } spikes)
        {
            spikes.extendedTime = Math.Max(0.1f, s.SpikeExpand);
            spikes.hiddenTime = Math.Max(0.1f, s.SpikeHidden);
        }
        if (type is SectorType.ShooterRight or SectorType.ShooterLeft && built.GetComponentInChildren<Shooter>(true) is { } shooter)
        {
            shooter.bulletSpeed = s.ShooterSpeed;
            shooter.shootInterval = s.ShooterWait;
        }
    }

    private GameObject? SpawnAtPosition(Template? template, float p, float angle)
    {
        var go = Make(template);
        go?.transform.Rotate(Vector3.UnitY, -p * angle, local: false);
        return go;
    }

    private void SpawnMovingPlatform(MovingPlatformData m, float angle)
    {
        var go = SpawnAtPosition(assets!.movingPlatform, m.position, angle);
        var mp = go?.GetComponentInChildren<MovingPlatform>(true);
        if (mp is null) return;
        var s = Tuning.Current;
        mp.speed = s is not null ? s.SpeedMovingPlatform : m.speed;
        mp.waitTime = s is not null ? s.WaitTimeMovingPlatform : 0;
        mp.moveToLeft = true;
        if (m.maxAngle < 0) { mp.angleLeft = 0; mp.angleRight = -m.maxAngle; }
        else { mp.angleLeft = m.maxAngle; mp.angleRight = 0; }
        mp.Reset();
    }

    private void SpawnCat(CatData c, float angle, RoundStats? stats)
    {
        var go = SpawnAtPosition(assets!.enemyCat, c.position, angle);
        if (go is null) return;
        var walker = go.AddComponent<PlatfomRotator>();
        walker.maxAngle = c.maxAngle;
        walker.speed = c.speed;
        walker.flipComponent = true;
        walker.oneWay = false;
        if (stats is not null) stats.TotalCats++;
    }

    private void SpawnSpider(SpiderData s, float angle, RoundStats? stats)
    {
        var go = SpawnAtPosition(assets!.enemySpider, s.position, angle);
        if (go is null) return;
        go.GetComponentInChildren<Spider>(true)?.Init(s);
        if (stats is not null) stats.TotalSpiders++;
    }

    private void SpawnBadBox(MovingPlatformDataN b, float angle)
    {
        var go = SpawnAtPosition(assets!.badMovingBox, b.position, angle);
        var mp = go?.GetComponentInChildren<MovingPlatform>(true);
        if (mp is null) return;
        var s = Tuning.Current;
        mp.speed = s is not null ? s.SpeedBadBoxPlatform : b.speed;
        mp.waitTime = s is not null ? s.WaitBadBoxPlatform : b.waitTime;
        mp.moveToLeft = b.startLeft;
        mp.angleRight = b.angleRight;
        mp.angleLeft = b.angleLeft;
        mp.Reset();
    }

    private void SpawnOrnament(OrnamentData o, float angle)
    {
        var skin = assets!.CurrentSkin;
        Template[]? choices = o.bannerType switch
        {
            Banner.Small1x1 => skin.banner1x1,
            Banner.Medium2x2 => skin.banner2x2,
            _ => null,
        };
        if (choices is null)
        {
            Debug.LogWarning($"[Layer] level \"{LevelName}\" layer {position}: ornament at {o.position} has unknown banner type {(int)o.bannerType}; skipped");
            return;
        }
        var banner = Utils.RandomElement(choices);
        if (banner is null) return;
        var stand = SpawnAtPosition(assets.ornamentBase, o.position, angle);
        if (stand is not null) banner.Instantiate(stand.transform);
    }

    /// <summary>The level being built, for log lines.</summary>
    public string LevelName { get; set; } = "";
}
