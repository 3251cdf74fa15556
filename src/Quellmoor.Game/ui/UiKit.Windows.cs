using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>The parts of a window layout that <see cref="UiKit.Window{T}"/> builds.</summary>
public sealed class WindowFrame
{
    public required GameObject Root { get; init; }
    /// <summary>The rounded card the content goes on; (0, 0) is its centre.</summary>
    public required RectTransform Card { get; init; }
    public Text? Title { get; init; }
    public Button? Close { get; init; }
}

public static partial class UiKit
{
    public static readonly Color Go = Color.FromHex("#3CC76A");
    public static readonly Color GoDark = Color.FromHex("#279A4E");
    public static readonly Color Sky = Color.FromHex("#4D8DFF");
    public static readonly Color SkyDark = Color.FromHex("#2F66CC");
    public static readonly Color Berry = Color.FromHex("#FF5A6E");
    public static readonly Color BerryDark = Color.FromHex("#CC3A4E");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDark = Color.FromHex("#E09A12");
    public static readonly Color Card = Color.FromHex("#FFF9F0");
    public static readonly Color CardEdge = Color.FromHex("#F1E3CC");
    public static readonly Color Muted = Color.FromHex("#8A8FA8");
    public static readonly Color Dim = new(0.09f, 0.09f, 0.18f, 0.6f);

    /// <summary>The darker shade of a button colour, for its lip.</summary>
    public static Color Darker(Color c, float by = 0.22f) => new(c.r * (1 - by), c.g * (1 - by), c.b * (1 - by), c.a);

    /// <summary>
    /// The frame of a window of class <typeparamref name="T"/>: an inactive root over the whole window area with the
    /// window component, a dim backdrop that catches clicks, and a rounded card of <paramref name="cardSize"/> units
    /// with a coloured title ribbon and, if asked, a round close button on its corner (set as the window's close
    /// object). The open and close animations are attached. The caller fills the card, sets the window's elements and
    /// returns the root; the window manager activates it.
    /// </summary>
    public static (T window, WindowFrame frame) Window<T>(Transform? parent, Vector2 cardSize, string? title = null,
        bool closeButton = true, Color? ribbon = null) where T : AbstractWindow, new()
    {
        var root = new GameObject(typeof(T).Name, parent);
        root.SetActive(false);
        Rect(root).Stretch();
        root.AddComponent<CanvasGroup>();
        var window = root.AddComponent<T>();

        var body = Panel(root.transform, "Body");
        var fade = body.gameObject.AddComponent<CanvasGroup>();
        var dim = Image(body.transform, "Dim", Dim, raycast: true);
        // past the sides too: in a landscape window the layout is a column, the dim covers the whole window
        var dr = Rect(dim.gameObject).Stretch();
        dr.offsetMin = new Vector2(-4000, 0);
        dr.offsetMax = new Vector2(4000, 0);

        var cardGo = new GameObject("Card", body.transform);
        var card = Place(cardGo, new Vector2(0.5f, 0.5f), new Vector2(0, 0), cardSize);
        var shadow = Image(card.transform, "Shadow", new Color(0.05f, 0.05f, 0.15f, 0.28f), 72);
        Place(shadow.gameObject, new Vector2(0.5f), new Vector2(0, -18), cardSize + new Vector2(8, 8));
        var edge = Image(card.transform, "Edge", CardEdge, 70, raycast: true);
        Place(edge.gameObject, new Vector2(0.5f), new Vector2(0, -8), cardSize);
        var face = Image(card.transform, "Face", Card, 70, raycast: true);
        Place(face.gameObject, new Vector2(0.5f), new Vector2(0, 0), cardSize);

        Text? titleText = null;
        if (title is not null)
        {
            var band = ribbon ?? Accent;
            var lip = Image(card.transform, "RibbonLip", Darker(band), 48);
            Place(lip.gameObject, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(cardSize.X - 160, 132));
            var rib = Image(card.transform, "Ribbon", band, 48);
            Place(rib.gameObject, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(cardSize.X - 160, 132));
            titleText = FitLabel(rib.transform, "Title", title, 72, Paper);
            titleText.outlineColor = Darker(band, 0.45f).WithAlpha(0.7f);
            Rect(titleText.gameObject).Stretch(18);
        }

        Button? close = null;
        if (closeButton)
        {
            close = IconButton(card.transform, "Close", Icons.Close, Berry, 116);
            Place(close.gameObject, new Vector2(1, 1), new Vector2(-26, -26), new Vector2(116, 116));
            window.CloseObject = close;
        }

        WindowMotion.Attach(root, fade, card.transform, window);
        return (window, new WindowFrame { Root = root, Card = card, Title = titleText, Close = close });
    }

