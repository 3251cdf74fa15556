using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.UI;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Scenes;

public static partial class EditorPanels
{
    public const float ITEM_HEIGHT = 44;

    /// <summary>A colour that tells the kinds apart on the palette.</summary>
    public static Color Swatch(SectorType t) => t switch
    {
        SectorType.Absent => Color.FromHex("#5A6078"),
        SectorType.Basic => Color.FromHex("#4D8DFF"),
        SectorType.Danger or SectorType.ToxicTube => Color.FromHex("#7BC043"),
        SectorType.Coin or SectorType.GiftCoin => Color.FromHex("#E0A800"),
        SectorType.Weak or SectorType.qWeak2Hits => Color.FromHex("#B87333"),
        SectorType.SpikePlatform or SectorType.SpikeWalls => Color.FromHex("#D64545"),
        SectorType.ShooterLeft or SectorType.ShooterRight => Color.FromHex("#8E44AD"),
        SectorType.PowerUpMagnet or SectorType.GiftMagnet => Color.FromHex("#E74C8B"),
        SectorType.PowerUpBattery or SectorType.GiftBattery => Color.FromHex("#16A3A3"),
        SectorType.Jumper => Color.FromHex("#FF8A3D"),
        SectorType.SideWall => Color.FromHex("#7F8C8D"),
        _ => Color.FromHex("#A58E6F"),
    };

    private static void BuildPalette(Transform t, LevelEditor editor)
    {
        var strip = Strip(t, "Palette", Vector2.Zero, new Vector2(1, 0), new Vector2(SIDE, 0), new Vector2(-SIDE, BOTTOM));
        var kinds = SectorKinds.All;
        var chips = new List<(GameObject mark, Func<bool> on)>();
        var size = new Vector2(80, 38);
        void Chip(int slot, string name, string label, Color colour, Action pick, Func<bool> on)
        {
            var col = slot % 8;
            var row = slot / 8;
            var b = Small(strip, name, label, colour, pick, new Vector2(0, 1), new Vector2(44 + col * 84, -24 - row * 43), size, 15);
            var mark = UiKit.Image(b.transform, "Chosen", UiKit.Paper, 2);
            UiKit.Place(mark.gameObject, new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(size.X - 16, 5));
            chips.Add((mark.gameObject, on));
        }
        Chip(0, "BrushCycle", "cycle", UiKit.Muted, () => { editor.brush = null; editor.objectKind = null; editor.Say("a click cycles a sector's kind"); },
            () => editor.brush is null && editor.objectKind is null);
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i].type;
            Chip(i + 1, "Brush" + kind, LevelEditor.KindLabel(kind), Swatch(kind),
                () => { editor.brush = kind; editor.objectKind = null; editor.Say("painting " + LevelEditor.KindLabel(kind)); },
                () => editor.objectKind is null && editor.brush == kind);
        }
        var slot = 24;
        foreach (var k in ObjectLists.All)
        {
            var kind = k;
            Chip(slot++, "Place" + kind, ObjectLists.Label(kind), Color.FromHex("#2E8B57"),
                () => { editor.objectKind = kind; editor.Say("a click places or picks a " + ObjectLists.Label(kind)); },
                () => editor.objectKind == kind);
        }
        Chip(slot++, "MoveLeft", "<< move", UiKit.Sky, () => editor.MoveSelected(-0.5f), () => false);
        Chip(slot++, "MoveRight", "move >>", UiKit.Sky, () => editor.MoveSelected(0.5f), () => false);
        Chip(slot, "DeleteObject", "delete", Color.FromHex("#D64545"), editor.DeleteSelected, () => false);

        // the chosen chip is underlined
        editor.Refreshed += () =>
        {
            foreach (var (mark, on) in chips) mark.SetActive(on());
        };
    }

    private static void BuildList(Transform t, LevelEditor editor, string folder)
    {
        var side = Strip(t, "LevelsPanel", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(SIDE, -TOP));
        Line(side, "ListTitle", "Levels", 28, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(270, 34), TextAnchor.MiddleCenter);
        var view = UiKit.Image(side, "ListView", new Color(0, 0, 0, 0.2f), 8, raycast: true);
        var vr = UiKit.Rect(view.gameObject);
        vr.anchorMin = Vector2.Zero;
        vr.anchorMax = Vector2.One;
        vr.offsetMin = new Vector2(10, 10);
        vr.offsetMax = new Vector2(-10, -50);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollMovementType.Clamped;
        var contentGo = new GameObject("ListContent", view.transform);
        var content = UiKit.Rect(contentGo);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        scroll.viewport = vr;

        var panelGo = new GameObject("Levels", side);
        panelGo.SetActive(false);
        var panel = panelGo.AddComponent<LevelsPanel>();
        panel.content = contentGo.transform;
        panel.path = folder;
        panel.itemTemplate = (parent, file) =>
        {
            var n = parent.Children.Count;
            content.sizeDelta = new Vector2(0, (n + 1) * ITEM_HEIGHT);
            var img = UiKit.Image(parent, "Item" + n, file.Broken ? new Color(0.35f, 0.35f, 0.38f, 0.6f) : new Color(1, 1, 1, 0.12f), 6, raycast: true);
            var rt = UiKit.Rect(img.gameObject);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(260, ITEM_HEIGHT - 4);
            rt.anchoredPosition = new Vector2(0, -n * ITEM_HEIGHT - 2);
            var label = UiKit.FitLabel(img.transform, "Label", "", 20, file.Broken ? UiKit.Muted : UiKit.Paper, TextAnchor.MiddleLeft);
            label.wrap = false;
            UiKit.Rect(label.gameObject).Stretch(8);
            var item = img.gameObject.AddComponent<LevelsPanelItem>();
            item.text = label;
            item.image = img;
            var holder = img.gameObject.AddComponent<PanelItemHolder>();
            holder.Item = item;
            item.holder = holder;
            return item;
        };
        editor.panel = panel;
        // the list fills itself when enabled
        panelGo.SetActive(true);
    }
}
