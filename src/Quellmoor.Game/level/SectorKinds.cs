using Assets.Scripts.Utils;
using Quellmoor.Gameplay;
using static Quellmoor.Level.LayerData;
using Floor = Quellmoor.Gameplay.AutopilotPlan.Floor;

namespace Quellmoor.Level;

public sealed partial class LayerData
{
    /// <summary>
    /// The content of one sector; the document stores the number. Every value has its description in
    /// <see cref="SectorKinds"/>; a number without one (bad data) builds nothing.
    /// </summary>
    public enum SectorType
    {
        Absent = 0,
        Basic = 1,
        Danger = 2,
        Coin = 3,
        Weak = 4,
        qWeak2Hits = 5,
        OrnamentWindow2x2 = 6,
        SideWall = 7,
        OrnamentWindow2x3 = 8,
        SpikePlatform = 9,
        SpikeWalls = 10,
        ToxicTube = 11,
        ShooterRight = 12,
        ShooterLeft = 13,
        PowerUpMagnet = 14,
        PowerUpBattery = 15,
        GiftCoin = 16,
        GiftMagnet = 17,
        GiftBattery = 18,
        Jumper = 19,
        OrnamentRail = 20,
        OrnamentRailStart = 21,
        OrnamentRailEnd = 22,
    }
}

/// <summary>What one sector is being built into: the tower's templates, the theme, its parent, and whether a
/// platform-sized sector stands over it in the layer above.</summary>
public readonly record struct SectorBuild(AssetsManager assets, AssetsSkin skin, Transform parent, bool covered)
{
    public GameObject? Make(Template? template) => template?.Instantiate(parent);

    /// <summary>The kind's own template (<see cref="AssetsManager.byKind"/>); nothing when the set has none.</summary>
    public GameObject? Make(SectorType kind) => Make(assets.byKind.GetValueOrDefault(kind));

    /// <summary>A base with a visual part on it, the base made first.</summary>
    public GameObject? WithVisual(Template? baseTemplate, Template? visual)
    {
        var b = Make(baseTemplate);
        if (b is not null) visual?.Instantiate(b.transform);
        return b;
    }
}

/// <summary>
/// Everything the game knows about one kind of sector, in one place: what it builds, whether it is a platform,
/// its shadow, what it is to the autopilot, the distance map and the danger sense, what it counts into the round's
/// totals, and its name in the gallery. The builder (<see cref="Layer"/>), the autopilot, the danger sense, the
/// round statistics and the gallery read it from here.
/// </summary>
public sealed record SectorKind(SectorType type)
{
    /// <summary>Creates the sector's objects under <see cref="SectorBuild.parent"/>; none builds nothing.</summary>
    public Func<SectorBuild, GameObject?>? build { get; init; }
    /// <summary>As big as a platform: a platform under it is seen from the side only.</summary>
    public bool platformSize { get; init; }
    /// <summary>Casts a fake shadow on the layer below.</summary>
    public bool shadow { get; init; }
    /// <summary>What its floor does to the character, to the autopilot.</summary>
    public Floor floor { get; init; }
    /// <summary>Bounces a box takes to break (a <see cref="Floor.Breakable"/> floor).</summary>
    public int hits { get; init; }
    /// <summary>Stands up from its platform and stops the character going sideways.</summary>
    public bool wall { get; init; }
    /// <summary>Kills the character that runs or falls into it (above its floor).</summary>
    public bool deadly { get; init; }
    /// <summary>A fall through it picks something up, so the autopilot takes it when two ways are equal.</summary>
    public bool rewardsFall { get; init; }
    /// <summary>Stops a fall: the distance map's floor.</summary>
    public bool stopsFall { get; init; }
    /// <summary>Bullets stop at it.</summary>
    public bool stopsBullets { get; init; }
    /// <summary>The way its bullets fly, in sectors (+1 or −1); 0 for a kind that does not shoot.</summary>
    public int fires { get; init; }
    /// <summary>What it counts into the round's totals.</summary>
    public BonusType counts { get; init; }
    /// <summary>Its name under its exhibit in the gallery; none when another exhibit already shows its look.</summary>
    public string? label { get; init; }

    public AutopilotPlan.Occupant occupant =>
        deadly ? AutopilotPlan.Occupant.Deadly : wall ? AutopilotPlan.Occupant.Wall : AutopilotPlan.Occupant.None;
}

