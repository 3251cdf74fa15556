/*
 * Builds and drives the console's on-screen side; the line buffer, the history and command
 * execution are in the class's other part. Awake calls BuildView once, which leaves a hidden
 * canvas under the console's own object. Each Update then polls the keys and, while the canvas is
 * active, keeps the input focused and calls Refresh to copy buffered lines into a pool of text
 * rows. A submitted line goes through OnSubmit to Execute, whose output comes back by way of the
 * buffer. Log messages can arrive on any thread, so buffer fields are read under gate.
 */
using System.Numerics;

namespace Quellmoor.Engine.UI;

public sealed partial class DebugConsole
{
    private const int FontSize = 26;
    private const float LineHeight = 32, InputHeight = 60, Margin = 14;
    public const int SortingOrder = 32000;

    private Canvas? view;
    private RectTransform? logArea;
    private InputField? input;
    private readonly List<Text> lineTexts = new();
    /// <summary>
    /// The shown pair records what the rows last displayed; version starts at 0 and only
    /// increments, so -1 forces a redraw. scrollOffset counts lines back from the newest, so 0
    /// follows the log.
    /// </summary>
    private int shownVersion = -1, shownOffset = -1, scrollOffset;

    private static readonly Color LogColor = new(0.88f, 0.9f, 0.92f), WarningColor = new(1f, 0.84f, 0.3f),
        ErrorColor = new(1f, 0.42f, 0.4f), EchoColor = new(0.45f, 0.85f, 1f);

    /// <summary>The console's input line (for tests and for focusing).</summary>
    public InputField? inputField => input;

    public void Show()
    {
        if (view is null) return;
        view.gameObject.SetActive(true);
        scrollOffset = 0;
        shownVersion = -1;
        input?.ActivateInputField();
    }

    public void Hide()
    {
        if (view is null) return;
        input?.DeactivateInputField();
        view.gameObject.SetActive(false);
    }

    public void Toggle() { if (IsVisible) Hide(); else Show(); }

    /// <summary>Scrolls the view back through older lines (positive) or forward (negative), in lines.</summary>
    public void Scroll(int lines)
    {
        // Stopping at count - 1 keeps the oldest line in reach on the bottom row. The inner Max
        // matters for an empty buffer, where Clamp would throw on an upper bound of -1.
        lock (gate) scrollOffset = Math.Clamp(scrollOffset + lines, 0, Math.Max(0, count - 1));
    }

    protected override void Update()
    {
        var rt = Runtime;
        if (rt is null) return;
        var keys = rt.Platform.Input;
        // Checked before the visibility test, since this key must also open a hidden console.
        if (keys.GetKeyDown(toggleKey)) Toggle();
        if (!IsVisible || input is null) return;
        if (keys.GetKeyDown(KeyCode.UpArrow)) Recall(-1);
        if (keys.GetKeyDown(KeyCode.DownArrow)) Recall(+1);
        // Takes focus back only when nothing else is selected, so another selected control keeps
        // it.
        if (!input.isFocused && UiWorld.For(rt).eventSystem?.currentSelectedGameObject is null) input.ActivateInputField();
        Refresh();
    }

    private void Recall(int step)
    {
        if (history.Count == 0 || input is null) return;
        // history.Count is a valid position, one past the newest entry, and shows an empty line.
        // With 3 entries the index rests at 3 after a command: Up gives 2, the newest, and Down
        // returns to 3.
        historyIndex = Math.Clamp(historyIndex + step, 0, history.Count);
        input.text = historyIndex < history.Count ? history[historyIndex] : "";
    }

