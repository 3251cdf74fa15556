using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Level;
using Quellmoor.Scenes;
using static Quellmoor.Level.TowerGeometry;
using static Quellmoor.Scenes.TowerShapes;

namespace Quellmoor.Gameplay;

/// <summary>The shapes a theme dresses its tower in, on top of its palette's colours.</summary>
public enum ThemeStyle
{
    /// <summary>Candy stripes, gum drops, round windows and bunting.</summary>
    Candy,
    /// <summary>Grass and flowers, soil, a birch column with vines, arched windows and leaves.</summary>
    Garden,
    /// <summary>Gems and facets, a crystal column, diamond windows and hanging crystals.</summary>
    Crystal,
    /// <summary>Deck planks and bollards, a lighthouse column, portholes and signal flags.</summary>
    Harbour,
    /// <summary>Sandstone tiles, a basalt column with glowing seams, lanterns and sun emblems.</summary>
    Dunes,
}

/// <summary>One tower theme ("themes_N"): its palette (the level side's table), its style and its name.</summary>
public sealed record ThemeLook(int Id, string Title, ThemeStyle Style, ThemePalette Palette);

/// <summary>
/// The tower themes, one per "themes_" item of the static data (and the palette table's spare sixth), each a palette (<see cref="ThemePalette"/>) worn in
/// a style of its own, so that two themes differ in shape as well as colour: the platform, its top, the toxic
/// platform, the wall, the jumper and the column, the windows and banners, and the sky's gradient.
/// </summary>
public static partial class ThemeLooks
{
    private const float R = Quellmoor.Core.Util.TOWER_RADIUS;
    private const float SWEEP = Quellmoor.Core.Util.SECTOR_ANGLE;
    private const float T = PLATFORM_THICKNESS;
    /// <summary>Height of a side wall above its platform: the bouncing character cannot pass it.</summary>
    public const float WALL_HEIGHT = 1.5f;
    public const float WALL_INNER = 4.5f;

    public static readonly ThemeLook[] All =
    [
        new(1, "Sunset Candy", ThemeStyle.Candy, ThemePalette.ForTheme(1)),
        new(2, "Mint Garden", ThemeStyle.Garden, ThemePalette.ForTheme(2)),
        new(3, "Amethyst", ThemeStyle.Crystal, ThemePalette.ForTheme(3)),
        new(4, "Deep Harbour", ThemeStyle.Harbour, ThemePalette.ForTheme(4)),
        new(5, "Ember Dunes", ThemeStyle.Dunes, ThemePalette.ForTheme(5)),
        // the palette table holds a sixth theme that no catalogue item names yet; it wears the garden's shapes
        new(6, "Olive Grove", ThemeStyle.Garden, ThemePalette.ForTheme(6)),
    ];

    /// <summary>The look of theme <paramref name="themeId"/> (1-based); an unknown id gets the first.</summary>
    public static ThemeLook For(int themeId) => themeId >= 1 && themeId <= All.Length ? All[themeId - 1] : All[0];

    private static readonly Dictionary<int, AssetsSkin> cache = new();

    /// <summary>Every theme's skin, theme 1 first (the tower's <see cref="AssetsManager.skins"/>).</summary>
    public static AssetsSkin[] Skins() => All.Select(l => Skin(l.Id)).ToArray();

    private static readonly Material painted = new("theme vertex colours", Color.white);
    private static readonly Material toxicGlow = new("theme toxic glow", Color.white) { emission = new Color(0.2f, 0.28f, 0.05f) };
    private static readonly Material lit = new("theme lamps", Color.white) { unlit = true };

