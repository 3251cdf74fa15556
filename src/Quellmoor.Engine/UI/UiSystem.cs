namespace Quellmoor.Engine.UI;

/// <summary>Entry points the backends call once per frame for the interface.</summary>
public static partial class UiSystem
{
    /// <summary>How text is measured; the window backend installs its font's measurer at start.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Fills <paramref name="list"/> with every active canvas's drawing, back to front.</summary>
    public static void BuildDrawList(Runtime runtime, UiDrawList list)
    {
        list.Clear();
        BuildDrawListCore(runtime, list);
    }

    static partial void BuildDrawListCore(Runtime runtime, UiDrawList list);
}