    private void BuildView()
    {
        view = Ui.CreateCanvas("DebugConsole", SortingOrder, transform);
        view.gameObject.SetActive(false);

        var panel = Ui.Create<Image>("Panel", view.transform);
        panel.color = new Color(0.04f, 0.05f, 0.08f, 0.9f);
        panel.rectTransform.Layout(new Vector2(0, 0.45f), Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.gameObject.AddComponent<ConsoleScrollArea>().console = this;

        logArea = Ui.CreateRect("Lines", panel.transform);
        logArea.Stretch();
        // The bottom inset is 60 + 2 * 14 = 88 units, which leaves one margin below the input line
        // and one above it.
        logArea.offsetMin = new Vector2(Margin, InputHeight + 2 * Margin);
        logArea.offsetMax = new Vector2(-Margin, -Margin);
        logArea.gameObject.AddComponent<RectMask>();

        var field = Ui.Create<Image>("Input", panel.transform);
        field.color = new Color(0.14f, 0.16f, 0.22f, 1f);
        field.cornerRadius = 8;
        field.rectTransform.Layout(Vector2.Zero, new Vector2(1, 0), new Vector2(0, Margin), new Vector2(-2 * Margin, InputHeight), new Vector2(0.5f, 0));

        var text = Ui.Create<Text>("Text", field.transform);
        text.fontSize = FontSize; text.color = Color.white; text.wrap = false; text.alignment = TextAnchor.MiddleLeft;
        text.rectTransform.Stretch(12);
        var hint = Ui.Create<Text>("Placeholder", field.transform);
        hint.fontSize = FontSize; hint.color = new Color(1, 1, 1, 0.35f); hint.wrap = false; hint.alignment = TextAnchor.MiddleLeft;
        hint.text = "type a command; help lists them";
        hint.rectTransform.Stretch(12);

        input = field.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = hint;
        input.transition = SelectableTransition.None;
        input.onValidateInput = (_, _, c) => c == '`' ? '\0' : c;
        input.onSubmit.AddListener(OnSubmit);
    }

    private void OnSubmit(string line)
    {
        if (input is null) return;
        input.text = "";
        Execute(line);
        // The command may have hidden the console, so focus returns only if it is still visible.
        if (IsVisible) input.ActivateInputField();
    }

    /// <summary>Shows the newest lines at the bottom of the log area; only work when lines, scroll or size changed.</summary>
    private void Refresh()
    {
        if (logArea is null) return;
        // Rounds up so a partly visible top row is filled too: a height of 500 gives 16 rows.
        var needed = Math.Max(1, (int)MathF.Ceiling(logArea.rect.height / LineHeight));
        while (lineTexts.Count < needed)
        {
            var t = Ui.Create<Text>("Line", logArea.transform);
            t.fontSize = FontSize; t.wrap = false; t.alignment = TextAnchor.MiddleLeft;
            t.rectTransform.Layout(Vector2.Zero, new Vector2(1, 0), new Vector2(0, lineTexts.Count * LineHeight), new Vector2(0, LineHeight), Vector2.Zero);
            lineTexts.Add(t);
            // New rows have no text yet, so the unchanged check below must not skip them.
            shownVersion = -1;
        }
        lock (gate)
        {
            if (version == shownVersion && scrollOffset == shownOffset) return;
            shownVersion = version; shownOffset = scrollOffset;
            for (var k = 0; k < lineTexts.Count; k++)
            {
                var t = lineTexts[k];
                // Row 0 is the bottom one and idx counts from the oldest line. With count 200,
                // start 150 and scrollOffset 3, row 0 gets idx 196, which is ring slot 346 % 200 =
                // 146.
                var idx = count - 1 - scrollOffset - k;
                if (idx < 0 || k >= needed) { t.enabled = false; continue; }
                var line = ring[(start + idx) % Capacity];
                t.enabled = true;
                t.text = line.text;
                t.color = line.echo ? EchoColor : line.type switch
                {
                    LogType.Warning => WarningColor,
                    LogType.Log => LogColor,
                    _ => ErrorColor,
                };
            }
        }
    }

    /// <summary>Lets the wheel over the console page through older lines.</summary>
    private sealed class ConsoleScrollArea : Component, IScrollHandler
    {
        public DebugConsole? console;
        public void OnScroll(PointerEventData eventData) => console?.Scroll(eventData.scrollDelta.Y > 0 ? 3 : -3);
    }
}
