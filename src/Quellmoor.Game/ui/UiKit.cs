using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Small builders for interface objects, so window and screen layouts read as layouts. Sizes and positions are
/// in canvas units of the 1080×1920 reference; y up.
/// </summary>
public static partial class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2B2F4A");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Accent = Color.FromHex("#FF8A3D");
    public static readonly Color AccentDark = Color.FromHex("#E0662A");
    public static readonly Color Shade = new(0.10f, 0.10f, 0.20f, 0.35f);

    /// <summary>The object's rect transform, added when it has none.</summary>
    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A screen canvas with the reference resolution; its root stretches over the window.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rect that stretches over its parent, inset by the given margin.</summary>
    public static RectTransform Panel(Transform parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        var rt = Rect(go);
        rt.Stretch(inset);
        return rt;
    }

    /// <summary>A rect of a fixed size anchored at a point of its parent (0..1 each way), pivot in its centre.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(go);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Image(Transform parent, string name, Color color, float cornerRadius = 0, bool raycast = false)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded button with a label; <paramref name="onClick"/> runs on a click.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Action onClick, int fontSize = 64)
    {
        var img = Image(parent, name, color, 48, raycast: true);
        var button = img.gameObject.AddComponent<Button>();
        button.pressedScale = 0.94f;
        button.onClick.AddListener(onClick);
        var text = Label(img.transform, "Label", label, fontSize, Paper);
        text.outlineColor = new Color(0, 0, 0, 0.25f);
        Rect(text.gameObject).Stretch();
        return button;
    }
}
