/*
 * Shows the tower's themes side by side, each as a sky card with a small slice of tower before it
 * and a title near its foot. Themes picks a look and a skin per card and places the three parts;
 * Sky makes the card, and BuildSlice fills the tower from the Slice table with the same sector
 * recipes the palette and exhibits use. Only the skin differs between the slices, which makes the
 * themes comparable.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.Level;

namespace Quellmoor.Scenes;

public static partial class GalleryScene
{
    // A slice of tower per theme: three sectors of three layers, the column behind, in front of the theme's sky.
    private static readonly LayerData.SectorType[][] Slice =
    [
        [LayerData.SectorType.Jumper, LayerData.SectorType.Basic, LayerData.SectorType.Danger],
        [LayerData.SectorType.Basic, LayerData.SectorType.Absent, LayerData.SectorType.SideWall],
        [LayerData.SectorType.Danger, LayerData.SectorType.Basic, LayerData.SectorType.Basic],
    ];

    private const float THEME_SCALE = 0.37f, CARD_W = 3.15f, CARD_H = 5.6f;

    private static void Themes(Transform parent, AssetsManager a, float top)
    {
        var holder = new GameObject("Themes", parent).transform;
        var n = Math.Min(5, ThemeLooks.All.Length); // the catalogue's themes
        for (var i = 0; i < n; i++)
        {
            var look = ThemeLooks.All[i];
            // With fewer skins than looks, the last skin is repeated; the array needs at least one
            // entry.
            var skin = a.skins[Math.Min(i, a.skins.Length - 1)];
            // Centres the row on zero: with five cards the pitch is 3.23, so the first stands at
            // -6.46 and the third at 0.
            var z = (i - (n - 1) / 2f) * (CARD_W + 0.08f);
            Sky(holder, skin, new Vector3(0, top - CARD_H / 2, z), new Vector2(CARD_W, CARD_H));
            var tower = new GameObject("Theme " + look.Title, holder).transform;
            // Rings lie 2 units apart before scaling, so the third ends up 4 * 0.37 = 1.48 below
            // this point, still well inside the card.
            tower.position = new Vector3(0, top - 1.3f, z);
            tower.localScale = new Vector3(THEME_SCALE, THEME_SCALE, THEME_SCALE);
            BuildSlice(a, skin, tower);
            Label(holder, look.Title, new Vector3(0, top - CARD_H + 0.45f, z), 0.3f, Color.FromHex("#2B2F4A"));
        }
    }

    private static void BuildSlice(AssetsManager a, AssetsSkin skin, Transform tower)
    {
        for (var layer = 0; layer < Slice.Length; layer++)
        {
            var ring = new GameObject("Layer" + layer, tower).transform;
            ring.localPosition = new Vector3(0, -2f * layer, 0);
            for (var k = 0; k < Slice[layer].Length; k++)
            {
                var type = Slice[layer][k];
                // A kind without a recipe adds no piece, which leaves a gap in the ring.
                if (SectorKinds.Of(type).build is not { } build) continue;
                // The sector directly above decides whether this one is built as covered, so a row
                // of Slice must be at least as long as the one below it. The top layer counts as
                // having nothing above.
                var above = layer > 0 ? Slice[layer - 1][k] : LayerData.SectorType.Absent;
                var piece = new GameObject("Sector", ring).transform;
                piece.localRotation = MathUtil.Yaw(15f * (k - 1));
                build(new SectorBuild(a, skin, piece, Layer.IsPlatformSize(above)));
            }
        }
        // Posts stand at 1, -1, -3 and -5, reaching past the rings at 0, -2 and -4 at both ends.
        for (var i = 0; i < 4; i++)
        {
            var post = skin.post?.Instantiate(tower);
            if (post is null) continue;
            post.transform.localPosition = new Vector3(0, 1f - 2f * i, 0);
            post.transform.localRotation = MathUtil.Yaw(7.5f * i);
        }
        if (skin.window2x2.Length > 0) skin.window2x2[0].Instantiate(tower).transform.localPosition = new Vector3(0, -2f, 0);
        if (skin.banner2x2.Length > 0) skin.banner2x2[0].Instantiate(tower).transform.localRotation = MathUtil.Yaw(-28);
        // Takes the second banner, hence the test for more than one.
        if (skin.banner1x1.Length > 1) skin.banner1x1[1].Instantiate(tower).transform.localRotation = MathUtil.Yaw(28);
    }

    /// <summary>
    /// Made on first use and kept, since the cards share its shape and differ only in colours and
    /// scale.
    /// </summary>
    private static Mesh? skyQuad;

    /// <summary>A card of the theme's sky gradient, standing behind its slice of tower.</summary>
    private static void Sky(Transform parent, AssetsSkin skin, Vector3 centre, Vector2 size)
    {
        skyQuad ??= Primitives.Quad(1, 1);
        var go = new GameObject("Sky " + skin.name, parent);
        go.transform.position = Toward(centre, -6);
        go.transform.rotation = ViewRotation;
        go.transform.localScale = new Vector3(size.X, size.Y, 1);
        // Each card needs its own mesh because the gradient lives in the vertex colours: top
        // colour above zero, bottom colour elsewhere, blended across the quad.
        var mesh = new Mesh("sky " + skin.name)
        {
            vertices = skyQuad.vertices,
            triangles = skyQuad.triangles,
            normals = skyQuad.normals,
            uv = skyQuad.uv,
            colors = skyQuad.vertices.Select(v => v.Y > 0 ? skin.backgroundTop : skin.backgroundBottom).ToArray(),
        };
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("sky", Color.white) { unlit = true, doubleSided = true };
    }
}