    /// <summary>The skin of one theme, built once.</summary>
    public static AssetsSkin Skin(int themeId)
    {
        var look = For(themeId);
        lock (cache)
        {
            if (cache.TryGetValue(look.Id, out var cached)) return cached;
            var p = look.Palette;
            var s = look.Style;
            // sides well below the tops, so that a gap reads as a dark slot into the ring
            var side = Color.Lerp(p.Platform, Color.black, 0.3f);
            var skin = new AssetsSkin
            {
                name = p.Name,
                backgroundTop = p.SkyTop,
                backgroundBottom = p.SkyBottom,
                background = new Material(p.Name + " sky", p.SkyTop) { unlit = true },
                platform = ByLayer("Platform", Build(p.Name + " platform", b => Base(b, p, s, side))),
                platformTop = ByLayer("PlatformTop", Build(p.Name + " platform top", b => { Base(b, p, s, side); Top(b, p, s); })),
                toxicPlatform = Piece("Toxic", Build(p.Name + " toxic", b => Toxic(b, p, s)), toxicGlow),
                jumper = Piece("JumperPad", Build(p.Name + " jumper", b => { Base(b, p, s, side); PadDecor(b, p, s); })),
                wall = WallPiece(Build(p.Name + " wall", b => { Base(b, p, s, side); WallDecor(b, p, s); })),
                post = PostPiece(p, s),
                window2x2 = [Window(p, s, 2, 0), Window(p, s, 2, 1)],
                window2x3 = [Window(p, s, 3, 0), Window(p, s, 3, 1)],
                banner1x1 = [Banner(p, s, 1, 0), Banner(p, s, 1, 1)],
                banner2x2 = [Banner(p, s, 2, 0), Banner(p, s, 2, 1)],
            };
            cache[look.Id] = skin;
            return skin;
        }
    }

    private static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.ToMesh(name);
    }

    private static GameObject Show(string name, Transform? parent, Mesh mesh, Material? material = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? painted;
        return go;
    }

    private static Template Piece(string name, Mesh mesh, Material? material = null) => new(name, parent => Show(name, parent, mesh, material));

    /// <summary>Every other layer's platforms a clear shade deeper, so that a gap shows the ring below as another colour.</summary>
    private static readonly Material paintedDeep = new("theme vertex colours, deeper", new Color(0.74f, 0.74f, 0.78f));

    private static Template ByLayer(string name, Mesh mesh) => new(name, parent =>
    {
        var layer = parent?.GetComponentInParent<Layer>();
        return Show(name, parent, mesh, ((layer?.position ?? 0) & 1) == 1 ? paintedDeep : painted);
    });

    private static Mesh? wallHull;
    private static Mesh WallHull => wallHull ??= SlabMesh("wall hull", WALL_INNER, R, 0, WALL_HEIGHT, SWEEP - 0.2f, Color.white, Color.white);

    /// <summary>A wall with its own collider: the block on the platform, as the convex hull of its corners.</summary>
    private static Template WallPiece(Mesh mesh) => new("Wall", parent =>
    {
        var go = Show("Wall", parent, mesh);
        var block = new GameObject("WallCollider", go.transform) { layer = PLATFORM_LAYER, tag = "Solid" };
        block.AddComponent<MeshCollider>().sharedMesh = WallHull;
        return go;
    });

    /// <summary>A column piece, two units high; the dunes' glowing seams are lit apart.</summary>
    private static Template PostPiece(ThemePalette p, ThemeStyle s)
    {
        var body = Build(p.Name + " column", b => PostDecor(b, p, s));
        var glow = s == ThemeStyle.Dunes ? Build(p.Name + " column seams", b => PostGlow(b, p)) : null;
        return new Template("Column", parent =>
        {
            var go = Show("Column", parent, body);
            if (glow is not null) Show("Seams", go.transform, glow, lit);
            return go;
        });
    }

    /// <summary>A window on the column, between two platforms; it never blocks the way.</summary>
    private static Template Window(ThemePalette p, ThemeStyle s, int height, int variant)
    {
        var mesh = Build($"{p.Name} window {height} {variant}", b => Window(b, p, s, height, variant));
        var lamp = s == ThemeStyle.Dunes ? Build($"{p.Name} lantern {height} {variant}", b => Lantern(b, height, variant)) : null;
        return new Template("Window", parent =>
        {
            var go = Show("Window", parent, mesh);
            if (lamp is not null) Show("Lamp", go.transform, lamp, lit);
            return go;
        });
    }

    private static Template Banner(ThemePalette p, ThemeStyle s, int size, int variant)
    {
        var mesh = Build($"{p.Name} banner {size} {variant}", b => Banner(b, p, s, size, variant));
        return new Template("Banner", parent => Show("Banner", parent, mesh));
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
