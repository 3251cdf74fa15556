using System.Numerics;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// The pieces the result, skins and unlock windows are laid out from: live character previews, theme pictures,
/// number chips, the progress bar and the podium. Positions are in card units, (0, 0) at the card's centre.
/// </summary>
public static class ResultPieces
{
    public static readonly Color Night = Color.FromHex("#34407A");
    public static readonly Color NightLight = Color.FromHex("#46559A");
    public static readonly Color ChipColor = Color.FromHex("#EEF2FA");
    public static readonly Color Track = Color.FromHex("#DDE3F0");

    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>The text of a key for a layout: localized once the tables are loaded, else the key itself.</summary>
    public static string T(string key, params string[] parameters) =>
        Game.HasInstance && Game.Instance.GameLocalization is { } loc && loc.HasKey(key) ? loc.Localize(key, parameters) : key;

    /// <summary>
    /// A character shown live through its own camera into a square picture of about twice its size in window
    /// pixels at the default window (540 wide), filmed every third frame.
    /// </summary>
    public static CharacterAnimationController Character(Transform parent, string name, Vector2 position, float size)
    {
        var go = new GameObject(name, parent);
        UiKit.Place(go, Centre, position, new Vector2(size));
        var raw = go.AddComponent<RawImage>();
        raw.raycastTarget = false;
        var c = go.AddComponent<CharacterAnimationController>();
        c.rawImage = raw;
        c.textureSize = size <= 300 ? 256 : 384;
        go.AddComponent<PreviewFraming>();
        return c;
    }

    /// <summary>
    /// Widens a preview's view so that a character's jumps and waves stay inside its picture, and films it every
    /// third frame, neighbouring previews on different frames: 20 pictures a second still read as smooth motion,
    /// and a window's three characters cost one camera pass a frame instead of three (each pass switches the render
    /// target and waits for the rasteriser, which is what previews cost most on a software renderer).
    /// </summary>
    public sealed class PreviewFraming : Component
    {
        public const int EVERY = 3;
        private static int made;

        public float fieldOfView = 38;
        private int phase;
        private Camera? cam;

        protected override void Start()
        {
            phase = made++ % EVERY;
            cam = GetComponent<CharacterAnimationController>()?.camera;
            if (cam is not null) cam.fieldOfView = fieldOfView;
        }

        protected override void LateUpdate()
        {
            if (cam is not null && !cam.IsDestroyed) cam.enabled = Time.frameCount % EVERY == phase;
        }
    }

    /// <summary>A theme's picture in a rounded white frame.</summary>
    public static ThemeImageView ThemePicture(Transform parent, string name, Vector2 position, float size)
    {
        var frame = UiKit.Image(parent, name, Color.white, 40);
        UiKit.Place(frame.gameObject, Centre, position, new Vector2(size));
        var picture = UiKit.Image(frame.transform, "Picture", Track, 30);
        UiKit.Place(picture.gameObject, Centre, Vector2.Zero, new Vector2(size - 28));
        var view = frame.gameObject.AddComponent<ThemeImageView>();
        view.skins = ThemePictures.All();
        view.container = picture;
        return view;
    }

    /// <summary>A rounded chip with an icon and a number; returns the number's label.</summary>
    public static Text Chip(Transform parent, string name, Texture icon, Vector2 position, Vector2 size, string value = "0")
    {
        var chip = UiKit.Image(parent, name, ChipColor, size.Y / 2);
        UiKit.Place(chip.gameObject, Centre, position, size);
        var ic = UiKit.Image(chip.transform, "Icon", Color.white);
        ic.texture = icon;
        ic.preserveAspect = true;
        var s = size.Y * 0.78f;
        UiKit.Place(ic.gameObject, new Vector2(0, 0.5f), new Vector2(size.Y * 0.52f, 0), new Vector2(s));
        var text = UiKit.FitLabel(chip.transform, "Value", value, (int)(size.Y * 0.5f), UiKit.Ink);
        var tr = UiKit.Rect(text.gameObject);
        tr.anchorMin = Vector2.Zero;
        tr.anchorMax = Vector2.One;
        tr.offsetMin = new Vector2(size.Y * 0.95f, 6);
        tr.offsetMax = new Vector2(-18, -6);
        return text;
    }

    /// <summary>A text laid in a box of the card.</summary>
    public static Text Text(Transform parent, string name, Vector2 position, Vector2 size, int fontSize, Color color, string text = "")
    {
        var t = UiKit.FitLabel(parent, name, text, fontSize, color);
        UiKit.Place(t.gameObject, Centre, position, size);
        return t;
    }

