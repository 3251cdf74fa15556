/*
 * Assembles the game objects a level is made of, each as a template whose lambda builds a fresh
 * copy under a given parent. Create gathers them into an AssetsManager and then adds the skins
 * from ThemeLooks. Most templates follow one pattern: an empty root on the tower axis, a behaviour
 * component, colliders from WedgeCollider or a simple shape, and looks made by Visual from the
 * shared meshes. Bodies on the character's path sit at PLAYER_RADIUS along the root's +X, so
 * turning the root carries them around the ring. The platform, toxic and jumper bases have no look
 * of their own and rely on the skin for it.
 */
using Quellmoor.Core;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using static Quellmoor.Level.TowerGeometry;
using static Quellmoor.Scenes.TowerShapes;

namespace Quellmoor.Scenes;

/// <summary>
/// The templates of every sector type and object list of a level, and one skin per theme. Every template's pivot
/// is on the tower axis at its layer's height (the top of the layer's platforms); its body stands out on the ring.
/// Platforms are wedge prisms on engine layer 18 tagged "Solid" (toxic ones "Bad", boxes "Tower", the finish
/// "Finish"); bonuses are triggers tagged "Bonus" on the character's circle.
/// </summary>
public static partial class TowerTemplates
{
    public const string SOLID = "Solid", BAD = "Bad", BOX = "Tower", FINISH = "Finish", BONUS = "Bonus", ENEMY = "Enemy";

    /// <summary>
    /// The default of Visual. The colours themselves are in the meshes, so one material can serve
    /// differently coloured parts.
    /// </summary>
    private static readonly Material white = new("tower vertex colours", Color.white);
    /// <summary>
    /// Marks harmful things: the toxic platform, the toxic tube and the bad box.
    /// </summary>
    private static readonly Material glow = new("toxic glow", Color.white) { emission = new Color(0.22f, 0.05f, 0.16f) };
    private static readonly Material shine = new("bonus shine", Color.white) { emission = new Color(0.25f, 0.2f, 0.05f) };

    private static readonly Color Gold = Color.FromHex("#FFC93C"), GoldDark = Color.FromHex("#E39B14");
    private static readonly Color Wood = Color.FromHex("#C98B4B"), WoodDark = Color.FromHex("#8A5A2B"), Iron = Color.FromHex("#5B6270");
    private static readonly Color Steel = Color.FromHex("#AEB8C7"), Ink = Color.FromHex("#2B2F4A"), Toxic = Color.FromHex("#7CF03C");

    /// <summary>A full set of templates with a skin for every built-in theme.</summary>
    public static AssetsManager Create()
    {
        // The bonus meshes are passed as arguments and so are built during this call. The other
        // shared meshes are read inside the template lambdas and are built when the first copy is
        // made.
        var a = new AssetsManager
        {
            platformBase = Base("Platform", SOLID),
            toxicPlatformBase = Base("ToxicPlatform", BAD),
            jumperBase = JumperBase(),
            coin = BonusTemplate("Coin", BonusType.Coin, CoinMesh),
            magnet = BonusTemplate("Magnet", BonusType.Magnet, MagnetMesh),
            battery = BonusTemplate("Battery", BonusType.Battery, BatteryMesh),
            gift = GiftTemplate(),
            Weak = BoxTemplate(),
            finish = FinishTemplate(),
            movingPlatform = MovingPlatformTemplate(),
            badMovingBox = BadBoxTemplate(),
            spikesPlatform = SpikesPlatformTemplate(),
            spikesWall = SpikesWallTemplate(),
            toxicTube = ToxicTubeTemplate(),
            shooter = ShooterTemplate(),
            enemyCat = CatTemplate(),
            enemySpider = SpiderTemplate(),
            rail = RailTemplate("Rail", 0),
            railStart = RailTemplate("RailStart", -1),
            railEnd = RailTemplate("RailEnd", 1),
            ornamentBase = new Template("OrnamentBase", p => new GameObject("Ornament", p)),
        };
        a.skins = ThemeLooks.Skins();
        return a;
    }

    // ---- helpers -------------------------------------------------------------------------------------------------

    private static GameObject Visual(string name, Transform? parent, Mesh mesh, Material? material = null)
    {
        // Sets no layer, tag or collider; a caller that wants the object to be hit must add them.
        // Mesh and material are assigned as shared, so editing them through one object changes the
        // others too.
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? white;
        return go;
    }

    /// <summary>The collider of one sector's platform: the 15° wedge prism, scaled to the ring, on the platform layer.</summary>
    internal static GameObject WedgeCollider(Transform parent, string tag, float thickness = PLATFORM_THICKNESS, float topY = 0)
    {
        var go = new GameObject("Collider", parent) { layer = PLATFORM_LAYER, tag = tag };
        // The prism is centred on its object, so it is lowered by half its thickness to bring its
        // top to topY. A box 0.5 thick is placed at y -0.25 and covers -0.5 to 0.
        go.transform.localPosition = new Vector3(0, topY - thickness / 2, 0);
        go.transform.localScale = new Vector3(Util.TOWER_RADIUS, thickness, Util.TOWER_RADIUS);
        var prism = go.AddComponent<PrismMesh>();
        // The angle is set before Mesh is read, so that the collider receives a wedge of one
        // sector.
        prism.Angle = Util.SECTOR_ANGLE;
        go.AddComponent<MeshCollider>().sharedMesh = prism.Mesh;
        return go;
    }