    /// <summary>A label whose size shrinks (to half) when its text would not fit the box.</summary>
    public static Text FitLabel(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, text, size, color, align);
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = Math.Max(12, size / 2);
        return t;
    }

    /// <summary>
    /// A big rounded button with a darker lip under it and a label that fits its face; it dips while held and
    /// springs back when released.
    /// </summary>
    public static Button BigButton(Transform parent, string name, string label, Color color, Action? onClick, Vector2 size,
        int fontSize = 68, Texture? icon = null)
    {
        var root = new GameObject(name, parent);
        Rect(root).sizeDelta = size;
        var lip = Image(root.transform, "Lip", Darker(color), 46);
        Place(lip.gameObject, new Vector2(0.5f), new Vector2(0, -12), size);
        var face = Image(root.transform, "Face", color, 46, raycast: true);
        Place(face.gameObject, new Vector2(0.5f), Vector2.Zero, size);
        var shine = Image(face.transform, "Shine", Paper.WithAlpha(0.18f), 30);
        var sr = Place(shine.gameObject, new Vector2(0.5f, 1), new Vector2(0, -size.Y * 0.2f), new Vector2(size.X - 40, size.Y * 0.28f));
        _ = sr;
        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        button.pressedScale = 0.92f;
        if (onClick is not null) button.onClick.AddListener(onClick);
        var textLeft = 24f;
        if (icon is not null)
        {
            var ic = Image(face.transform, "Icon", Paper);
            ic.texture = icon;
            ic.preserveAspect = true;
            var iconSize = size.Y * 0.58f;
            Place(ic.gameObject, new Vector2(0, 0.5f), new Vector2(26 + iconSize / 2, 0), new Vector2(iconSize, iconSize));
            textLeft = 34 + iconSize;
        }
        var text = FitLabel(face.transform, "Label", label, fontSize, Paper);
        text.outlineColor = Darker(color, 0.5f).WithAlpha(0.55f);
        var tr = Rect(text.gameObject);
        tr.anchorMin = Vector2.Zero;
        tr.anchorMax = Vector2.One;
        tr.offsetMin = new Vector2(textLeft, 14);
        tr.offsetMax = new Vector2(-24, -14);
        return button;
    }

    /// <summary>A round button showing an icon (close, settings, skins).</summary>
    public static Button IconButton(Transform parent, string name, Texture icon, Color color, float size, Action? onClick = null)
    {
        var root = new GameObject(name, parent);
        Rect(root).sizeDelta = new Vector2(size, size);
        var lip = Image(root.transform, "Lip", Darker(color), size / 2);
        Place(lip.gameObject, new Vector2(0.5f), new Vector2(0, -size * 0.08f), new Vector2(size, size));
        var face = Image(root.transform, "Face", color, size / 2, raycast: true);
        Place(face.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        var ic = Image(face.transform, "Icon", Paper);
        ic.texture = icon;
        ic.preserveAspect = true;
        Place(ic.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        button.pressedScale = 0.9f;
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A rounded pill (the coin and energy counters): an icon on the left and a number.</summary>
    public static (Image pill, Text value) Counter(Transform parent, string name, Texture icon, Vector2 size, Color? iconColor = null)
    {
        var pill = Image(parent, name, Ink.WithAlpha(0.55f), size.Y / 2);
        Rect(pill.gameObject).sizeDelta = size;
        var ic = Image(pill.transform, "Icon", iconColor ?? Color.white);
        ic.texture = icon;
        ic.preserveAspect = true;
        var s = size.Y * 1.1f;
        Place(ic.gameObject, new Vector2(0, 0.5f), new Vector2(s * 0.42f, 0), new Vector2(s, s));
        var value = FitLabel(pill.transform, "Value", "0", (int)(size.Y * 0.62f), Paper);
        value.outlineColor = Ink.WithAlpha(0.35f);
        var vr = Rect(value.gameObject);
        vr.anchorMin = Vector2.Zero;
        vr.anchorMax = Vector2.One;
        vr.offsetMin = new Vector2(s * 0.9f, 4);
        vr.offsetMax = new Vector2(-size.Y * 0.35f, -4);
        return (pill, value);
    }
}

public static partial class UiKit
{
    /// <summary>A one-line text box: a rounded light field with the text centred and a caret while editing.</summary>
    public static InputField TextInput(Transform parent, string name, Vector2 size, int fontSize = 60, string placeholder = "")
    {
        var back = Image(parent, name, Color.FromHex("#EEF1F8"), 36, raycast: true);
        Rect(back.gameObject).sizeDelta = size;
        var frame = Image(back.transform, "Frame", Color.FromHex("#D5DAE8"), 36);
        Place(frame.gameObject, new Vector2(0.5f), new Vector2(0, 6), size);
        var inner = Image(back.transform, "Inner", Color.FromHex("#F7F9FD"), 32);
        Place(inner.gameObject, new Vector2(0.5f), new Vector2(0, 0), size - new Vector2(8, 8));
        var field = back.gameObject.AddComponent<InputField>();
        var text = FitLabel(back.transform, "Text", "", fontSize, Ink);
        text.wrap = false;
        Rect(text.gameObject).Stretch(20);
        field.textComponent = text;
        if (placeholder.Length > 0)
        {
            var ph = FitLabel(back.transform, "Placeholder", placeholder, fontSize, Muted);
            Rect(ph.gameObject).Stretch(20);
            field.placeholder = ph;
        }
        field.targetGraphic = back;
        return field;
    }
}
