using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.UI;
using Quellmoor.UI.Map;

namespace Quellmoor.Scenes;

/// <summary>
/// The map's world: a little round island that rolls under the player's vertical drag, with the five characters
/// standing along a path over its crown, 40° apart, and each one's coin label above its head. Character 1 stands
/// on the front slope at first with the second behind it; dragging down brings the next ones over the crown.
/// </summary>
public static class MapIsland
{
    public const float RADIUS = 6f;
    public const float CHARACTER_STEP = 40f;
    /// <summary>Where character 1 stands: a little in front of the crown, so the next one shows behind it.</summary>
    public const float FIRST_SPOT = -24f;
    /// <summary>A drag of the whole screen height, over a second at 60 frames a second, turns the island by about 150°.</summary>
    public const float SCROLL_SPEED = 9000f;
    public const float CHARACTER_SCALE = 2.3f;

    private static readonly Color Grass = Color.FromHex("#7BD66B");
    private static readonly Color Sand = Color.FromHex("#E9B872"), Trunk = Color.FromHex("#9A6B47");
    private static readonly Color Leaves = Color.FromHex("#36A865"), Rock = Color.FromHex("#B9B6C9");
    private static readonly Color[] Petals = [Color.FromHex("#FF6F91"), Color.FromHex("#FFD166"), Color.FromHex("#FFFFFF"), Color.FromHex("#8EC5FF")];

