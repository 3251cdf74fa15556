/*
 * Builds two parts of the level editor's screen: the palette along the bottom and the list of
 * level files at the side. In the palette, a tile or chip writes the chosen brush or object kind
 * into the LevelEditor, or calls one of its tools. Each button is stored with a condition that
 * tells whether it is the current choice, and the editor's Refreshed event shows or hides the
 * underlines by it. The list is wired while its object is inactive and switched on last, because
 * it fills itself when enabled through the row template given here.
 */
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
    /// <summary>
    /// ITEM_HEIGHT is the distance from one list row to the next, including a gap of 4; TILE_HEIGHT
    /// is the tile alone, to which the layout adds its gap.
    /// </summary>
    public const float ITEM_HEIGHT = 44, TILE_HEIGHT = 76;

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
        // Without a tower or its assets there are no pictures, and the tiles show only colour and
        // name. This is decided once, so the assets must be in place before the palette is built.
        var pictures = editor.tower?.assets is { } assets ? PalettePictures.Create(strip, assets) : null;
        var kinds = SectorKinds.All;
        var chips = new List<(GameObject mark, Func<bool> on)>();
        void Mark(Button b, Vector2 size, Func<bool> on)
        {
            // The bar is 16 narrower than its button and sits near the lower edge. The condition
            // is kept as a function, not a value, because it has to be asked again after each
            // change.
            var mark = UiKit.Image(b.transform, "Chosen", UiKit.Paper, 2);
            UiKit.Place(mark.gameObject, new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(size.X - 16, 5));
            chips.Add((mark.gameObject, on));
        }
        // the sector kinds: a tile each, the kind's picture over its name, eight to a row
        var tile = new Vector2(80, TILE_HEIGHT);
        void Tile(int slot, string name, string label, Color colour, RenderTexture? picture, Action pick, Func<bool> on)
        {
            // Slots fill rows of eight from the top left, with steps of 84 across and 80 down.
            // Slot 9 is the second tile of the second row: x = 44 + 84 = 128, y = -8 - 38 - 80 =
            // -126. The label is left empty here and set below.
            var b = Small(strip, name, "", colour, pick, new Vector2(0, 1), new Vector2(44 + slot % 8 * 84, -8 - TILE_HEIGHT / 2 - slot / 8 * (TILE_HEIGHT + 4)), tile, 15);
            var image = new GameObject("Picture", b.transform).AddComponent<RawImage>();
            image.texture = picture;
            // Fully transparent without a texture, so that the tile's colour shows instead of a
            // blank white area.
            image.color = picture is null ? Color.clear : Color.white;
            // The picture covers most of the button and must let clicks through to it.
            image.raycastTarget = false;
            var ir = UiKit.Rect(image.gameObject);
            ir.anchorMin = new Vector2(0, 1);
            ir.anchorMax = Vector2.One;
            ir.pivot = new Vector2(0.5f, 1);
            // The picture ends 23 above the tile's lower edge and the label reaches up to 22, so
            // they stay 1 apart. Move both when changing the tile's height.
            ir.offsetMin = new Vector2(3, -TILE_HEIGHT + 23);
            ir.offsetMax = new Vector2(-3, -3);
            var text = b.GetComponentInChildren<Text>(true)!;
            text.text = label;
            text.wrap = false;
            text.resizeTextForBestFit = true;
            text.resizeTextMaxSize = 15;
            text.resizeTextMinSize = 11;
            var tr = UiKit.Rect(text.gameObject);
            tr.anchorMin = Vector2.Zero;
            tr.anchorMax = new Vector2(1, 0);
            tr.pivot = new Vector2(0.5f, 0);
            tr.offsetMin = new Vector2(2, 6);
            tr.offsetMax = new Vector2(-2, 22);
            Mark(b, tile, on);
        }
        // Cycling is not a brush of its own but the state in which neither a brush nor an object
        // kind is set.
        Tile(0, "BrushCycle", "cycle", UiKit.Muted, null, () => { editor.brush = null; editor.objectKind = null; editor.Say("a click cycles a sector's kind"); },
            () => editor.brush is null && editor.objectKind is null);
        for (var i = 0; i < kinds.Count; i++)
        {
            // Declared inside the loop so that each tile's lambdas keep their own kind; i itself
            // would have its final value by the time of a click. Slot 0 is taken by the cycle
            // tile, hence i + 1.
            var kind = kinds[i].type;
            Tile(i + 1, "Brush" + kind, LevelEditor.KindLabel(kind), Swatch(kind), pictures?.Of(kind),
                () => { editor.brush = kind; editor.objectKind = null; editor.Say("painting " + LevelEditor.KindLabel(kind)); },
                () => editor.objectKind is null && editor.brush == kind);
        }
        // the object kinds and the tools for the chosen object: a row of chips under the tiles
        var rows = (kinds.Count + 8) / 8;
        var size = new Vector2(80, 38);
        var slot = 0;
        void Chip(string name, string label, Color colour, Action pick, Func<bool> on)
        {
            // The first row starts below the tiles. There is one tile more than kinds, so rows
            // rounds up (Count + 1) / 8: 23 kinds give 3 rows, 24 give 4. With 3 rows the first
            // chips are at y = -12 - 240 - 19 = -271 and the next row is 43 lower.
            var b = Small(strip, name, label, colour, pick, new Vector2(0, 1), new Vector2(44 + slot % 8 * 84, -12 - rows * (TILE_HEIGHT + 4) - 19 - slot / 8 * 43), size, 15);
            // Shared by all calls, so the order of the calls is the order on screen.
            slot++;
            Mark(b, size, on);
        }
        foreach (var k in ObjectLists.All)
        {
            var kind = k;
            // The brush is left as it was, which is why a kind's tile also checks that no object
            // kind is set before it counts as chosen.
            Chip("Place" + kind, ObjectLists.Label(kind), Color.FromHex("#2E8B57"),
                () => { editor.objectKind = kind; editor.Say("a click places or picks a " + ObjectLists.Label(kind)); },
                () => editor.objectKind == kind);
        }
        // These three act at once and select nothing, so their condition is always false and they
        // are never underlined.
        Chip("MoveLeft", "<< move", UiKit.Sky, () => editor.MoveSelected(-0.5f), () => false);
        Chip("MoveRight", "move >>", UiKit.Sky, () => editor.MoveSelected(0.5f), () => false);
        Chip("DeleteObject", "delete", Color.FromHex("#D64545"), editor.DeleteSelected, () => false);

        // the chosen tile or chip is underlined
        editor.Refreshed += () =>
        {
            // Underlines change only here, when the editor raises Refreshed. Each call of
            // BuildPalette adds another handler, so call it once per editor.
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
        // Leaves 50 free at the top for the title.
        vr.offsetMax = new Vector2(-10, -50);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollMovementType.Clamped;
        var contentGo = new GameObject("ListContent", view.transform);
        var content = UiKit.Rect(contentGo);
        // Stretched across the view and pinned to its top edge, with the pivot there too, so added
        // height extends the content downwards and the first row stays put.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        scroll.viewport = vr;

        var panelGo = new GameObject("Levels", side);
        // Switched off before the component is added; otherwise the panel would be enabled, and
        // would fill itself, before its content, path and template are set.
        panelGo.SetActive(false);
        var panel = panelGo.AddComponent<LevelsPanel>();
        panel.content = contentGo.transform;
        panel.path = folder;
        panel.itemTemplate = (parent, file) =>
        {
            // The number of rows already present is the new row's index, so the parent must be the
            // list content and hold nothing but rows.
            var n = parent.Children.Count;
            // The content grows with each row so that scrolling reaches the last one. For n = 2 it
            // becomes 132 high, and the row, 40 high, starts at -90 and ends at -130.
            content.sizeDelta = new Vector2(0, (n + 1) * ITEM_HEIGHT);
            // Files marked Broken still get a row, but a grey one with muted text.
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
            // Linked both ways, so the item can be reached from the holder and the holder from the
            // item.
            holder.Item = item;
            item.holder = holder;
            return item;
        };
        // Assigned before the panel is switched on, so the editor already has it when the list
        // fills.
        editor.panel = panel;
        // the list fills itself when enabled
        panelGo.SetActive(true);
    }
}