    /// <summary>
    /// The tag goes on the collider child, not on the root, so code holding the root will not find
    /// it there.
    /// </summary>
    private static Template Base(string name, string tag) => new(name, p =>
    {
        var root = new GameObject(name, p);
        WedgeCollider(root.transform, tag);
        return root;
    });

    private static Template JumperBase() => new("JumperBase", p =>
    {
        var root = new GameObject("Jumper", p);
        root.AddComponent<Jumper>().strength = 2;
        WedgeCollider(root.transform, SOLID);
        return root;
    });

    private static Template BonusTemplate(string name, BonusType type, Mesh mesh) => new(name, p =>
    {
        var root = new GameObject(name, p);
        var body = new GameObject(name + "Body", root.transform) { tag = BONUS };
        // The sphere covers heights 0.3 to 1.2 above the platform. Tag, trigger and Bonus are on
        // this same object, so whatever touches the collider reaches them directly.
        body.transform.localPosition = new Vector3(PLAYER_RADIUS, 0.75f, 0);
        var trigger = body.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.45f;
        body.AddComponent<Bonus>().type = type;
        // Only the look spins: a trigger that never turns costs the physics nothing.
        var look = Visual(name + "Look", body.transform, mesh, shine);
        var spin = look.AddComponent<Rotator>();
        spin.speed = 140;
        spin.randomSetupInitial = true;
        return root;
    });