    /// <summary>
    /// The progress from this level to the next: the level numbers in two badges and a bar of the full width
    /// between them that fills from the left (without <paramref name="levels"/>, the bar alone). Returns the fill,
    /// the percentage, and the two numbers.
    /// </summary>
    public static (Image bar, Text percent, Text before, Text current) Progress(Transform parent, Vector2 position, bool levels = true)
    {
        var root = new GameObject("Progress", parent);
        UiKit.Place(root, Centre, position, new Vector2(900, 200));
        var track = UiKit.Image(root.transform, "Track", Track, 30);
        UiKit.Place(track.gameObject, Centre, new Vector2(0, -30), new Vector2(ResultWindow.PROGRESS_WIDTH + 12, 60));
        var bar = UiKit.Image(track.transform, "ProgressBar", UiKit.Go, 24);
        var br = UiKit.Rect(bar.gameObject);
        br.anchorMin = br.anchorMax = new Vector2(0, 0.5f);
        br.pivot = new Vector2(0, 0.5f);
        br.anchoredPosition = new Vector2(6, 0);
        br.sizeDelta = new Vector2(0, 48);
        var before = Badge(root.transform, "BeforeLevel", new Vector2(-395, -30), UiKit.Go);
        var current = Badge(root.transform, "CurrentLevel", new Vector2(395, -30), UiKit.Muted);
        if (!levels)
            foreach (var n in new[] { "BeforeLevelLip", "BeforeLevel", "CurrentLevelLip", "CurrentLevel" })
                root.transform.Find(n)?.gameObject.SetActive(false);
        var percent = Text(root.transform, "PercentText", new Vector2(0, 50), new Vector2(400, 90), 68, UiKit.Ink, "0%");
        return (bar, percent, before, current);
    }

    private static Text Badge(Transform parent, string name, Vector2 position, Color color)
    {
        var lip = UiKit.Image(parent, name + "Lip", UiKit.Darker(color), 55);
        UiKit.Place(lip.gameObject, Centre, position + new Vector2(0, -8), new Vector2(110));
        var badge = UiKit.Image(parent, name, color, 55);
        UiKit.Place(badge.gameObject, Centre, position, new Vector2(110));
        var t = UiKit.FitLabel(badge.transform, "Number", "1", 56, UiKit.Paper);
        UiKit.Rect(t.gameObject).Stretch(10);
        return t;
    }

    /// <summary>A big button whose label is followed by a coin and a price; returns the button, its label and the price.</summary>
    public static (Button button, Text label, Text price) PriceButton(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var button = UiKit.BigButton(parent, name, "", color, null, size);
        UiKit.Place(button.gameObject, Centre, position, size);
        var face = button.transform.Find("Face")!;
        var label = button.GetComponentInChildren<Text>(true)!;
        var lr = UiKit.Rect(label.gameObject);
        lr.anchorMin = Vector2.Zero;
        lr.anchorMax = new Vector2(0.6f, 1);
        lr.offsetMin = new Vector2(30, 14);
        lr.offsetMax = new Vector2(-6, -14);
        var coin = UiKit.Image(face, "Coin", Color.white);
        coin.texture = Icons.Coin;
        UiKit.Place(coin.gameObject, new Vector2(0.6f, 0.5f), new Vector2(42, 0), new Vector2(size.Y * 0.52f));
        var price = UiKit.FitLabel(face, "Price", "0", 64, UiKit.Paper, TextAnchor.MiddleLeft);
        price.outlineColor = UiKit.Darker(color, 0.5f).WithAlpha(0.55f);
        var pr = UiKit.Rect(price.gameObject);
        pr.anchorMin = new Vector2(0.6f, 0);
        pr.anchorMax = Vector2.One;
        pr.offsetMin = new Vector2(42 + size.Y * 0.32f, 14);
        pr.offsetMax = new Vector2(-24, -14);
        return (button, label, price);
    }

    /// <summary>A big button placed on the card; returns it and its label.</summary>
    public static (Button button, Text label) Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, Texture? icon = null)
    {
        var button = UiKit.BigButton(parent, name, "", color, null, size, icon: icon);
        UiKit.Place(button.gameObject, Centre, position, size);
        return (button, button.GetComponentInChildren<Text>(true)!);
    }
}
