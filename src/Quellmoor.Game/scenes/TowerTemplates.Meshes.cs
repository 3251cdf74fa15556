/*
 * Draws the level's theme-independent shapes in code and keeps each one after its first use. A
 * property passes its drawing lambda to Build, and ??= stores the result in a static field, so
 * later reads return the same Mesh. Templates hand these meshes to renderers and colliders, so
 * altering a returned mesh alters it for all its users. Shapes use two frames: ring pieces are
 * measured from the tower axis with y 0 at the platform top, while bodies such as the coin or the
 * cat are drawn around their own origin and moved out to the ring by their template.
 */
using Quellmoor.Core;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.TowerGeometry;
using static Quellmoor.Scenes.TowerShapes;

namespace Quellmoor.Scenes;

public static partial class TowerTemplates
{
    private const float R = Util.TOWER_RADIUS;
    /// <summary>
    /// In degrees, like the other sweeps passed to Slab: trims such as SWEEP - 0.6f are fractions
    /// of a degree, and 360f is a full ring.
    /// </summary>
    private const float SWEEP = Util.SECTOR_ANGLE;
    private const float T = PLATFORM_THICKNESS;

    // Meshes that do not depend on the theme, built once and shared by every copy.
    private static Mesh? coinMesh, magnetMesh, batteryMesh, giftMesh, plainBox, reinforcedBox, finishMesh, finishHull;
    private static Mesh? movingMesh, badBox, spikeBase, spikesUp, spikeWall, spikesSide, tube, barrel, shooterBase, cat, spider, thread;
    /// <summary>
    /// Indexed by RailMesh's end plus one: start piece 0, middle piece 1, end piece 2.
    /// </summary>
    private static readonly Mesh?[] rails = new Mesh?[3];