    private static Template GiftTemplate() => new("Gift", p =>
    {
        var root = new GameObject("Gift", p);
        var body = Visual("GiftBox", root.transform, GiftMesh);
        // Unlike the bonuses, the gift is solid: its collider is not a trigger and lies on the
        // platform layer.
        body.layer = PLATFORM_LAYER;
        body.tag = "Gift";
        // The box is 0.9 high, so at this height it covers y -0.3 to 0.6 and its lower third is
        // sunk below the layer's top.
        body.transform.localPosition = new Vector3(PLAYER_RADIUS, 0.15f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(1.3f, 0.9f, 1.3f);
        body.AddComponent<Gift>();
        return root;
    });

    private static Template BoxTemplate() => new("WoodenBox", p =>
    {
        var root = new GameObject("WoodenBox", p);
        var box = root.AddComponent<WoodenBox>();
        // Thicker than a platform by its own argument: 0.5 is the depth of the wood in both looks.
        WedgeCollider(root.transform, BOX, 0.5f);
        // Both looks are created visible in the same place; choosing between them is left to
        // WoodenBox, which needs both references. The Strong field takes the plain mesh and the
        // Weak field the reinforced one.
        box.Strong = Visual("Plain", root.transform, PlainBoxMesh);
        box.Weak = Visual("Reinforced", root.transform, ReinforcedBoxMesh);
        return root;
    });

    private static Template FinishTemplate() => new("Finish", p =>
    {
        var root = new GameObject("Finish", p);
        var collider = new GameObject("Collider", root.transform) { layer = PLATFORM_LAYER, tag = FINISH };
        // The hull is drawn around y 0, from minus to plus half the thickness, so it is lowered by
        // half to bring its top level with the checks.
        collider.transform.localPosition = new Vector3(0, -PLATFORM_THICKNESS / 2, 0);
        collider.AddComponent<MeshCollider>().sharedMesh = FinishHullMesh;
        Visual("Checker", root.transform, FinishMesh);
        return root;
    });

    private static Template MovingPlatformTemplate() => new("MovingPlatform", p =>
    {
        var root = new GameObject("MovingPlatform", p);
        // Placed on the root, so that moving the root takes the collider and the look along
        // together.
        root.AddComponent<MovingPlatform>();
        WedgeCollider(root.transform, SOLID);
        Visual("Look", root.transform, MovingPlatformMesh);
        return root;
    });

    private static Template BadBoxTemplate() => new("BadMovingBox", p =>
    {
        var root = new GameObject("BadMovingBox", p);
        root.AddComponent<MovingPlatform>();
        var body = Visual("Box", root.transform, BadBoxMesh, glow);
        body.tag = BAD;
        // The cube has a side of 1, so its centre at 0.5 rests it on the platform's top.
        body.transform.localPosition = new Vector3(PLAYER_RADIUS, 0.5f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        return root;
    });

    private static Template SpikesPlatformTemplate() => new("SpikesPlatform", p =>
    {
        var root = new GameObject("SpikesPlatform", p);
        WedgeCollider(root.transform, SOLID);
        Visual("Look", root.transform, SpikeBaseMesh);
        // The spikes are an object of their own without a collider, so Spikes can move them while
        // the solid wedge stays where it is.
        var spikes = Visual("Spikes", root.transform, SpikesUpMesh);
        spikes.AddComponent<Spikes>();
        spikes.transform.localPosition = new Vector3(0, -0.35f, 0); // a new spike starts hidden
        return root;
    });

    private static Template SpikesWallTemplate() => new("SpikesWall", p =>
    {
        var root = new GameObject("SpikesWall", p);
        var wall = Visual("Wall", root.transform, SpikeWallMesh);
        wall.layer = PLATFORM_LAYER;
        wall.tag = SOLID;
        var box = wall.AddComponent<BoxCollider>();
        // Gives centre 7 and, with length 5, a box from radius 4.5 to 9.5. SpikeWallMesh ends at R
        // instead, so the two agree only while the tower radius is 9.5.
        box.center = new Vector3((9.5f + 4.5f) / 2, 0.75f, 0);
        box.size = new Vector3(5f, 1.5f, 0.4f);
        var spikes = Visual("Spikes", root.transform, SpikesSideMesh);
        spikes.AddComponent<Spikes>();
        // At this scale the cones run from z 0.04 to 0.12, inside the wall's half thickness of
        // 0.2. At full scale they run from 0.2 to 0.6.
        spikes.transform.localScale = new Vector3(1, 1, 0.2f); // hidden: folded against the wall
        return root;
    });

    private static Template ToxicTubeTemplate() => new("ToxicTube", p =>
    {
        var root = new GameObject("ToxicTube", p);
        var tube = Visual("Tube", root.transform, ToxicTubeMesh, glow);
        tube.tag = BAD;
        // The tube is 2 high, so it covers y -0.3 to 1.7 and passes down through the platform's
        // top. Radius and height of the capsule repeat those of the mesh.
        tube.transform.localPosition = new Vector3(PLAYER_RADIUS, 0.7f, 0);
        var c = tube.AddComponent<CapsuleCollider>();
        c.radius = 0.5f;
        c.height = 2.0f;
        return root;
    });

    private static Template ShooterTemplate() => new("Shooter", p =>
    {
        var root = new GameObject("Shooter", p);
        var barrel = Visual("Barrel", root.transform, BarrelMesh);
        // The barrel has no collider; only the platform wedge below it is solid.
        barrel.transform.localPosition = new Vector3(PLAYER_RADIUS, 0.55f, 0);
        root.AddComponent<Shooter>();
        WedgeCollider(root.transform, SOLID);
        Visual("Look", root.transform, ShooterBaseMesh);
        return root;
    });

    private static Template CatTemplate() => new("Cat", p =>
    {
        var root = new GameObject("Cat", p);
        var enemy = root.AddComponent<Enemy>();
        var body = Visual("Body", root.transform, CatMesh);
        // The larger look is baked into the mesh and the body's scale stays 1, so the hit boxes
        // below keep their own size.
        body.transform.localPosition = new Vector3(PLAYER_RADIUS, 0, 0);
        var hurt = new GameObject("Damaging", body.transform) { tag = ENEMY };
        var hb = hurt.AddComponent<BoxCollider>();
        // Covers y 0.05 to 0.55, and the weak box 0.55 to 0.85. They meet without overlapping, so
        // touching the side and landing on top are told apart; keep that border when changing
        // either.
        hb.center = new Vector3(0, 0.3f, 0);
        hb.size = new Vector3(0.7f, 0.5f, 1.1f);
        hurt.AddComponent<EnemyPart>().type = PartType.Damaging;
        // Both parts point to the one Enemy on the root, so a hit on either box reaches the same
        // enemy.
        hurt.GetComponent<EnemyPart>()!.target = enemy;
        var weak = new GameObject("Weak", body.transform) { tag = ENEMY };
        var wb = weak.AddComponent<BoxCollider>();
        wb.center = new Vector3(0, 0.7f, 0);
        wb.size = new Vector3(0.6f, 0.3f, 0.9f);
        weak.AddComponent<EnemyPart>().type = PartType.Weak;
        weak.GetComponent<EnemyPart>()!.target = enemy;
        return root;
    });

    private static Template SpiderTemplate() => new("Spider", p =>
    {
        var root = new GameObject("Spider", p);
        root.AddComponent<Spider>();
        var body = Visual("Body", root.transform, SpiderMesh);
        body.transform.localPosition = new Vector3(PLAYER_RADIUS, 1.1f, 0);
        var thread = Visual("Thread", root.transform, ThreadMesh);
        // Same position as the body: the thread mesh starts at its own origin, so it rises from
        // the spider's centre, from y 1.1 to 2.0.
        thread.transform.localPosition = new Vector3(PLAYER_RADIUS, 1.1f, 0);
        return root;
    });

    /// <summary>
    /// Only a look, with no collider. The end is passed on to RailMesh, which accepts -1, 0 or 1.
    /// </summary>
    private static Template RailTemplate(string name, int end) => new(name, p =>
    {
        var root = new GameObject(name, p);
        Visual("Rail", root.transform, RailMesh(end));
        return root;
    });
}
