using System.Globalization;
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Level.Editor;

/// <summary>
/// The level editor's working state: the open document, the tower that shows it, what a click on the tower does
/// (set a sector to the palette's kind, cycle it, or place and pick objects of a kind), and the editor's messages.
/// Every change goes through the document, so each can be undone; the tower is rebuilt after each.
/// </summary>
public sealed partial class LevelEditor : Component
{
    /// <summary>The editable values, as the fields show them.</summary>
    public static readonly string[] ValueNames =
        ["name", "index", "spawn height", "spawn turn", "finish height", "finish turn", "camera top", "camera bottom", "target time"];

    public TowerEditor? tower;
    public Camera? viewCamera;
    public EditorInput? input;
    public LevelsPanel? panel;
    public Text? status;
    public Text? title;
    public InputField[] fields = [];

    /// <summary>The palette's kind; none cycles a clicked sector to the next kind.</summary>
    public SectorType? brush;
    /// <summary>The object kind clicks place and pick; none edits sectors.</summary>
    public ObjectKind? objectKind;
    public (int layer, ObjectKind kind, int index)? selectedObject;
    /// <summary>The layer last clicked: new layers go under it, and it is the one removed.</summary>
    public int currentLayer = -1;

    public EditorDocument? Document { get; private set; }
    public string Message { get; private set; } = "";

    /// <summary>Raised when a value shown by the panels may have changed.</summary>
    public event Action? Refreshed;

    protected override void Start()
    {
        if (input is not null) input.Clicked += ClickAt;
        if (panel is not null) panel.Opened += Open;
        if (Document is null && panel is not null && panel.Files.FirstOrDefault(f => !f.Broken) is { } first) Open(first);
        else Refresh();
    }

    public void Open(LevelFile file)
    {
        if (file.Level is null) { Say($"{file.FileName} cannot be opened: {file.Error}"); return; }
        if (Document is { Dirty: true } open && open.Path != file.Path) Say($"unsaved changes in {Path.GetFileName(open.Path)} were left");
        // a fresh copy, so that the list's level stays as it was read
        Attach(new EditorDocument(file.Path, LevelDocument.Parse(LevelDocument.Write(file.Level), file.FileName)));
        Say("opened " + file.FileName);
    }

    public void Attach(EditorDocument document)
    {
        if (Document is not null) Document.Changed -= Rebuild;
        Document = document;
        document.Changed += Rebuild;
        selectedObject = null;
        currentLayer = -1;
        Rebuild();
    }

    private void Rebuild()
    {
        if (Document is null || tower is null) { Refresh(); return; }
        tower.BuildForEditor(Document.Level);
        if (selectedObject is { } s && (s.layer >= Document.Level.layers.Count || s.index >= ObjectLists.Positions(Document.Level.layers[s.layer], s.kind).Length))
            selectedObject = null;
        Refresh();
    }

    public void Say(string text)
    {
        Message = text;
        Debug.Log("[LevelEditor] " + text);
        Refresh();
    }

    private void Refresh()
    {
        if (status is not null) status.text = Message;
        if (title is not null)
            title.text = Document is null ? "no level open" : Path.GetFileName(Document.Path) + (Document.Dirty ? " *" : "") + "   " + Selection();
        if (Document is not null && tower is not null)
            for (var i = 0; i < fields.Length && i < ValueNames.Length; i++)
                if (!fields[i].isFocused) fields[i].SetTextWithoutNotify(ValueText(i));
        Refreshed?.Invoke();
    }

    private string Selection()
    {
        var what = objectKind is { } k ? "placing " + ObjectLists.Label(k) + "s" : brush is { } b ? "painting " + KindLabel(b) : "click cycles a sector";
        if (selectedObject is { } s) what += $"   selected {ObjectLists.Label(s.kind)} {s.index} of layer {s.layer}";
        if (currentLayer >= 0) what += "   layer " + currentLayer;
        return what;
    }

    /// <summary>A kind's short name: its gallery label, else its name in words ("OrnamentWindow2x3" is "window 2x3").</summary>
    public static string KindLabel(SectorType t)
    {
        if (SectorKinds.Of(t).label is { } label) return label;
        var words = System.Text.RegularExpressions.Regex.Replace(t.ToString(), "(?<=[a-z0-9])(?=[A-Z])|(?<=[a-wyz])(?=[0-9])", " ").ToLowerInvariant();
        return words.StartsWith("ornament ", StringComparison.Ordinal) ? words["ornament ".Length..] : words;
    }

