/*
 * Turns a theme's palette into a skin: coloured meshes for the platform kinds, the column, windows
 * and banners, plus the sky. Skin builds the shared meshes once per palette name and wraps them in
 * templates, which create objects only when they are instantiated under a parent. These parts are
 * mostly looks laid over the base templates, which bring their own platform colliders; the wall is
 * the exception and adds a collider for its raised block. Ring pieces are drawn from the tower
 * axis with y 0 at the platform's top, so a skin part fits its base without an offset.
 */
using Quellmoor.Core;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Level;
using static Quellmoor.Level.TowerGeometry;
using static Quellmoor.Scenes.TowerShapes;

namespace Quellmoor.Scenes;

public static partial class TowerTemplates
{
    /// <summary>
    /// Keyed by name alone: a second palette with the same name gets the first one's skin, whatever
    /// its colours.
    /// </summary>
    private static readonly Dictionary<string, AssetsSkin> skinCache = new();

    /// <summary>The skin of one theme: visual parts in its colours on the shared bases, and its column and sky.</summary>
    public static AssetsSkin Skin(ThemePalette p)
    {
        // Held for both lookup and build, so two threads asking for the same theme cannot build it
        // twice.
        lock (skinCache)
        {
            if (skinCache.TryGetValue(p.Name, out var cached)) return cached;
            var side = Color.Lerp(p.Platform, Color.black, 0.12f);
            // Every other layer a shade deeper, so that a gap shows the ring below as a different colour.
            Mesh Plain(bool odd) => SlabMesh(p.Name + " platform", COLUMN_RADIUS, R, -T, 0, SWEEP, Shade(side, odd), Shade(p.Platform, odd));
            // The top sheet is only 0.02 high and stops short of the column, the outer edge and
            // both sides, so a border of the platform colour shows around it.
            Mesh Topped(bool odd) => Build(p.Name + " platform top", b =>
            {
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, Shade(side, odd), Shade(p.Platform, odd));
                Slab(b, COLUMN_RADIUS + 0.2f, R - 0.35f, 0, 0.02f, SWEEP - 1.2f, Shade(p.Top, odd), Shade(p.Top, odd));
            });
            // The order is a rule: index 0 is the even shade and index 1 the odd one, as ByLayer
            // picks them.
            Mesh[] platform = [Plain(false), Plain(true)], platformTop = [Topped(false), Topped(true)];
            var toxic = Build(p.Name + " toxic", b =>
            {
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, p.Toxic, p.Toxic);
                Slab(b, 4.2f, 4.6f, 0, 0.03f, SWEEP - 1f, Toxic, Toxic);
                Slab(b, 6.8f, 7.2f, 0, 0.03f, SWEEP - 1f, Toxic, Toxic);
                Slab(b, R - 0.3f, R, 0, 0.03f, SWEEP - 1f, Toxic, Toxic);
            });
            var jumper = Build(p.Name + " jumper", b =>
            {
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, side, p.Platform);
                // The two plates are stacked: the pad ends at y 0.05, where the smaller one
                // begins.
                Slab(b, 5.4f, 8.6f, 0, 0.05f, SWEEP - 3f, p.Jumper.Pad, p.Jumper.Glow);
                Slab(b, 6.6f, 7.4f, 0.05f, 0.08f, SWEEP - 7f, p.Jumper.Pad, p.Jumper.Pad);
            });
            var wallColor = p.Wall;
            var wall = Build(p.Name + " wall", b =>
            {
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, side, p.Platform);
                // The raised block has to keep the same radii, height and sweep as WallHull, or
                // the character would hit something other than what is drawn.
                Slab(b, 4.5f, R, 0, WALL_HEIGHT, SWEEP - 0.2f, wallColor, Color.Lerp(wallColor, Color.white, 0.35f));
            });
            var post = Build(p.Name + " column", b =>
            {
                Prism(b, COLUMN_RADIUS, -1f, 1f, 8, p.Column, p.Column);
                Prism(b, COLUMN_RADIUS + 0.06f, 0.7f, 0.95f, 8, Color.Lerp(p.Column, p.Platform, 0.35f), p.Column);
            });
            var skin = new AssetsSkin
            {
                name = p.Name,
                backgroundTop = p.SkyTop,
                backgroundBottom = p.SkyBottom,
                background = new Material(p.Name + " sky", p.SkyTop) { unlit = true },
                platform = ByLayer("Platform", platform),
                platformTop = ByLayer("PlatformTop", platformTop),
                toxicPlatform = Piece("Toxic", toxic, glow),
                jumper = Piece("JumperPad", jumper),
                wall = WallPiece(wall),
                post = Piece("Column", post),
                window2x2 = [Window(p, 2f, "#BDE7FF"), Window(p, 2f, "#FFE9A8")],
                window2x3 = [Window(p, 3f, "#BDE7FF"), Window(p, 3f, "#FFD1E8")],
                banner1x1 = [Banner(p, 1f, p.Platform), Banner(p, 1f, p.Wall)],
                banner2x2 = [Banner(p, 2f, p.Jumper.Pad), Banner(p, 2f, p.Platform)],
            };
            // Stored only when complete, so a build that throws leaves no half-made skin behind
            // and the next call tries again.
            skinCache[p.Name] = skin;
            return skin;
        }
    }

    /// <summary>Height of a side wall above its platform: the bouncing character cannot pass it.</summary>
    public const float WALL_HEIGHT = 1.5f;

    /// <summary>
    /// Odd layers go a tenth of the way to black; even ones keep the palette's colour.
    /// </summary>
    private static Color Shade(Color c, bool odd) => odd ? Color.Lerp(c, Color.black, 0.1f) : c;

    /// <summary>A visual part in the shade of the layer it is built on (even or odd).</summary>
    private static Template ByLayer(string name, Mesh[] meshes) => new(name, parent =>
    {
        // Looked up when the part is created, so the parent must already hang under its Layer.
        // With no parent or no Layer the position counts as 0, the even shade. The & 1 also
        // handles negative positions: -1 gives 1, where % 2 would give -1 and miss the array.
        var layer = parent?.GetComponentInParent<Layer>();
        return Visual(name, parent, meshes[(layer?.position ?? 0) & 1]);
    });

    /// <summary>
    /// The mesh is made beforehand and captured, so all copies of the piece share it. Without a
    /// material, Visual falls back to the plain white one.
    /// </summary>
    private static Template Piece(string name, Mesh mesh, Material? material = null) =>
        new(name, parent => Visual(name, parent, mesh, material));

    private static Template WallPiece(Mesh mesh) => new("Wall", parent =>
    {
        var go = Visual("Wall", parent, mesh);
        // The wall's own collider: the block on the platform, as a convex hull of its corners.
        var block = new GameObject("WallCollider", go.transform) { layer = PLATFORM_LAYER, tag = SOLID };
        // One hull serves all themes, since only the colours differ between them. It holds just
        // the raised block; the floor below is the base template's collider.
        block.AddComponent<MeshCollider>().sharedMesh = WallHull;
        return go;
    });

    private static Mesh? wallHull;
    private static Mesh WallHull => wallHull ??= SlabMesh("wall hull", 4.5f, R, 0, WALL_HEIGHT, SWEEP - 0.2f, Color.white, Color.white);

    /// <summary>A window on the column, between two platforms; it never blocks the way.</summary>
    private static Template Window(ThemePalette p, float height, string glass) => new("Window", parent =>
    {
        // Built inside the template, so each window made has a mesh of its own, unlike those from
        // Piece.
        var mesh = Build(p.Name + " window " + height, b =>
        {
            var frame = Color.Lerp(p.Wall, Color.white, 0.2f);
            var r = COLUMN_RADIUS + 0.03f;
            // The glass starts where the frame's depth ends and is 0.1 shorter at top and bottom.
            // For height 2 the frame covers y 0.25 to 1.35 and the glass 0.35 to 1.25; for height
            // 3 the frame ends at 1.9.
            Slab(b, r, r + 0.12f, 0.25f, 0.25f + height * 0.55f, 24f, frame, frame);
            Slab(b, r + 0.12f, r + 0.14f, 0.35f, 0.15f + height * 0.55f, 18f, Color.FromHex(glass), Color.FromHex(glass));
        });
        return Visual("Window", parent, mesh);
    });

    /// <summary>A banner hung on the column.</summary>
    private static Template Banner(ThemePalette p, float size, Color cloth) => new("Banner", parent =>
    {
        var mesh = Build(p.Name + " banner " + size + cloth, b =>
        {
            var r = COLUMN_RADIUS + 0.05f;
            // The top stays at 1.7 and a larger size grows downwards: size 1 hangs to y 1.0 and is
            // 10 degrees wide, size 2 hangs to 0.4 and is 20 wide. The rod overlaps the cloth's
            // top by 0.05.
            Slab(b, r, r + 0.06f, 1.6f - 0.6f * size, 1.7f, 10f * size, cloth, cloth);
            Slab(b, r, r + 0.1f, 1.65f, 1.75f, 12f * size, Ink, Ink);
        });
        return Visual("Banner", parent, mesh);
    });
}