    /// <summary>
    /// Runs the drawing at once on a builder of its own, so nothing carries over from one mesh to
    /// the next. It caches nothing; that is left to the caller.
    /// </summary>
    private static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.ToMesh(name);
    }

    private static Mesh CoinMesh => coinMesh ??= Build("coin", b =>
    {
        // The axis is X, which points away from the tower, so the coin's flat face looks outwards.
        // The inner disc is 0.03 longer than the outer one, which lets it stand out on both faces.
        Cylinder(b, Vector3.Zero, Vector3.UnitX, 0.36f, 0.1f, 10, Gold, GoldDark);
        Cylinder(b, Vector3.Zero, Vector3.UnitX, 0.2f, 0.13f, 10, GoldDark, Gold);
    });

    private static Mesh MagnetMesh => magnetMesh ??= Build("magnet", b =>
    {
        var red = Color.FromHex("#E63946");
        // The parts stack without gaps: the bar covers y 0.03 to 0.21, the legs -0.27 to 0.03 and
        // the steel tips -0.39 to -0.27. The tips are 0.01 wider than the legs.
        Box(b, new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.18f, 0.62f), red);
        Box(b, new Vector3(0, -0.12f, -0.22f), new Vector3(0.22f, 0.3f, 0.18f), red);
        Box(b, new Vector3(0, -0.12f, 0.22f), new Vector3(0.22f, 0.3f, 0.18f), red);
        Box(b, new Vector3(0, -0.33f, -0.22f), new Vector3(0.23f, 0.12f, 0.19f), Steel);
        Box(b, new Vector3(0, -0.33f, 0.22f), new Vector3(0.23f, 0.12f, 0.19f), Steel);
    });

    private static Mesh BatteryMesh => batteryMesh ??= Build("battery", b =>
    {
        Cylinder(b, Vector3.Zero, Vector3.UnitY, 0.2f, 0.56f, 8, Color.FromHex("#2ECC71"), Color.FromHex("#27AE60"));
        // The body ends at y 0.28 and the cap covers 0.28 to 0.38, so changing the body's height
        // means moving the cap too.
        Cylinder(b, new Vector3(0, 0.33f, 0), Vector3.UnitY, 0.08f, 0.1f, 6, Steel, Steel);
        Box(b, new Vector3(0.2f, 0.02f, 0), new Vector3(0.02f, 0.1f, 0.24f), Color.FromHex("#FFF3B0"));
    });

    private static Mesh GiftMesh => giftMesh ??= Build("gift", b =>
    {
        var paper = Color.FromHex("#FF5DA2");
        var ribbon = Color.FromHex("#FFE066");
        // GiftTemplate repeats this size in its BoxCollider, so change both together. The ribbons
        // are 0.02 larger, which keeps their faces 0.01 clear of the paper instead of in the same
        // plane, and the bow starts at the lid, y 0.45.
        Box(b, Vector3.Zero, new Vector3(1.3f, 0.9f, 1.3f), paper);
        Box(b, Vector3.Zero, new Vector3(1.32f, 0.92f, 0.22f), ribbon);
        Box(b, Vector3.Zero, new Vector3(0.22f, 0.92f, 1.32f), ribbon);
        Box(b, new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.2f, 0.5f), ribbon);
    });

    private static Mesh PlainBoxMesh => plainBox ??= Build("box", b =>
    {
        // The depth of 0.5 matches the thickness BoxTemplate gives the collider. The block is 0.6
        // degrees narrower than its sector, so neighbours show a gap; the bands are slightly
        // wider, higher and lower than the wood so that they stay visible.
        Slab(b, COLUMN_RADIUS, R, -0.5f, 0, SWEEP - 0.6f, Wood, Color.FromHex("#E2A864"), 2);
        Slab(b, 3.5f, 3.8f, -0.52f, 0.02f, SWEEP - 0.4f, WoodDark, WoodDark);
        Slab(b, 6.8f, 7.1f, -0.52f, 0.02f, SWEEP - 0.4f, WoodDark, WoodDark);
    });

    private static Mesh ReinforcedBoxMesh => reinforcedBox ??= Build("reinforced box", b =>
    {
        Slab(b, COLUMN_RADIUS, R, -0.5f, 0, SWEEP - 0.6f, WoodDark, Wood, 2);
        Slab(b, 4.6f, 5.0f, -0.53f, 0.03f, SWEEP - 0.3f, Iron, Iron);
        Slab(b, 8.0f, 8.4f, -0.53f, 0.03f, SWEEP - 0.3f, Iron, Iron);
    });

    private static Mesh FinishMesh => finishMesh ??= Build("finish", b =>
    {
        var a = Color.FromHex("#FFFFFF");
        var c = Ink;
        // Sector 0 is white inside and dark outside, sector 1 the reverse, and so on. The pattern
        // closes only for an even number of sectors; an odd one would put two equal colours side
        // by side at the seam.
        for (var k = 0; k < Util.SECTORS_IN_LAYER; k++)
        {
            // Slab takes a sweep but no starting angle, so each sector is drawn in its own builder
            // and then added to the ring with a rotation of k sectors.
            var m = new MeshBuilder();
            // two rings of checks, alternating, turned into place sector by sector
            Slab(m, COLUMN_RADIUS, 5.6f, -T, 0, SWEEP, k % 2 == 0 ? a : c, k % 2 == 0 ? a : c);
            Slab(m, 5.6f, R, -T, 0, SWEEP, k % 2 == 0 ? c : a, k % 2 == 0 ? c : a);
            b.AddMesh(m.ToMesh(), Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(-k * SWEEP)));
        }
        // The gold rim lies outside R and is 0.05 higher and lower than the checks, so it overlaps
        // none of their faces. FinishHullMesh stops at R, so the rim is only seen, not stood on.
        Slab(b, R, R + 0.25f, -T - 0.05f, 0.05f, 360f, Gold, Gold, 24);
    });

    /// <summary>The finish's collider: the convex hull of a 24-sided disc the size of the ring.</summary>
    private static Mesh FinishHullMesh => finishHull ??= Build("finish hull", b => Prism(b, R, -T / 2, T / 2, 24, Color.white, Color.white));

    private static Mesh MovingPlatformMesh => movingMesh ??= Build("moving platform", b =>
    {
        Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, Color.FromHex("#8EC5FC"), Color.FromHex("#E0F0FF"));
        // The stripe lies on the plate, from y 0 to 0.04, and is not part of the collider.
        Slab(b, 6.2f, 7.8f, 0, 0.04f, SWEEP * 0.6f, Color.FromHex("#4D8DFF"), Color.FromHex("#4D8DFF"));
    });

    private static Mesh BadBoxMesh => badBox ??= Build("bad box", b =>
    {
        Box(b, Vector3.Zero, Vector3.One, Ink);
        Box(b, Vector3.Zero, new Vector3(1.02f, 0.25f, 1.02f), Color.FromHex("#FF3860"));
    });

    /// <summary>A dark plate with hazard-yellow bands: it reads as dangerous while its spikes are down too.</summary>
    private static Mesh SpikeBaseMesh => spikeBase ??= Build("spike base", b =>
    {
        Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, Steel, Color.FromHex("#2E323C"));
        var warn = Color.FromHex("#FFC93C");
        // Bands are 0.45 wide with 0.65 between them. The condition tests a band's outer edge, so
        // a band that would reach R is left out, whatever the radii are.
        for (var r = COLUMN_RADIUS + 0.35f; r + 0.45f < R; r += 1.1f) Slab(b, r, r + 0.45f, 0, 0.025f, SWEEP - 1.5f, warn, warn);
    });

    private static Mesh SpikesUpMesh => spikesUp ??= Build("spikes up", b =>
    {
        // Four radii by three angles give twelve spikes, with their bases at y 0. They are a mesh
        // apart from the plate so that they can move on their own.
        foreach (var r in new[] { 5.4f, 6.5f, 7.6f, 8.7f })
            foreach (var a in new[] { -4f, 0f, 4f })
                Cone(b, On(r, a, 0), Vector3.UnitY, 0.16f, 0.45f, 5, Color.FromHex("#5B6270"));
    });

    private static Mesh SpikeWallMesh => spikeWall ??= Build("spike wall", b =>
    {
        b.color = Iron;
        // Covers radius 4.5 to R: the centre is the mean of the two and the length their
        // difference. SpikesWallTemplate writes the same box in plain numbers, so a change here
        // needs one there.
        Box(b, new Vector3((R + 4.5f) / 2, 0.75f, 0), new Vector3(R - 4.5f, 1.5f, 0.4f), Iron);
    });

    private static Mesh SpikesSideMesh => spikesSide ??= Build("spikes side", b =>
    {
        foreach (var x in new[] { 5.5f, 6.6f, 7.7f, 8.8f })
            foreach (var y in new[] { 0.4f, 1.1f })
            {
                // The bases sit at z 0.2 and -0.2, the two faces of the 0.4 thick wall, and the
                // tips reach 0.6 and -0.6. SpikesWallTemplate folds them by scaling z, which
                // relies on z 0 being the wall's middle.
                Cone(b, new Vector3(x, y, 0.2f), Vector3.UnitZ, 0.14f, 0.4f, 5, Steel);
                Cone(b, new Vector3(x, y, -0.2f), -Vector3.UnitZ, 0.14f, 0.4f, 5, Steel);
            }
    });

    private static Mesh ToxicTubeMesh => tube ??= Build("toxic tube", b =>
    {
        Cylinder(b, Vector3.Zero, Vector3.UnitY, 0.5f, 2.0f, 10, Toxic, Color.FromHex("#B6FF7A"));
        Cylinder(b, new Vector3(0, 0.95f, 0), Vector3.UnitY, 0.58f, 0.14f, 10, Ink, Ink);
        Cylinder(b, new Vector3(0, -0.95f, 0), Vector3.UnitY, 0.58f, 0.14f, 10, Ink, Ink);
    });

    private static Mesh BarrelMesh => barrel ??= Build("barrel", b =>
    {
        Box(b, Vector3.Zero, new Vector3(0.8f, 0.7f, 0.8f), Ink);
        // The muzzle covers z -0.85 to -0.25, so it starts inside the box, whose face is at -0.4,
        // and points along -Z.
        Cylinder(b, new Vector3(0, 0.05f, -0.55f), Vector3.UnitZ, 0.16f, 0.6f, 8, Iron, Ink);
    });

    private static Mesh ShooterBaseMesh => shooterBase ??= Build("shooter base", b =>
        Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, Color.FromHex("#5B6270"), Color.FromHex("#8C95A6")));

    /// <summary>How much larger the enemies look than their hit boxes: big enough to spot from the camera.</summary>
    public const float ENEMY_LOOK_SCALE = 1.5f;

    /// <summary>A dark cat with a white muzzle and chest, big yellow eyes and a pink nose: it reads on every theme.</summary>
    private static Mesh CatMesh => cat ??= Build("cat", b =>
    {
        const float k = ENEMY_LOOK_SCALE;
        var fur = Color.FromHex("#2E2A3F");
        var white = Color.FromHex("#F7F3EA");
        // Scales position and size together, so the numbers below stay in unscaled units and the
        // parts keep touching. The cones are not drawn through it and must multiply by k
        // themselves.
        void B(Vector3 at, Vector3 size, Color c) => Box(b, at * k, size * k, c);
        B(new Vector3(0, 0.3f, 0), new Vector3(0.55f, 0.4f, 0.9f), fur);
        B(new Vector3(0.2f, 0.28f, -0.2f), new Vector3(0.18f, 0.3f, 0.36f), white);
        B(new Vector3(0, 0.64f, -0.38f), new Vector3(0.52f, 0.44f, 0.44f), fur);
        B(new Vector3(0.24f, 0.56f, -0.38f), new Vector3(0.08f, 0.16f, 0.26f), white);
        Cone(b, new Vector3(0.0f, 0.85f, -0.25f) * k, Vector3.UnitY, 0.12f * k, 0.24f * k, 4, fur);
        Cone(b, new Vector3(0.0f, 0.85f, -0.51f) * k, Vector3.UnitY, 0.12f * k, 0.24f * k, 4, fur);
        // The face looks along +X, away from the tower, with the head towards -Z and the tail
        // towards +Z. The head's front is at x 0.26 and the eyes cover 0.26 to 0.28, just in front
        // of it.
        B(new Vector3(0.27f, 0.7f, -0.29f), new Vector3(0.02f, 0.13f, 0.12f), Color.FromHex("#FFE066"));
        B(new Vector3(0.27f, 0.7f, -0.47f), new Vector3(0.02f, 0.13f, 0.12f), Color.FromHex("#FFE066"));
        B(new Vector3(0.28f, 0.6f, -0.38f), new Vector3(0.02f, 0.05f, 0.07f), Color.FromHex("#FF7A9C"));
        B(new Vector3(0, 0.62f, 0.5f), new Vector3(0.1f, 0.55f, 0.1f), fur);
        B(new Vector3(0, 0.92f, 0.5f), new Vector3(0.11f, 0.08f, 0.11f), white);
    });

    /// <summary>A black spider with a red mark and glowing red eyes.</summary>
    private static Mesh SpiderMesh => spider ??= Build("spider", b =>
    {
        const float k = ENEMY_LOOK_SCALE;
        var body = Color.FromHex("#211A28");
        b.AddMesh(Primitives.Sphere(0.35f * k, 10, 7, body), Matrix4x4.Identity);
        foreach (var side in new[] { -1f, 1f })
            foreach (var z in new[] { -0.2f, 0f, 0.2f })
                Box(b, new Vector3(0, -0.1f, side * 0.35f + z * 0.2f) * k, new Vector3(0.07f, 0.07f, 0.5f) * k, body);
        // The eyes are on the +X side, so the spider also faces away from the tower.
        Box(b, new Vector3(0.31f, 0.1f, -0.11f) * k, new Vector3(0.06f, 0.11f, 0.11f) * k, Color.FromHex("#FF3860"));
        Box(b, new Vector3(0.31f, 0.1f, 0.11f) * k, new Vector3(0.06f, 0.11f, 0.11f) * k, Color.FromHex("#FF3860"));
        Box(b, new Vector3(0.12f, 0.3f, 0) * k, new Vector3(0.14f, 0.06f, 0.2f) * k, Color.FromHex("#E63946"));
    });

    /// <summary>
    /// Drawn from y 0 up to 0.9 rather than centred, so the object's position is the thread's lower
    /// end.
    /// </summary>
    private static Mesh ThreadMesh => thread ??= Build("thread", b => Box(b, new Vector3(0, 0.45f, 0), new Vector3(0.03f, 0.9f, 0.03f), Color.white));

    /// <summary>A railing along the ring's edge; its end posts stand at the start (−1) or end (+1) of the piece.</summary>
    private static Mesh RailMesh(int end) => rails[end + 1] ??= Build("rail", b =>
    {
        // The end must be -1, 0 or 1, since it also picks the slot in rails; anything else throws
        // an index error.
        var post = Color.FromHex("#F4F1EA");
        var bar = Color.FromHex("#D9CBB0");
        Slab(b, R - 0.22f, R - 0.08f, 0.32f, 0.4f, SWEEP, bar, bar);
        foreach (var a in new[] { -5f, 0f, 5f })
            Box(b, On(R - 0.15f, a, 0.2f), new Vector3(0.09f, 0.4f, 0.09f), post);
        // Only the end pieces get this taller post. The sign flips: end -1 puts it at angle 7.2
        // and end 1 at -7.2, near the border of a 15 degree sector, which lies at 7.5.
        if (end != 0) Box(b, On(R - 0.15f, end * -7.2f, 0.3f), new Vector3(0.16f, 0.6f, 0.16f), post);
    });
}
