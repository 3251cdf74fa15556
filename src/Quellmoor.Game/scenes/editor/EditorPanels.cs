/*
 * Builds the level editor's canvas once and hands the editor the controls it later reads and
 * writes: the view's input, the title, the status line and the array of value fields. Build lays
 * down the view, then the panels around it, each fixed to canvas edges through Strip and filled
 * through Line and Small. Control comes back through callbacks, where a finished edit calls
 * SetValue with the field's index and a tool button runs an editor method. EditorScene calls Build
 * while the editor's object is inactive and sets up editor.input straight afterwards, so Build
 * must have assigned it by then.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.UI;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Scenes;

/// <summary>
/// The editor's panels on a landscape canvas: the level list on the left, the level's values and the tools on the
/// right, the palette of sector kinds and object kinds along the bottom, the document's name and the messages at
/// the top; the tower view in the middle takes drags, the wheel and clicks.
/// </summary>
public static partial class EditorPanels
{
    /// <summary>
    /// Offsets and sizes below are in these units, not window pixels. SIDE, TOP and BOTTOM leave
    /// 1280 - 600 = 680 by 960 - 380 = 580 for the tower view.
    /// </summary>
    public static readonly Vector2 Reference = new(1280, 960);
    public const float SIDE = 300, TOP = 70, BOTTOM = 310;
    private static readonly Color Panel = new(0.13f, 0.15f, 0.24f, 0.88f);
    private static readonly Color Field = Color.FromHex("#F4F6FB");

    public static void Build(Transform parent, LevelEditor editor, string folder)
    {
        var canvas = UiKit.Canvas("EditorCanvas", 10, parent);
        canvas.referenceResolution = Reference;
        var t = canvas.transform;

        // the view first, so every panel lies over it
        var view = UiKit.Image(t, "TowerView", Color.clear, 0, raycast: true);
        var vr = UiKit.Rect(view.gameObject);
        vr.anchorMin = Vector2.Zero;
        vr.anchorMax = Vector2.One;
        vr.offsetMin = new Vector2(SIDE, BOTTOM);
        vr.offsetMax = new Vector2(-SIDE, -TOP);
        editor.input = view.gameObject.AddComponent<EditorInput>();

        BuildTop(t, editor);
        BuildList(t, editor, folder);
        BuildValues(t, editor);
        BuildPalette(t, editor);
    }

    /// <summary>
    /// Offsets count from the anchors, so an axis whose two anchors differ stretches with the
    /// canvas, while one whose anchors agree keeps a fixed size.
    /// </summary>
    private static Transform Strip(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var img = UiKit.Image(parent, name, Panel, 0, raycast: true);
        var rt = UiKit.Rect(img.gameObject);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt.transform;
    }

    private static Text Line(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleLeft, Color? colour = null)
    {
        var label = UiKit.FitLabel(parent, name, text, size, colour ?? UiKit.Paper, align);
        label.wrap = false;
        UiKit.Place(label.gameObject, anchor, position, box);
        return label;
    }

    private static void BuildTop(Transform t, LevelEditor editor)
    {
        // Both anchors sit on the top edge, so the lower offset of -TOP alone gives the bar its
        // height.
        var top = Strip(t, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -TOP), Vector2.Zero);
        editor.title = Line(top, "Title", "", 26, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(1240, 32));
        editor.status = Line(top, "Status", "", 24, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(1240, 30), colour: UiKit.Gold);
    }

    private static Button Small(Transform parent, string name, string label, Color colour, Action onClick, Vector2 anchor, Vector2 position, Vector2 size, int font = 24)
    {
        var b = UiKit.Button(parent, name, label, colour, onClick, font);
        b.GetComponent<Image>()!.cornerRadius = 10;
        UiKit.Place(b.gameObject, anchor, position, size);
        return b;
    }

    private static void BuildValues(Transform t, LevelEditor editor)
    {
        var side = Strip(t, "ValuesPanel", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-SIDE, 0), new Vector2(0, -TOP));
        Line(side, "ValuesTitle", "Level", 28, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(270, 34), TextAnchor.MiddleCenter);
        var fields = new List<InputField>();
        // The index i ties together a name, its row, its field and the number passed to SetValue.
        // Rows step down by 44, so the first is at -66 and the second at -110.
        for (var i = 0; i < LevelEditor.ValueNames.Length; i++)
        {
            var y = -66 - i * 44f;
            Line(side, "Label" + i, LevelEditor.ValueNames[i], 20, new Vector2(0, 1), new Vector2(78, y), new Vector2(140, 36));
            var field = UiKit.TextInput(side, "Field" + i, new Vector2(140, 38), 22);
            foreach (var img in field.GetComponentsInChildren<Image>(true)) img.cornerRadius = 8;
            if (field.textComponent is { } text) UiKit.Rect(text.gameObject).Stretch(6);
            UiKit.Place(field.gameObject, new Vector2(0, 1), new Vector2(220, y), new Vector2(140, 38));
            // The input type is chosen by position: entry 0 takes free text, entry 1 whole numbers
            // and the rest decimals. Reordering ValueNames means changing this too.
            field.contentType = i == 0 ? InputContentType.Standard : i == 1 ? InputContentType.IntegerNumber : InputContentType.DecimalNumber;
            // A for loop has one i shared by its lambdas; without this copy every listener would
            // pass the final value, ValueNames.Length.
            var index = i;
            field.onEndEdit.AddListener(text => editor.SetValue(index, text));
            fields.Add(field);
        }
        editor.fields = fields.ToArray();

        // Order here decides the place on the panel, filled in pairs from the top row down.
        var tools = new (string label, Action run, Color colour)[]
        {
            ("Save", () => editor.Save(), UiKit.Accent),
            ("Play", editor.Play, Color.FromHex("#3DBE6A")),
            ("Undo", editor.Undo, UiKit.Sky),
            ("Redo", editor.Redo, UiKit.Sky),
            ("+ layer", editor.AddLayer, UiKit.Sky),
            ("− layer", editor.RemoveLayer, UiKit.Sky),
            ("Winnable?", editor.CheckWinnable, UiKit.Gold),
            ("New level", editor.New, UiKit.Muted),
        };
        for (var i = 0; i < tools.Length; i++)
        {
            var (label, run, colour) = tools[i];
            var x = i % 2 == 0 ? 78f : 222f;
            // Integer division gives two tools per row: tools 0 and 1 sit at 40 + 3 * 62 = 226,
            // tools 6 and 7 at 40. The 3 is the last row's index for eight tools; a ninth would
            // land at -22, below the panel's edge.
            var y = 40 + (3 - i / 2) * 62f;
            // Object names drop spaces and signs, so "+ layer" becomes "ToolAddlayer". The minus
            // replaced here must be the same character as in the label, which is not a hyphen.
            Small(side, "Tool" + label.Replace(" ", "").Replace("?", "").Replace("+", "Add").Replace("−", "Remove"), label, colour, run,
                Vector2.Zero, new Vector2(x, y), new Vector2(134, 52));
        }
    }
}
