/*
 * Builds one ring of the tower in a single pass of Init. The layer data, the templates and the
 * links to the neighbouring layers must be set first, because Init reads them all. Sector entries
 * go through the build delegate of their kind, while platforms, enemies and ornaments come from
 * the data's lists and are placed by SpawnAtPosition. Both paths parent what they make to this
 * layer and turn it about the vertical axis by the same angle step. Round statistics, when a game
 * manager supplies them, are counted along the way.
 */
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
    /// <summary>
    /// Its lowest bit picks the platform material: ThemeLooks gives odd layers the deeper shade
    /// when a platform is instantiated, so set this before Init.
    /// </summary>
    public int position;
    public AssetsManager? assets;
    public LayerData? layerData;
    /// <summary>
    /// Only the neighbours' layerData is read, so they need their data before this layer's Init but
    /// need not be built yet.
    /// </summary>
    public Layer? top, bot;
    /// <summary>The object built for each sector entry, none where the entry builds nothing.</summary>
    public GameObject?[] sectorObjects = [];

    /// <summary>Types as big as a platform: a platform under one of them is seen from the side only.</summary>
    public static bool IsPlatformSize(SectorType t) => SectorKinds.Of(t).platformSize;

    /// <summary>Types that cast a fake shadow on the layer below.</summary>
    public static bool DropsFakeShadow(SectorType t) => SectorKinds.Of(t).shadow;

    public void Reset() => Init();

    public void Init()
    {
        var data = layerData;
        if (data is null || assets is null) return;
        var angle = 360f / data.sectors.Length;
        var stats = GameManager.Instance?.Stats;
        sectorObjects = new GameObject?[data.sectors.Length];
        for (var k = 0; k < data.sectors.Length; k++)
        {
            var type = data.sectors[k];
            // Counted before building, so kinds that build nothing are counted too.
            stats?.SetupTotalSectors(type);
            var built = BuildSector(type, k);
            if (built is null) continue;
            sectorObjects[k] = built;
            // The minus sign turns clockwise seen from above: with 24 sectors the step is 15, so
            // entry 3 is turned -45 degrees.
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

    /// <summary>The objects of sector <paramref name="k"/>, as its kind's description builds them.</summary>
    private GameObject? BuildSector(SectorType type, int k)
    {
        var build = SectorKinds.Of(type).build;
        if (build is null) return null;
        // Without a layer above, or with a shorter one, the sector counts as uncovered.
        var covered = top?.layerData is { } above && k < above.sectors.Length && IsPlatformSize(above.sectors[k]);
        return build(new SectorBuild(assets!, assets!.CurrentSkin, transform, covered));
    }

    private GameObject? Make(Template? template) => template?.Instantiate(transform);

    /// <summary>
    /// The position may be fractional: 2.5 with a step of 15 gives -37.5 degrees. A null template
    /// gives null, which callers must handle.
    /// </summary>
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
        // Current tuning, when there is one, overrides the level's speed; without it the wait is
        // zero.
        var s = Tuning.Current;
        mp.speed = s is not null ? s.SpeedMovingPlatform : m.speed;
        mp.waitTime = s is not null ? s.WaitTimeMovingPlatform : 0;
        mp.moveToLeft = true;
        // The sign of maxAngle picks the side and both limits end up non-negative: -30 gives left
        // 0 and right 30, while 30 gives left 30 and right 0.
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
        // Counted only once the cat exists, so a missing template does not raise the total.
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
        // Unlike moving platforms, bad boxes carry their own wait time, used when there is no
        // tuning.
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
        // Picked before the stand is made, so a null pick leaves no empty stand behind. The banner
        // then becomes the stand's child and takes on its turn round the tower.
        var banner = Utils.RandomElement(choices);
        if (banner is null) return;
        var stand = SpawnAtPosition(assets.ornamentBase, o.position, angle);
        if (stand is not null) banner.Instantiate(stand.transform);
    }

    /// <summary>The level being built, for log lines.</summary>
    public string LevelName { get; set; } = "";
}
