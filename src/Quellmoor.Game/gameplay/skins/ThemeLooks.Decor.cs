/*
 * Draws the pieces of the tower (slabs, toxic platforms, jumper pads, walls, column, windows and
 * banners) in the look of a theme style. The methods append geometry to the MeshBuilder they are
 * given and return nothing, so the caller owns the builder and decides which pieces share a mesh.
 * Colours come from the ThemePalette, the fixed colours below, or a mix of the two. Pieces are
 * modelled round the tower's axis with a slab's upper face at y = 0; those that need another angle
 * are built in a builder of their own and turned when added.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Level;
using static Quellmoor.Level.TowerGeometry;
using static Quellmoor.Scenes.TowerShapes;

namespace Quellmoor.Gameplay;

public static partial class ThemeLooks
{
    /// <summary>
    /// These colours are the same in every palette; the ones that change with the theme are read
    /// from ThemePalette.
    /// </summary>
    private static readonly Color ToxicLime = Color.FromHex("#8CFF3A"), White = Color.FromHex("#FFFDF8"), Ink = Color.FromHex("#2B2F4A");
    private static readonly Color Brass = Color.FromHex("#F2C14E"), Plank = Color.FromHex("#C9955C"), PlankDark = Color.FromHex("#9C6B3C");
    private static readonly Color Leaf = Color.FromHex("#2E9E52"), Soil = Color.FromHex("#7A5234"), Petal = Color.FromHex("#FFFFFF"), Bloom = Color.FromHex("#FFD23F");

    /// <summary>
    /// t is the share of b: 0.25 keeps three quarters of a.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>The slab every piece stands on, with the style's edge.</summary>
    private static void Base(MeshBuilder b, ThemePalette p, ThemeStyle s, Color side)
    {
        // The default branch draws the candy edge and also catches any style not listed, so a slab
        // is drawn whatever the style.
        switch (s)
        {
            case ThemeStyle.Garden:
                // Soil below and turf above meet at -0.12, so the two layers fill the full
                // thickness without overlapping.
                Slab(b, COLUMN_RADIUS, R, -T, -0.12f, SWEEP, Soil, Soil);
                Slab(b, COLUMN_RADIUS, R, -0.12f, 0, SWEEP, side, p.Platform);
                break;
            case ThemeStyle.Crystal:
                // The main slab stops 0.25 short and a lighter band takes over there. The band is
                // 0.06 lower at the top and higher at the bottom, which gives a stepped edge.
                Slab(b, COLUMN_RADIUS, R - 0.25f, -T, 0, SWEEP, side, p.Platform);
                Slab(b, R - 0.25f, R, -T + 0.06f, -0.06f, SWEEP, Mix(side, White, 0.25f), Mix(p.Platform, White, 0.3f));
                break;
            case ThemeStyle.Harbour:
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, side, p.Platform);
                // The trim starts 0.02 inside the slab and stands 0.06 out, so no gap shows and
                // its outer face does not coincide with the slab's.
                Slab(b, R - 0.02f, R + 0.06f, -T + 0.04f, -0.04f, SWEEP, White, White);
                break;
            case ThemeStyle.Dunes:
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, side, p.Platform);
                Slab(b, R - 0.01f, R + 0.03f, -0.2f, -0.14f, SWEEP, Mix(side, Color.black, 0.3f), Mix(side, Color.black, 0.3f));
                break;
            default:
                Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, side, p.Platform);
                // The icing rises 0.02 above the platform and hangs 0.08 down its side.
                Slab(b, R - 0.04f, R + 0.04f, -0.08f, 0.02f, SWEEP, White, White);
                break;
        }
    }

    /// <summary>What lies on a platform that nothing covers.</summary>
    private static void Top(MeshBuilder b, ThemePalette p, ThemeStyle s)
    {
        // Decoration starts on the slab's upper face, y = 0. A style without a case here gets a
        // bare top.
        switch (s)
        {
            case ThemeStyle.Candy:
                for (var i = 0; i < 4; i++)
                {
                    // Four stripes 0.85 wide with gaps of 0.9: the first runs from 2.4 to 3.25,
                    // the last from 7.65 to 8.5.
                    float r0 = 2.4f + i * 1.75f, r1 = r0 + 0.85f;
                    Slab(b, r0, r1, 0, 0.025f, SWEEP - 1.5f, p.Top, i % 2 == 0 ? p.Top : Mix(p.Top, White, 0.5f));
                }
                // With System.Numerics the left matrix acts first: the ball is flattened about its
                // own centre and then moved. The other order would scale its position as well.
                b.AddMesh(Primitives.Sphere(0.16f, 7, 5, p.Jumper.Pad), Matrix4x4.CreateScale(1, 0.7f, 1) * Matrix4x4.CreateTranslation(On(9.0f, 4f, 0.08f)));
                b.AddMesh(Primitives.Sphere(0.13f, 7, 5, p.Wall), Matrix4x4.CreateScale(1, 0.7f, 1) * Matrix4x4.CreateTranslation(On(8.8f, -3.5f, 0.07f)));
                break;
            case ThemeStyle.Garden:
                Slab(b, COLUMN_RADIUS + 0.2f, R - 0.3f, 0, 0.02f, SWEEP - 1f, p.Top, p.Top);
                // Each pair places a tuft of three blades, which lean apart by 0.15 times k. For k
                // = -1 the term k & 1 is also 1, so the outer blades are 0.27 tall and the middle
                // one 0.22.
                foreach (var (r, a) in new[] { (3.2f, -3f), (5.1f, 4.2f), (6.2f, -4.6f), (8.3f, 1.5f), (4.2f, 0.5f) })
                    for (var k = -1; k <= 1; k++)
                        Cone(b, On(r, a + k * 0.9f, 0), Vector3.Normalize(new Vector3(0.15f * k, 1, 0)), 0.07f, 0.22f + 0.05f * (k & 1), 4, Leaf);
                // Five petals in a ring of radius 0.12; 1.257 radians is a fifth of a full turn.
                for (var k = 0; k < 5; k++)
                    b.AddMesh(Primitives.Sphere(0.07f, 5, 3, Petal), Matrix4x4.CreateScale(1, 0.5f, 1) * Matrix4x4.CreateTranslation(On(8.95f, -4f, 0.05f) + new Vector3(0.12f * MathF.Cos(k * 1.257f), 0, 0.12f * MathF.Sin(k * 1.257f))));
                // Takes the same first two arguments as the petals, so the heart stays in the
                // middle of the ring; move them together.
                b.AddMesh(Primitives.Sphere(0.07f, 5, 3, Bloom), Matrix4x4.CreateTranslation(On(8.95f, -4f, 0.08f)));
                break;
            case ThemeStyle.Crystal:
                Slab(b, 3.2f, 8.4f, 0, 0.02f, SWEEP * 0.45f, p.Top, p.Top);
                // The scale turns the radius of 0.16 into h / 2, so a crystal is h tall. Its
                // centre lies at 0.45 h, which sinks the lowest 0.05 h into the slab and leaves no
                // gap beneath.
                foreach (var (r, a, h) in new[] { (8.9f, 4.5f, 0.35f), (9.0f, -3.5f, 0.5f), (2.6f, 0f, 0.3f) })
                    b.AddMesh(Primitives.Sphere(0.16f, 4, 2, Mix(p.Jumper.Pad, White, 0.2f)), Matrix4x4.CreateScale(1, h / 0.16f * 0.5f, 1) * Matrix4x4.CreateTranslation(On(r, a, h * 0.45f)));
                break;
            case ThemeStyle.Harbour:
                for (var i = -2; i <= 2; i++)
                {
                    // Slab takes no angle, so a board is built alone and turned when added. Boards
                    // 2.4 degrees wide, set 2.7 apart, leave a joint of 0.3.
                    var board = new MeshBuilder();
                    Slab(board, COLUMN_RADIUS + 0.15f, R - 0.15f, 0, 0.03f, 2.4f, PlankDark, i % 2 == 0 ? Plank : Mix(Plank, PlankDark, 0.4f));
                    b.AddMesh(board.ToMesh(), Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(i * 2.7f)));
                }
                break;
            case ThemeStyle.Dunes:
                for (var i = 0; i < 3; i++)
                    for (var j = -1; j <= 1; j += 2)
                    {
                        // Rows start at 2.3, 4.7 and 7.1 and are 2.1 deep, which leaves joints of
                        // 0.3.
                        float r0 = 2.3f + i * 2.4f;
                        var tile = new MeshBuilder();
                        // The test swaps sides from row to row: in even rows the j = 1 tile has
                        // the plain colour, in odd rows the j = -1 tile, which makes a
                        // checkerboard.
                        Slab(tile, r0, r0 + 2.1f, 0, 0.03f, SWEEP * 0.42f, Mix(p.Top, p.Platform, 0.3f), i % 2 == (j > 0 ? 0 : 1) ? p.Top : Mix(p.Top, White, 0.25f));
                        // The two tiles sit 0.48 of SWEEP apart and are 0.42 wide, so a joint of
                        // 0.06 of SWEEP runs between them.
                        b.AddMesh(tile.ToMesh(), Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(j * SWEEP * 0.24f)));
                    }
                break;
        }
        if (s == ThemeStyle.Harbour)
        {
            // a bollard at the ring's edge
            b.AddMesh(Primitives.Cylinder(0.14f, 0.32f, 8, Ink), Matrix4x4.CreateTranslation(On(9.05f, 3.8f, 0.16f)));
            // The cap is 0.05 wider than the post and overlaps its top, so the two read as one
            // piece.
            b.AddMesh(Primitives.Cylinder(0.19f, 0.06f, 8, Ink), Matrix4x4.CreateTranslation(On(9.05f, 3.8f, 0.33f)));
        }
    }

    /// <summary>A toxic platform: dark, with the poison's lime glowing in the style's own pattern.</summary>
    private static void Toxic(MeshBuilder b, ThemePalette p, ThemeStyle s)
    {
        // The whole slab is drawn here in the toxic colour, without the edges that Base adds; the
        // patterns lie on top of it.
        Slab(b, COLUMN_RADIUS, R, -T, 0, SWEEP, p.Toxic, p.Toxic);
        switch (s)
        {
            case ThemeStyle.Candy:
            case ThemeStyle.Harbour:
                foreach (var r in new[] { 3.4f, 5.4f, 7.4f })
                    Slab(b, r, r + 0.55f, 0, 0.03f, SWEEP - 2f, ToxicLime, ToxicLime);
                break;
            case ThemeStyle.Garden:
                // The scale leaves the balls 0.05 high above their centres, and the centres are
                // almost level with the slab, so only a shallow puddle shows.
                foreach (var (r, a) in new[] { (3.5f, 2f), (5.3f, -3f), (6.9f, 3f), (8.6f, -1f) })
                    b.AddMesh(Primitives.Sphere(0.28f, 8, 4, ToxicLime), Matrix4x4.CreateScale(1, 0.18f, 1) * Matrix4x4.CreateTranslation(On(r, a, 0.01f)));
                break;
            case ThemeStyle.Crystal:
                foreach (var r in new[] { 3.2f, 5.6f, 8.0f })
                    b.AddMesh(Primitives.Sphere(0.34f, 4, 2, ToxicLime), Matrix4x4.CreateScale(1, 0.12f, 1) * Matrix4x4.CreateTranslation(On(r, 0, 0.02f)));
                break;
            case ThemeStyle.Dunes:
                // A narrow strip runs outwards along the slab, and the three arcs below cross it.
                Slab(b, 2.4f, R - 0.4f, 0, 0.03f, 1.4f, ToxicLime, ToxicLime);
                foreach (var r in new[] { 4.0f, 6.4f, 8.3f })
                    Slab(b, r, r + 0.25f, 0, 0.03f, SWEEP - 3f, ToxicLime, ToxicLime);
                break;
        }
        // Drawn for any style, as a common warning rim. At 0.04 it stands just above the strips,
        // which are 0.03 high.
        Slab(b, R - 0.25f, R, 0, 0.04f, SWEEP - 0.5f, ToxicLime, ToxicLime);
    }

    /// <summary>A jumper's pad and spring on its slab.</summary>
    private static void PadDecor(MeshBuilder b, ThemePalette p, ThemeStyle s)
    {
        // The pad, the mark and the glowing strip share the middle radius 7.05, halfway between
        // 5.4 and 8.7 and between 6.6 and 7.5; shift one and the others have to follow.
        Slab(b, 5.4f, 8.7f, 0, 0.06f, SWEEP - 3f, p.Jumper.Pad, p.Jumper.Glow);
        var mark = s switch
        {
            ThemeStyle.Crystal => Primitives.Sphere(0.3f, 4, 2, p.Jumper.Pad),
            ThemeStyle.Garden => Primitives.Sphere(0.3f, 8, 4, Bloom),
            _ => Primitives.Cylinder(0.3f, 0.05f, 8, p.Jumper.Pad),
        };
        b.AddMesh(mark, Matrix4x4.CreateScale(1, s == ThemeStyle.Crystal ? 0.35f : 1f, 1) * Matrix4x4.CreateTranslation(On(7.05f, 0, 0.1f)));
        // Starts at 0.06, the pad's upper face, so it lies on the pad and not inside it.
        Slab(b, 6.6f, 7.5f, 0.06f, 0.1f, SWEEP - 8f, p.Jumper.Glow, p.Jumper.Glow);
    }

    /// <summary>A side wall in the style's material.</summary>
    private static void WallDecor(MeshBuilder b, ThemePalette p, ThemeStyle s)
    {
        var light = Mix(p.Wall, White, 0.35f);
        var dark = Mix(p.Wall, Color.black, 0.2f);
        switch (s)
        {
            case ThemeStyle.Candy:
                Slab(b, WALL_INNER, R, 0, WALL_HEIGHT - 0.2f, SWEEP - 0.2f, p.Wall, p.Wall);
                Slab(b, WALL_INNER, R, WALL_HEIGHT - 0.2f, WALL_HEIGHT, SWEEP - 0.2f, White, White);
                // The stripe is 0.01 proud of the wall and sweeps 0.1 further, because faces in
                // the same plane would flicker.
                Slab(b, WALL_INNER - 0.01f, R + 0.01f, 0.55f, 0.75f, SWEEP - 0.1f, light, light);
                break;
            case ThemeStyle.Garden:
                Slab(b, WALL_INNER, R, 0, WALL_HEIGHT - 0.15f, SWEEP - 0.2f, Leaf, p.Wall);
                // The bushes are centred on the wall's upper face, so their lower halves are
                // hidden in it and 0.27 stands out above.
                foreach (var r in new[] { 5.2f, 6.7f, 8.2f })
                    b.AddMesh(Primitives.Sphere(0.45f, 7, 4, Mix(Leaf, p.Top, 0.3f)), Matrix4x4.CreateScale(1.4f, 0.6f, 1) * Matrix4x4.CreateTranslation(On(r, 0, WALL_HEIGHT - 0.15f)));
                break;
            case ThemeStyle.Crystal:
                Slab(b, WALL_INNER, R, 0, WALL_HEIGHT, SWEEP - 0.2f, p.Wall, light);
                foreach (var r in new[] { 5.6f, 7.6f })
                    b.AddMesh(Primitives.Sphere(0.42f, 4, 2, light), Matrix4x4.CreateScale(1, 1.8f, 0.8f) * Matrix4x4.CreateTranslation(On(r, 0, WALL_HEIGHT + 0.2f)));
                break;
            case ThemeStyle.Harbour:
                // Planks 0.47 high at steps of 0.5 leave gaps of 0.03; the top one ends at 1.47.
                for (var i = 0; i < 3; i++)
                    Slab(b, WALL_INNER, R, i * 0.5f, i * 0.5f + 0.47f, SWEEP - 0.2f, i % 2 == 0 ? Plank : PlankDark, Plank);
                Slab(b, WALL_INNER - 0.02f, R + 0.02f, 0.2f, 0.28f, SWEEP, Ink, Ink);
                break;
            case ThemeStyle.Dunes:
                for (var i = 0; i < 4; i++)
                    for (var j = 0; j < 2; j++)
                    {
                        var brick = new MeshBuilder();
                        // A course has two bricks, each given half of the wall's sweep less 0.3
                        // for the joint.
                        var half = (SWEEP - 0.4f) / 2;
                        Slab(brick, WALL_INNER, R, i * 0.375f, i * 0.375f + 0.35f, half - 0.3f, i % 2 == j ? p.Wall : dark, light);
                        // Even courses are turned by -0.3 and odd ones by +0.3, so the upright
                        // joints do not line up. The builder is new for each brick because the
                        // turn applies to a whole mesh.
                        b.AddMesh(brick.ToMesh(), Matrix4x4.CreateFromQuaternion(MathUtil.Yaw((j - 0.5f) * half + (i % 2) * 0.6f - 0.3f)));
                    }
                break;
        }
    }

    /// <summary>A two-unit column piece (from −1 to 1).</summary>
    private static void PostDecor(MeshBuilder b, ThemePalette p, ThemeStyle s)
    {
        var c = p.Column;
        switch (s)
        {
            case ThemeStyle.Candy:
                for (var i = 0; i < 8; i++)
                {
                    // Eight wedges of 45 degrees close the circle, and as their number is even the
                    // two colours also alternate where the last meets the first.
                    var face = new MeshBuilder();
                    Slab(face, 0, COLUMN_RADIUS, -1f, 1f, 45f, i % 2 == 0 ? c : Mix(p.Platform, White, 0.25f), c);
                    b.AddMesh(face.ToMesh(), Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(45f * i)));
                }
                break;
            case ThemeStyle.Garden:
                Prism(b, COLUMN_RADIUS, -1f, 1f, 10, Mix(c, White, 0.5f), c);
                foreach (var (y, a) in new[] { (-0.55f, 20f), (0.1f, 140f), (0.6f, 260f) })
                    b.AddMesh(Primitives.Box(new Vector3(0.05f, 0.08f, 0.4f), Ink), Matrix4x4.CreateTranslation(On(COLUMN_RADIUS, a, y)));
                // The pitch is in radians, about 14 degrees, unlike MathUtil.Yaw, which is given
                // degrees. The ring is tilted before it is raised, so it leans about its own
                // centre.
                b.AddMesh(Primitives.Torus(COLUMN_RADIUS + 0.04f, 0.06f, 16, 4, Leaf), Matrix4x4.CreateFromYawPitchRoll(0, 0.25f, 0) * Matrix4x4.CreateTranslation(0, 0.2f, 0));
                break;
            case ThemeStyle.Crystal:
                Prism(b, COLUMN_RADIUS, -1f, 1f, 6, c, c);
                // The collar ends at 0.95, short of the piece's end at 1, so it stays within its
                // own piece.
                Prism(b, COLUMN_RADIUS + 0.08f, 0.75f, 0.95f, 6, Mix(p.Wall, White, 0.4f), Mix(p.Wall, White, 0.4f), 30);
                break;
            case ThemeStyle.Harbour:
                // The halves meet at 0, so stacked pieces carry on the red and white bands, one
                // unit each.
                Prism(b, COLUMN_RADIUS, -1f, 0f, 12, Color.FromHex("#E63946"), c);
                Prism(b, COLUMN_RADIUS, 0f, 1f, 12, White, c);
                break;
            case ThemeStyle.Dunes:
                Prism(b, COLUMN_RADIUS, -1f, 1f, 9, Mix(c, Color.black, 0.72f), Mix(c, Color.black, 0.7f));
                break;
        }
    }

    /// <summary>The dunes' column seams, drawn unlit so they glow.</summary>
    private static void PostGlow(MeshBuilder b, ThemePalette p)
    {
        // The seams reach 0.02 into the column and stand 0.03 out of it, so they stay visible on
        // its dark faces. They cover 150 of the 360 degrees.
        foreach (var (y, a) in new[] { (-0.4f, 0f), (0.45f, 80f) })
            Slab(b, COLUMN_RADIUS - 0.02f, COLUMN_RADIUS + 0.03f, y, y + 0.06f, 150f, p.Platform, p.Platform);
        _ = p;
    }

    /// <summary>
    /// A window on the column's +x side. It grows by 0.55 per unit of height, and variant 0 has
    /// pale blue glass, any other value warm yellow. The dunes get only the dark frame here, as
    /// their glass comes from Lantern.
    /// </summary>
    private static void Window(MeshBuilder b, ThemePalette p, ThemeStyle s, int height, int variant)
    {
        var r = COLUMN_RADIUS + 0.03f;
        var frame = Mix(p.Wall, White, 0.2f);
        var glass = variant == 0 ? Color.FromHex("#BDE7FF") : Color.FromHex("#FFE9A8");
        var h = height * 0.55f;
        var mid = 0.3f + h / 2;
        switch (s)
        {
            case ThemeStyle.Candy:
            case ThemeStyle.Harbour:
                // round portholes, one above the other in a tall window
                var rings = height == 3 ? 2 : 1;
                // Only a height of exactly 3 has two portholes, at y = 0.55 and 1.4. A single one
                // sits at mid, for instance 0.85 for height 2.
                for (var i = 0; i < rings; i++)
                {
                    var y = rings == 1 ? mid : 0.55f + i * 0.85f;
                    // The quarter turn lays the ring's upright axis along x, so that the porthole
                    // faces away from the column.
                    var at = Matrix4x4.CreateFromYawPitchRoll(0, 0, MathF.PI / 2) * Matrix4x4.CreateTranslation(r + 0.06f, y, 0);
                    b.AddMesh(Primitives.Torus(0.3f, 0.07f, 14, 4, s == ThemeStyle.Harbour ? Brass : frame), at);
                    // The glass has radius 0.27 while the ring's opening is 0.23, so its edge is
                    // hidden inside the ring.
                    b.AddMesh(Primitives.Cylinder(0.27f, 0.04f, 14, glass), at);
                }
                break;
            case ThemeStyle.Garden:
                Slab(b, r, r + 0.12f, 0.25f, 0.25f + h, 22f, Plank, Plank);
                // The glass starts at the frame's outer face and is 0.08 shorter at both ends: for
                // height 1 the frame spans 0.25 to 0.8 and the glass 0.33 to 0.72.
                Slab(b, r + 0.12f, r + 0.14f, 0.33f, 0.17f + h, 16f, glass, glass);
                Cone(b, new Vector3(r + 0.08f, 0.25f + h, 0), Vector3.UnitY, 0.42f, 0.28f, 4, Leaf);
                break;
            case ThemeStyle.Crystal:
                var at2 = Matrix4x4.CreateScale(1, h / 0.6f, 1) * Matrix4x4.CreateFromYawPitchRoll(0, 0, MathF.PI / 2) * Matrix4x4.CreateTranslation(r + 0.05f, mid, 0);
                b.AddMesh(Primitives.Cylinder(0.42f, 0.1f, 4, frame), at2);
                // The glass is narrower than the frame but deeper, 0.14 against 0.1, so it shows
                // through the front.
                b.AddMesh(Primitives.Cylinder(0.34f, 0.14f, 4, glass), at2);
                break;
            case ThemeStyle.Dunes:
                Slab(b, r, r + 0.1f, 0.25f, 0.25f + h, 20f, Ink, Ink);
                break;
        }
    }

    /// <summary>The dunes' window is a lantern: its glass is lit.</summary>
    private static void Lantern(MeshBuilder b, int height, int variant)
    {
        // The radius and the height factor repeat those in Window. Change them together, or the
        // flame will no longer sit on the front of the dark frame, at r + 0.1.
        var r = COLUMN_RADIUS + 0.03f;
        var h = height * 0.55f;
        var flame = variant == 0 ? Color.FromHex("#FFB347") : Color.FromHex("#FFE066");
        Slab(b, r + 0.1f, r + 0.12f, 0.33f, 0.17f + h, 14f, flame, flame);
    }

    /// <summary>
    /// A hanging on the column's +x side. Variant 0 uses the platform's colour and any other value
    /// the jumper pad's.
    /// </summary>
    private static void Banner(MeshBuilder b, ThemePalette p, ThemeStyle s, int size, int variant)
    {
        var r = COLUMN_RADIUS + 0.05f;
        var cloth = variant == 0 ? p.Platform : p.Jumper.Pad;
        // The upper edge is fixed, so a larger size makes the banner longer downwards.
        var top = 1.7f;
        switch (s)
        {
            case ThemeStyle.Candy:
                Slab(b, r, r + 0.04f, top, top + 0.05f, 14f * size, Ink, Ink);
                // Gives 2 * size + 1 flags, 5 degrees apart: size 1 has a coloured one between two
                // white ones under a 14-degree cord. The half turn points the cones down.
                for (var i = -size; i <= size; i++)
                    b.AddMesh(Primitives.Cone(0.16f, 0.34f, 3, i % 2 == 0 ? cloth : White),
                        Matrix4x4.CreateFromYawPitchRoll(0, 0, MathF.PI) * Matrix4x4.CreateScale(0.35f, 1, 1) * Matrix4x4.CreateTranslation(On(r + 0.06f, i * 5f, top - 0.17f)));
                break;
            case ThemeStyle.Garden:
                b.AddMesh(Primitives.Sphere(0.3f * size, 6, 4, Leaf), Matrix4x4.CreateScale(0.25f, 1.3f, 0.7f) * Matrix4x4.CreateTranslation(r + 0.08f, top - 0.45f * size, 0));
                b.AddMesh(Primitives.Box(new Vector3(0.04f, 0.5f * size, 0.04f), Soil), Matrix4x4.CreateTranslation(r + 0.12f, top - 0.3f * size, 0));
                break;
            case ThemeStyle.Crystal:
                Slab(b, r, r + 0.05f, top - 0.7f * size, top, 9f * size, cloth, cloth);
                // The tip's centre lies half its length, 0.2 * size, below the hem, so its broad
                // end meets the cloth.
                b.AddMesh(Primitives.Cone(0.14f * size, 0.4f * size, 4, Mix(p.Wall, White, 0.45f)), Matrix4x4.CreateFromYawPitchRoll(0, 0, MathF.PI) * Matrix4x4.CreateTranslation(r + 0.1f, top - 0.7f * size - 0.2f * size, 0));
                break;
            case ThemeStyle.Harbour:
                Slab(b, r, r + 0.05f, top - 0.6f * size, top, 10f * size, White, White);
                // Of the four fields only (0, 0) and (1, 1) get a box; the white flag behind shows
                // through as the other two.
                for (var i = 0; i < 2; i++)
                    for (var j = 0; j < 2; j++)
                        if ((i + j) % 2 == 0)
                            b.AddMesh(Primitives.Box(new Vector3(0.02f, 0.3f * size, 0.42f * size), cloth), Matrix4x4.CreateTranslation(r + 0.07f, top - 0.15f * size - i * 0.3f * size, (j - 0.5f) * 0.42f * size));
                break;
            case ThemeStyle.Dunes:
                var at = Matrix4x4.CreateFromYawPitchRoll(0, 0, MathF.PI / 2) * Matrix4x4.CreateTranslation(r + 0.08f, top - 0.45f * size, 0);
                b.AddMesh(Primitives.Cylinder(0.28f * size, 0.05f, 10, Color.FromHex("#FFD23F")), at);
                // Eight rays, an eighth of a turn apart. A ray is first moved out from the centre,
                // then turned about x, then put on the column; turning it first would leave the
                // rays in one place.
                for (var k = 0; k < 8; k++)
                    b.AddMesh(Primitives.Box(new Vector3(0.03f, 0.12f * size, 0.05f), Color.FromHex("#FF9F1C")),
                        Matrix4x4.CreateTranslation(0, 0.36f * size, 0) * Matrix4x4.CreateRotationX(k * MathF.PI / 4) * Matrix4x4.CreateTranslation(r + 0.09f, top - 0.45f * size, 0));
                break;
        }
    }
}
