using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Level.Editor;

/// <summary>
/// The list of the working folder's levels, highest index first, labelled "index : name". It fills itself when
/// enabled while the application runs: the old items go, the folder (<see cref="folder"/> under the data folder,
/// or <see cref="path"/> when set beforehand) is read, and one item per level is made from <see cref="itemTemplate"/>.
/// A document that does not parse gets a greyed item with its error, after the levels.
/// </summary>
public sealed class LevelsPanel : Component
{
    public Transform? content;
    public string folder = "Levels";
    public Func<Transform, LevelFile, LevelsPanelItem>? itemTemplate;
    public string? path;

    /// <summary>What the list shows, in order.</summary>
    public List<LevelFile> Files { get; private set; } = new();

    /// <summary>Raised when an item is clicked (a broken document's too: the editor says why it cannot open it).</summary>
    public event Action<LevelFile>? Opened;

    protected override void OnEnable() => Open();

    public void Open()
    {
        if (content is null) return;
        foreach (var child in content.Children.ToArray()) DestroyImmediate(child.gameObject);
        path ??= Application.persistentDataPath + "/" + folder;
        Files = LevelFolder.Sorted(LevelFolder.Read(path));
        if (itemTemplate is null) return;
        foreach (var file in Files)
        {
            var item = itemTemplate(content, file);
            item.file = file;
            item.level = file.Level;
            item.id = file.Level?.index ?? 0;
            item.panel = this;
            if (item.text is not null) item.text.text = Label(file);
        }
    }

    /// <summary>"{index} : {name}" for a level, the file name and its error for a broken document.</summary>
    public static string Label(LevelFile file) =>
        file.Level is { } l ? string.Format("{0} : {1}", l.index, l.name) : file.FileName + " — " + file.Error;

    /// <summary>Every level of a folder that parses, highest index first (the folder is created when missing).</summary>
    public static List<LevelData> LoadLevels(string path) => LevelFolder.LoadLevels(path);

    internal void Open(LevelsPanelItem item)
    {
        if (item.file is { } f) Opened?.Invoke(f);
    }
}

/// <summary>Where a list item sits; dropping another item on it exchanges the two labels.</summary>
public sealed class PanelItemHolder : Component, IDropHandler
{
    public LevelsPanelItem? Item;

    public void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.pointerDrag;
        Debug.Log(string.Format(" {0} {1} on {2}", dragged?.name, Item?.name, name));
        if (dragged?.GetComponent<LevelsPanelItem>() is not { } other || other == Item || Item is null) return;
        if (other.text is null || Item.text is null) return;
        (other.text.text, Item.text.text) = (Item.text.text, other.text.text);
    }
}

/// <summary>
/// One level of the list. It can be dragged (drawn over the others while it moves, back in its place when let go)
/// and clicked to open its level; a broken document's item shows its error and opens nothing.
/// </summary>
public sealed class LevelsPanelItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public int id;
    public LevelData? level;
    public LevelFile? file;
    public PanelItemHolder? holder;
    public Text? text;
    public Image? image;
    internal LevelsPanel? panel;
    private System.Numerics.Vector2 startPosition;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var es = EventSystem.current;
        Debug.Log(string.Format("{0} {1}", name, es.currentSelectedGameObject?.name));
        es.SetSelectedGameObject(gameObject);
        var rt = UiRect;
        startPosition = rt.anchoredPosition;
        transform.SetAsLastSibling();
        Group.blocksRaycasts = false; // so that what lies under it takes the drop
    }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = GetComponentInParent<Canvas>();
        var scale = canvas?.rootCanvas.scaleFactor ?? 1f;
        // window pixels grow downwards, interface units upwards
        UiRect.anchoredPosition += new System.Numerics.Vector2(eventData.delta.X, -eventData.delta.Y) / scale;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        UiRect.anchoredPosition = startPosition;
        Group.blocksRaycasts = true;
    }

    public void OnPointerClick(PointerEventData eventData) => panel?.Open(this);

    /// <summary>Exchanges the levels and the labels of two items (only the levels when either has no label).</summary>
    public void Swap(LevelsPanelItem other)
    {
        (level, other.level) = (other.level, level);
        (file, other.file) = (other.file, file);
        if (text is null || other.text is null)
        {
            Debug.LogError("ERROR NO TEXT FIELDS IN ITEM SWAP");
            return;
        }
        (text.text, other.text.text) = (other.text.text, text.text);
    }

    private RectTransform UiRect => GetComponent<RectTransform>()!;
    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
}