    // ---- clicks on the tower

    /// <summary>A click at a window point: the sector under it is edited as the current mode says.</summary>
    public void ClickAt(Vector2 screen)
    {
        if (Document is null || tower is null || viewCamera is null) return;
        var hit = SectorPicker.Pick(viewCamera, tower.transform, Document.Level, screen);
        if (hit is not { } h) return;
        currentLayer = h.layer;
        if (objectKind is { } kind) PickOrPlace(h, kind);
        else if (brush is { } b) SetSector(h.layer, h.sector, b);
        else CycleSector(h.layer, h.sector);
    }

    public void SetSector(int layer, int sector, SectorType type)
    {
        Document?.Edit(l => l.layers[layer].sectors[sector] = type);
        Say($"layer {layer} sector {sector}: {KindLabel(type)}");
    }

    /// <summary>The next kind of the palette (after the last, the first).</summary>
    public void CycleSector(int layer, int sector)
    {
        if (Document is null) return;
        var kinds = SectorKinds.All;
        var now = Document.Level.layers[layer].sectors[sector];
        var i = 0;
        while (i < kinds.Count && kinds[i].type != now) i++;
        SetSector(layer, sector, kinds[(i + 1) % kinds.Count].type);
    }

    private void PickOrPlace(SectorHit h, ObjectKind kind)
    {
        var layer = Document!.Level.layers[h.layer];
        var near = ObjectLists.Near(layer, kind, h.position);
        if (near >= 0)
        {
            selectedObject = (h.layer, kind, near);
            Say($"selected {ObjectLists.Label(kind)} {near} of layer {h.layer}");
            return;
        }
        var position = MathF.Round(h.position * 2) / 2 % Core.Util.SECTORS_IN_LAYER;
        var index = -1;
        Document.Edit(l => index = ObjectLists.Add(l.layers[h.layer], kind, position));
        selectedObject = (h.layer, kind, index);
        Say($"placed a {ObjectLists.Label(kind)} in layer {h.layer} at {position.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Moves the selected object by <paramref name="sectors"/> round the tower.</summary>
    public void MoveSelected(float sectors)
    {
        if (Document is null || selectedObject is not { } s) { Say("select an object first"); return; }
        var p = ObjectLists.Positions(Document.Level.layers[s.layer], s.kind)[s.index];
        var moved = ((p + sectors) % 24 + 24) % 24;
        Document.Edit(l => ObjectLists.Move(l.layers[s.layer], s.kind, s.index, moved));
        Say($"{ObjectLists.Label(s.kind)} moved to {moved.ToString(CultureInfo.InvariantCulture)}");
    }

    public void DeleteSelected()
    {
        if (Document is null || selectedObject is not { } s) { Say("select an object first"); return; }
        selectedObject = null;
        Document.Edit(l => ObjectLists.RemoveAt(l.layers[s.layer], s.kind, s.index));
        Say($"{ObjectLists.Label(s.kind)} removed");
    }

    // ---- layers

    /// <summary>An empty layer under the current one (at the bottom when none is current).</summary>
    public void AddLayer()
    {
        if (Document is null) return;
        var at = currentLayer >= 0 ? currentLayer + 1 : Document.Level.layers.Count;
        if (Document.Level.layers.Count >= LevelLimits.MAX_LAYERS) { Say($"a level has at most {LevelLimits.MAX_LAYERS} layers"); return; }
        Document.Edit(l => l.layers.Insert(Math.Min(at, l.layers.Count), new LayerData()));
        Say("layer added at " + at);
    }

    /// <summary>Removes the current layer (the bottom one when none is current); the last layer stays.</summary>
    public void RemoveLayer()
    {
        if (Document is null) return;
        if (Document.Level.layers.Count <= 1) { Say("a level keeps at least one layer"); return; }
        var at = currentLayer >= 0 && currentLayer < Document.Level.layers.Count ? currentLayer : Document.Level.layers.Count - 1;
        selectedObject = null;
        Document.Edit(l => l.layers.RemoveAt(at));
        currentLayer = -1;
        Say("layer " + at + " removed");
    }
}
