namespace Quellmoor.Level.Editor;

/// <summary>
/// The level being edited and its history. Every change goes through <see cref="Edit"/>, which keeps the document's
/// text from before it, so <see cref="Undo"/> gives back exactly the document that was (and <see cref="Redo"/> the
/// one undone). A failed save keeps the edit and says why.
/// </summary>
public sealed class EditorDocument
{
    public const int HISTORY = 200;

    private readonly List<string> undo = new(), redo = new();
    private string savedText;

    public EditorDocument(string path, LevelData level)
    {
        Path = path;
        Level = level;
        savedText = Text;
    }

    public string Path { get; }
    public LevelData Level { get; private set; }

    /// <summary>The document as it would be saved.</summary>
    public string Text => LevelDocument.Write(Level);

    public bool Dirty => Text != savedText;
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    /// <summary>Raised after every edit, undo and redo: the tower and the fields show the level again.</summary>
    public event Action? Changed;

    /// <summary>Applies one change to the level; a change that alters nothing leaves the history as it was.</summary>
    public void Edit(Action<LevelData> change)
    {
        var before = Text;
        change(Level);
        if (Text == before) return;
        undo.Add(before);
        if (undo.Count > HISTORY) undo.RemoveAt(0);
        redo.Clear();
        Changed?.Invoke();
    }

    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    private bool Step(List<string> from, List<string> to)
    {
        if (from.Count == 0) return false;
        to.Add(Text);
        Level = LevelDocument.Parse(from[^1], Path);
        from.RemoveAt(from.Count - 1);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Writes the document in one atomic step; on failure the message says why and the edit stays.</summary>
    public string? Save()
    {
        var text = Text;
        try
        {
            LevelFolder.WriteAtomically(Path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not save {System.IO.Path.GetFileName(Path)}: {ex.Message}";
        }
        savedText = text;
        return null;
    }
}