/// <summary>The table of sector kinds: one description per <see cref="SectorType"/>.</summary>
public static class SectorKinds
{
    private static readonly SectorKind[] table =
    [
        new(SectorType.Absent),
        new(SectorType.Basic)
        {
            build = b => b.WithVisual(b.assets.platformBase, b.covered ? b.skin.platform : b.skin.platformTop),
            platformSize = true, shadow = true, floor = Floor.Solid, stopsFall = true, label = "platform",
        },
        new(SectorType.Danger)
        {
            build = b => b.WithVisual(b.assets.toxicPlatformBase, b.skin.toxicPlatform),
            platformSize = true, shadow = true, floor = Floor.Danger, stopsFall = true, label = "toxic",
        },
        new(SectorType.Coin)
        {
            build = b => b.Make(b.assets.coin), rewardsFall = true, counts = BonusType.Coin, label = "coin",
        },
        new(SectorType.Weak) { build = b => Box(b, hitOnce: true), shadow = true, floor = Floor.Breakable, hits = 1, label = "box" },
        new(SectorType.qWeak2Hits) { build = b => Box(b, hitOnce: false), shadow = true, floor = Floor.Breakable, hits = 2, label = "box 2 hits" },
        new(SectorType.OrnamentWindow2x2) { build = b => b.Make(Utils.RandomElement(b.skin.window2x2)), shadow = true },
        new(SectorType.SideWall)
        {
            build = b => b.WithVisual(b.assets.platformBase, b.skin.wall),
            shadow = true, floor = Floor.Solid, wall = true, stopsFall = true, stopsBullets = true, label = "side wall",
        },
        new(SectorType.OrnamentWindow2x3) { build = b => b.Make(Utils.RandomElement(b.skin.window2x3)), shadow = true },
        new(SectorType.SpikePlatform)
        {
            build = b => Tuned(b.Make(b.assets.spikesPlatform)),
            platformSize = true, shadow = true, floor = Floor.Danger, stopsFall = true, label = "spikes",
        },
        new(SectorType.SpikeWalls)
        {
            build = b => Tuned(b.Make(b.assets.spikesWall)),
            shadow = true, wall = true, deadly = true, stopsBullets = true, label = "wall spikes",
        },
        new(SectorType.ToxicTube) { build = b => b.Make(b.assets.toxicTube), deadly = true, stopsBullets = true, label = "toxic tube" },
        new(SectorType.ShooterRight)
        {
            build = b => Tuned(Flipped(b.Make(b.assets.shooter))),
            platformSize = true, shadow = true, floor = Floor.Solid, stopsFall = true, fires = 1, label = "shooter R",
        },
        new(SectorType.ShooterLeft)
        {
            build = b => Tuned(b.Make(b.assets.shooter)),
            platformSize = true, shadow = true, floor = Floor.Solid, stopsFall = true, fires = -1, label = "shooter",
        },
        new(SectorType.PowerUpMagnet) { build = b => b.Make(b.assets.magnet), counts = BonusType.Magnet, label = "magnet" },
        new(SectorType.PowerUpBattery) { build = b => b.Make(b.assets.battery), counts = BonusType.Battery, label = "battery" },
        // A gift is stood on until it opens; it opens only when its own cycle runs.
        new(SectorType.GiftCoin)
        {
            build = b => Gift(b, BonusType.Coin), shadow = true, floor = Floor.Solid, stopsBullets = true, counts = BonusType.Coin, label = "gift",
        },
        new(SectorType.GiftMagnet)
        {
            build = b => Gift(b, BonusType.Magnet), shadow = true, floor = Floor.Solid, stopsBullets = true, counts = BonusType.Magnet,
        },
        new(SectorType.GiftBattery)
        {
            build = b => Gift(b, BonusType.Battery), shadow = true, floor = Floor.Solid, stopsBullets = true, counts = BonusType.Battery,
        },
        new(SectorType.Jumper)
        {
            build = b => b.WithVisual(b.assets.jumperBase, b.skin.jumper),
            platformSize = true, shadow = true, floor = Floor.Solid, stopsFall = true, label = "jumper",
        },
        new(SectorType.OrnamentRail) { build = b => b.Make(b.assets.rail), label = "rail" },
        new(SectorType.OrnamentRailStart) { build = b => b.Make(b.assets.railStart), label = "rail start" },
        new(SectorType.OrnamentRailEnd) { build = b => b.Make(b.assets.railEnd), label = "rail end" },
    ];

    private static readonly SectorKind[] byNumber = Index();

    private static readonly SectorKind nothing = new(SectorType.Absent);

    private static SectorKind[] Index()
    {
        var max = table.Max(k => (int)k.type);
        var index = new SectorKind[max + 1];
        foreach (var k in table)
        {
            if (index[(int)k.type] is not null) throw new InvalidOperationException($"sector kind {k.type} is described twice");
            index[(int)k.type] = k;
        }
        return index;
    }

    /// <summary>Every description, in the order of the table.</summary>
    public static IReadOnlyList<SectorKind> All => table;

    /// <summary>The description of a sector type; a number no kind has (bad data) is described as nothing.</summary>
    public static SectorKind Of(SectorType t) => (uint)t < (uint)byNumber.Length && byNumber[(int)t] is { } k ? k : nothing;

    /// <summary>Whether a type has a description of its own.</summary>
    public static bool IsDescribed(SectorType t) => (uint)t < (uint)byNumber.Length && byNumber[(int)t] is not null;

    private static GameObject? Box(SectorBuild b, bool hitOnce)
    {
        var box = b.Make(b.assets.Weak);
        var wooden = box?.GetComponentInChildren<WoodenBox>(true);
        if (wooden is not null)
        {
            wooden.hitOnce = hitOnce;
            wooden.Reset();
        }
        return box;
    }

    private static GameObject? Gift(SectorBuild b, BonusType bonus)
    {
        var gift = b.Make(b.assets.gift);
        var g = gift?.GetComponentInChildren<Gift>(true);
        if (g is not null)
        {
            g.assets = b.assets;
            g.type = bonus;
        }
        return gift;
    }

    private static GameObject? Flipped(GameObject? shooter)
    {
        shooter?.GetComponent<Shooter>()?.Flip();
        return shooter;
    }

    /// <summary>Spikes and shooters take their timing from the game's tuning, when there is one.</summary>
    private static GameObject? Tuned(GameObject? built)
    {
        var s = Tuning.Current;
        if (built is null || s is null) return built;
        if (built.GetComponentInChildren<Spikes>(true) is { } spikes)
        {
            spikes.extendedTime = Math.Max(0.1f, s.SpikeExpand);
            spikes.hiddenTime = Math.Max(0.1f, s.SpikeHidden);
        }
        if (built.GetComponentInChildren<Shooter>(true) is { } shooter)
        {
            shooter.bulletSpeed = s.ShooterSpeed;
            shooter.shootInterval = s.ShooterWait;
        }
        return built;
    }
}
