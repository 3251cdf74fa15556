using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// The pieces the meta screens share beyond <see cref="UiKit"/>: the coin icon, framed panels and the colours of
/// the result, skins and map windows. Canvas units of the 1080×1920 reference; y up.
/// </summary>
public static class MetaKit
{
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color GoldDark = Color.FromHex("#E89B1A");
    public static readonly Color Sky = Color.FromHex("#4D8DFF");
    public static readonly Color SkyDark = Color.FromHex("#2F6BDB");
    public static readonly Color Mint = Color.FromHex("#2FCB8E");
    public static readonly Color MintDark = Color.FromHex("#1E9E6C");
    public static readonly Color Berry = Color.FromHex("#EF476F");
    public static readonly Color Cream = Color.FromHex("#FFF8EC");
    public static readonly Color Soft = Color.FromHex("#EEF2FA");
    public static readonly Color Muted = Color.FromHex("#8A8FA8");
    /// <summary>The player's own row on a podium.</summary>
    public static readonly Color PlayerRow = new(251 / 255f, 252 / 255f, 57 / 255f, 1f);

    /// <summary>A gold coin: a rim, a face and a shine, all round.</summary>
    public static Image Coin(Transform parent, string name, float size)
    {
        var rim = UiKit.Image(parent, name, GoldDark, size / 2);
        UiKit.Rect(rim.gameObject).sizeDelta = new Vector2(size);
        var face = UiKit.Image(rim.transform, "Face", Gold, size * 0.36f);
        UiKit.Place(face.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.72f));
        var shine = UiKit.Image(rim.transform, "Shine", new Color(1, 1, 1, 0.7f), size * 0.09f);
        UiKit.Place(shine.gameObject, new Vector2(0.5f), new Vector2(-size * 0.14f, size * 0.14f), new Vector2(size * 0.18f));
        return rim;
    }

    /// <summary>
    /// A rounded card over a soft shadow, placed in its parent; returns the card's face, which holds the content.
    /// </summary>
    public static Image Card(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float radius = 56)
    {
        var shadow = UiKit.Image(parent, name, new Color(0.1f, 0.1f, 0.25f, 0.2f), radius, raycast: true);
        UiKit.Place(shadow.gameObject, anchor, position, size);
        var face = UiKit.Image(shadow.transform, "Face", color, radius);
        var rt = UiKit.Rect(face.gameObject);
        rt.Stretch();
        rt.offsetMin = new Vector2(0, 12);
        return face;
    }

    /// <summary>A label that shrinks to fit its box, for texts whose length the language decides.</summary>
    public static Text FitLabel(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Label(parent, name, text, size, color, align);
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = Math.Max(12, size / 2);
        return t;
    }

    /// <summary>
    /// A big button: a face over a darker lip that shrinks a little while pressed; the label shrinks to fit the
    /// face. The label is the face's child "Label".
    /// </summary>
    public static Button BigButton(Transform parent, string name, string label, Color face, Color lip, Action onClick, int fontSize = 64)
    {
        var root = UiKit.Image(parent, name, lip, 48, raycast: true);
        var button = root.gameObject.AddComponent<Button>();
        button.pressedScale = 0.93f;
        button.onClick.AddListener(onClick);
        var top = UiKit.Image(root.transform, "Face", face, 48);
        var rt = UiKit.Rect(top.gameObject);
        rt.Stretch();
        rt.offsetMin = new Vector2(0, 14);
        var shine = UiKit.Image(top.transform, "Shine", new Color(1, 1, 1, 0.16f), 40);
        var srt = UiKit.Rect(shine.gameObject);
        srt.anchorMin = new Vector2(0, 0.5f);
        srt.anchorMax = Vector2.One;
        srt.offsetMin = new Vector2(16, 0);
        srt.offsetMax = new Vector2(-16, -8);
        var text = FitLabel(top.transform, "Label", label, fontSize, UiKit.Paper);
        text.outlineColor = new Color(0, 0, 0, 0.22f);
        UiKit.Rect(text.gameObject).Stretch(16);
        return button;
    }

    /// <summary>The label of a button made by <see cref="BigButton"/> (or <see cref="UiKit.Button"/>).</summary>
    public static Text ButtonLabel(Button button) => button.GetComponentInChildren<Text>(true)!;
}