    /// <summary>Builds the world, the labels' canvas and the input; returns the controller.</summary>
    public static MapController Build(int themeId)
    {
        var root = new GameObject("MapWorld");
        var palette = ThemePalette.ForTheme(themeId);

        var camGo = new GameObject("Main Camera", root.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42;
        cam.SetBackgroundGradient(palette.SkyTop, palette.SkyBottom);
        camGo.transform.position = new Vector3(0, 15.5f, -19f);
        camGo.transform.LookAt(new Vector3(0, 4.6f, 0));

        var sunGo = new GameObject("Sun", root.transform);
        sunGo.AddComponent<Light>().intensity = 1.05f;
        sunGo.transform.rotation = MathUtil.Euler(48, -35, 0);
        RenderSettings.ambientLight = new Color(0.6f, 0.6f, 0.66f);

        Clouds(root.transform);

        var island = new GameObject("Island", root.transform);
        Ground(island.transform);
        Decorate(island.transform);

        var labels = UiKit.Canvas("MapLabels", sortingOrder: -1);
        for (var k = 1; k <= 5; k++) Character(island.transform, labels.transform, (CharSkins)k);

        var spinner = island.AddComponent<TargetSpinner>();
        spinner.rotationAxis = -Vector3.UnitX;
        spinner.minAngle = 0;
        spinner.maxAngle = CHARACTER_STEP * 4;

        var input = new GameObject("MapInput", root.transform);
        var controller = input.AddComponent<MapController>();
        controller.scroller = input.AddComponent<MouseScroller>();
        controller.spinner = spinner;
        controller.cam = cam;
        controller.scrollSpeed = SCROLL_SPEED;
        return controller;
    }

    /// <summary>A pivot that stands at <paramref name="along"/>° over the crown (towards the back) and <paramref name="side"/>° to the right.</summary>
    private static Transform Spot(Transform island, string name, float along, float side)
    {
        var pivot = new GameObject(name, island).transform;
        pivot.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, along * MathUtil.Deg2Rad)
                              * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * MathUtil.Deg2Rad);
        return pivot;
    }

    private static void Ground(Transform island)
    {
        SkinKit.Part("Ground", island, SkinKit.Shared("map ground", () => Primitives.Sphere(RADIUS, 28, 18, Grass)), Vector3.Zero);
        // stepping stones from one character to the next
        var stone = SkinKit.Shared("map stone", () => Primitives.Cylinder(0.42f, 0.16f, 9, Sand));
        for (var a = FIRST_SPOT - 30; a <= FIRST_SPOT + CHARACTER_STEP * 4 + 30; a += 7.5f)
        {
            if (MathF.Abs(MathF.IEEERemainder(a - FIRST_SPOT, CHARACTER_STEP)) < 8) continue; // the stands take these
            var spot = Spot(island, "Stone", a, MathF.Sin(a * 0.11f) * 3f);
            SkinKit.Part("Stone", spot, stone, new Vector3(0, RADIUS, 0), new Vector3(0, a * 3, 0));
        }
    }

    private static void Decorate(Transform island)
    {
        var rnd = new Random(7);
        for (var i = 0; i < 16; i++)
        {
            var along = i * 22.5f + rnd.Next(-6, 7);
            var side = (i % 2 == 0 ? 1 : -1) * (22 + rnd.Next(0, 30));
            var spot = Spot(island, "Decor" + i, along, side);
            switch (i % 4)
            {
                case 0 or 2: Tree(spot, 0.6f + (float)rnd.NextDouble() * 0.35f); break;
                case 1: SkinKit.Part("Rock", spot, SkinKit.Shared("map rock", () => Primitives.Sphere(0.55f, 7, 5, Rock)),
                    new Vector3(0, RADIUS, 0), null, new Vector3(1.2f, 0.7f, 1f)); break;
                default: Flowers(spot, rnd); break;
            }
        }
    }

    private static void Tree(Transform spot, float size)
    {
        SkinKit.Part("Trunk", spot, SkinKit.Shared("map trunk", () => Primitives.Cylinder(0.18f, 1.2f, 7, Trunk)),
            new Vector3(0, RADIUS + 0.5f * size, 0), null, new Vector3(size));
        SkinKit.Part("Crown", spot, SkinKit.Shared("map crown", () => Primitives.Cone(0.9f, 1.9f, 8, Leaves)),
            new Vector3(0, RADIUS + 1.7f * size, 0), null, new Vector3(size));
    }

    private static void Flowers(Transform spot, Random rnd)
    {
        for (var f = 0; f < 4; f++)
        {
            var color = Petals[rnd.Next(Petals.Length)];
            var x = (f - 1.5f) * 0.35f;
            SkinKit.Part("Flower", spot, SkinKit.Shared("map flower " + color, () => Primitives.Sphere(0.16f, 6, 4, color)),
                new Vector3(x, RADIUS + 0.12f, (f % 2) * 0.3f));
        }
    }

    private static void Clouds(Transform root)
    {
        var white = Color.FromHex("#FFFFFF");
        var puff = SkinKit.Shared("map cloud", () => Primitives.Sphere(1f, 10, 7, white));
        var spots = new[] { new Vector3(-9, 13, 6), new Vector3(8.5f, 15, 9), new Vector3(-6, 18, 14), new Vector3(10, 10.5f, 4) };
        foreach (var at in spots)
        {
            var cloud = new GameObject("Cloud", root).transform;
            cloud.localPosition = at;
            SkinKit.Part("Puff", cloud, puff, Vector3.Zero, null, new Vector3(1.6f, 1f, 1.1f));
            SkinKit.Part("Puff", cloud, puff, new Vector3(1.3f, -0.2f, 0), null, new Vector3(1.1f, 0.8f, 0.9f));
            SkinKit.Part("Puff", cloud, puff, new Vector3(-1.2f, -0.25f, 0), null, new Vector3(1f, 0.7f, 0.8f));
        }
    }

    private static void Character(Transform island, Transform labels, CharSkins id)
    {
        var k = (int)id;
        var spot = Spot(island, "Spot" + k, FIRST_SPOT + (k - 1) * CHARACTER_STEP, 0);
        var go = new GameObject("MapChar " + id, spot);
        go.transform.localPosition = new Vector3(0, RADIUS + 0.1f, 0);
        var collider = go.AddComponent<SphereCollider>();
        collider.center = new Vector3(0, 1.3f, 0);
        collider.radius = 1.6f;
        // the body holds the character and its stand, which show only for an owned character
        var body = new GameObject("Body", go.transform);
        SkinKit.Part("Stand", body.transform, SkinKit.Shared("map stand", () => Primitives.Cylinder(1.5f, 0.2f, 18, Color.FromHex("#FFF4D6"))),
            new Vector3(0, -0.08f, 0));
        var model = CharacterSkins.All[k - 1].Instantiate(body.transform);
        model.transform.localScale = new Vector3(CHARACTER_SCALE);
        model.transform.localRotation = MathUtil.Yaw(72); // looks at the camera, a little to the side

        var ch = go.AddComponent<MapChar>();
        ch.ID = id;
        ch.body = body;
        ch.canvas = Label(labels, id);
        ch.island = island;
        ch.islandRadius = RADIUS;
        ch.text = ch.canvas.GetComponentInChildren<Text>(true);
    }

    /// <summary>A white pill with a coin and the amount, drawn over the character's head.</summary>
    private static GameObject Label(Transform labels, CharSkins id)
    {
        var pill = UiKit.Image(labels, "CoinLabel " + id, UiKit.Paper.WithAlpha(0.95f), 40);
        UiKit.Place(pill.gameObject, Vector2.Zero, Vector2.Zero, new Vector2(200, 80));
        pill.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var coin = UiKit.Image(pill.transform, "Coin", Color.white);
        coin.texture = Icons.Coin;
        UiKit.Place(coin.gameObject, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(56, 56));
        var text = UiKit.Label(pill.transform, "Amount", "0", 48, UiKit.Ink);
        UiKit.Place(text.gameObject, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(130, 70));
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }
}
