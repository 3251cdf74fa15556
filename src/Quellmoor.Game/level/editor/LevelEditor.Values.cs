/*
 * Passes nine level values between the editor's text fields and the open document, and holds undo,
 * redo, save, new level and the keyboard shortcuts for them. The tower's members are the
 * go-between: LoadSpecial fills them from the level, one is read or replaced, and SaveSpecial
 * writes them back inside a document edit. That edit raises Changed, which rebuilds the tower and
 * refreshes the fields. Refusals and results are reported through Say, which refreshes the panels
 * too.
 */
using System.Globalization;
using Quellmoor.Engine;

namespace Quellmoor.Level.Editor;

public sealed partial class LevelEditor
{
    /// <summary>The text field <paramref name="i"/> of <see cref="ValueNames"/> shows.</summary>
    public string ValueText(int i)
    {
        var t = tower!;
        // Reloading first makes the text come from the document, not from what the tower's members
        // last held.
        if (Document is { } d) t.LoadSpecial(d.Level);
        // Invariant text with up to three decimals (1.23456 shows as 1.235), in the form SetValue
        // parses.
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        return i switch
        {
            0 => t.levelName,
            1 => t.levelIndex.ToString(CultureInfo.InvariantCulture),
            2 => F(t.spawnPositionY),
            3 => F(t.spawnRotationY),
            4 => F(t.finishPositionY),
            5 => F(t.finishRotationY),
            6 => F(t.cameraYTop),
            7 => F(t.cameraYBot),
            _ => F(t.targetTime),
        };
    }

    /// <summary>
    /// Sets value <paramref name="i"/> from a field's text through the tower's editable members, written back into the
    /// level as a save would. A text that is not a number (or not a usable one) changes nothing and says why.
    /// </summary>
    public bool SetValue(int i, string text)
    {
        if (Document is null || tower is null) return false;
        text = (text ?? "").Trim();
        var t = tower;
        float number = 0;
        if (i == 1)
        {
            // Refuses "0", "-3" and "2.5" alike.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 1)
                return Refuse(i, "the index is a whole number from 1");
            number = index;
        }
        else if (i > 1 && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number) || !float.IsFinite(number)))
            return Refuse(i, "that is not a number");
        if (i == 0 && text.Length == 0) return Refuse(i, "a level needs a name");
        // NaN and infinity were refused above, so these two comparisons settle the range.
        if (i == 8 && (number <= 0 || number > LevelLimits.MAX_TARGET_TIME)) return Refuse(i, $"the target time lies between 0 and {LevelLimits.MAX_TARGET_TIME} s");
        Document.Edit(level =>
        {
            // SaveSpecial writes all the members back, so the others must first match this level
            // or stale values would overwrite it.
            t.LoadSpecial(level);
            switch (i)
            {
                case 0: t.levelName = text; break;
                case 1: t.levelIndex = (int)number; break;
                case 2: t.spawnPositionY = number; break;
                case 3: t.spawnRotationY = number; break;
                case 4: t.finishPositionY = number; break;
                case 5: t.finishRotationY = number; break;
                case 6: t.cameraYTop = number; break;
                case 7: t.cameraYBot = number; break;
                default: t.targetTime = number; break;
            }
            // The name travels as the argument, so a rename takes effect here; the finish point
            // follows a changed finish height or turn.
            t.SaveSpecial(t.levelName);
        });
        Say($"{ValueNames[i]}: {text}");
        return true;
    }

    /// <summary>
    /// Returns false so that a caller can report and leave in one statement; the refresh puts the
    /// document's value back into a field that has lost focus.
    /// </summary>
    private bool Refuse(int i, string why)
    {
        Say($"{ValueNames[i]} not changed: {why}");
        return false;
    }

    // ---- history and the file

    public void Undo()
    {
        // With no document open the comparison with true fails, which gives the same answer as an
        // empty history.
        if (Document?.Undo() == true) Say("undone");
        else Say("nothing to undo");
    }

    public void Redo()
    {
        if (Document?.Redo() == true) Say("redone");
        else Say("nothing to redo");
    }

    /// <summary>Saves the document; a failure is said in the editor and the edit stays.</summary>
    public bool Save()
    {
        if (Document is null) return false;
        if (Document.Save() is { } error)
        {
            Say(error + " — the edit is kept");
            return false;
        }
        Say("saved " + Path.GetFileName(Document.Path));
        return true;
    }

    /// <summary>A new level in the working folder: the next free index, a few plain layers, not yet saved.</summary>
    public void New()
    {
        if (panel?.path is not { } folder) return;
        // One above the highest readable index, gaps left alone: 1, 2 and 5 give 6, an empty
        // folder gives 1.
        var taken = panel.Files.Where(f => !f.Broken).Select(f => f.Level!.index).DefaultIfEmpty(0).Max();
        var index = taken + 1;
        var file = Path.Combine(folder, "level" + index.ToString(CultureInfo.InvariantCulture) + LevelFolder.EXTENSION);
        // An unreadable file may still hold the name, so level6 becomes level6-2, then level6-3.
        for (var n = 2; File.Exists(file); n++) file = Path.Combine(folder, $"level{index}-{n}{LevelFolder.EXTENSION}");
        // Eight layers lie at heights 0 to -14, which puts the finish one 2-unit step below the
        // last.
        var level = new LevelData { index = index, name = "level " + index, targetTime = 40, spawnY = 1, finishY = -16 };
        for (var i = 0; i < 8; i++)
        {
            var layer = new LayerData();
            // One gap per layer, five sectors further round each time: 0, 5, 10, 15, 20, then 25
            // wraps to 1, 6, 11.
            for (var k = 0; k < 24; k++) layer.sectors[k] = k == (i * 5) % 24 ? LayerData.SectorType.Absent : LayerData.SectorType.Basic;
            level.layers.Add(layer);
        }
        // The document takes its saved text here, before SaveSpecial fills in the finish point, so
        // the new level counts as unsaved.
        var start = new EditorDocument(file, level);
        tower?.LoadSpecial(level);
        tower?.SaveSpecial(level.name);
        Attach(start);
        Say("new level " + index + ": save it to keep it");
    }

    protected override void Update()
    {
        // Polled ahead of the Ctrl test, so a finished check is reported without a key held.
        PollCheck();
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!ctrl) return;
        if (Input.GetKeyDown(KeyCode.Z)) Undo();
        else if (Input.GetKeyDown(KeyCode.Y)) Redo();
        else if (Input.GetKeyDown(KeyCode.S)) Save();
    }
}
