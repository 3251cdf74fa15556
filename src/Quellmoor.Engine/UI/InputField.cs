using System.Text;

namespace Quellmoor.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A single line of editable text. A press on it focuses it (through the event system's selection); while focused it
/// takes the frame's typed text, Backspace deletes (repeating while held), Return ends editing with
/// <see cref="onSubmit"/>, Escape or focusing something else ends it without. <see cref="onEndEdit"/> runs whenever
/// editing ends. The caret sits after the last character. <see cref="textComponent"/> shows the text and
/// <see cref="placeholder"/> is shown while the text is empty.
/// </summary>
public class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    private string m_text = "";
    private int m_characterLimit;
    private bool focused;
    private float focusTime, repeatTimer;
    private readonly StringBuilder edit = new();

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public InputContentType contentType { get; set; }
    public bool readOnly { get; set; }
    /// <summary>Caret blinks per second; 0 keeps it lit.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    /// <summary>Called for each typed character with the text, the insert index and the character; return '\0' to refuse it.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    public bool isFocused => focused;

    /// <summary>Most characters the text may hold; 0 is no limit. Longer text set from code is cut.</summary>
    public int characterLimit
    {
        get => m_characterLimit;
        set { m_characterLimit = Math.Max(0, value); SetText(m_text, true); }
    }

    public string text { get => m_text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (m_characterLimit > 0 && value.Length > m_characterLimit) value = value[..m_characterLimit];
        if (value == m_text) { Refresh(); return; }
        m_text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Focuses the field for typing, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        BeginEdit();
        var es = Runtime is { } rt ? UiWorld.For(rt).EnsureEventSystem() : null;
        es?.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends editing (without submitting) and gives up the focus.</summary>
    public void DeactivateInputField() => EndEdit(false);

    public void OnSelect(PointerEventData eventData)
    {
        if (IsInteractable()) BeginEdit();
    }

    public void OnDeselect(PointerEventData eventData) => EndEdit(false);

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!focused) return;
        var rt = Runtime!;
        var input = rt.Platform.Input;
        if (!IsInteractable()) { EndEdit(false); return; }
        if (!readOnly) Edit(input, rt.Time.unscaledDeltaTime);
        if (!focused) return;
        if (input.GetKeyDown(KeyCode.Return)) { EndEdit(true); return; }
        if (input.GetKeyDown(KeyCode.Escape)) { EndEdit(false); return; }
        if (textComponent is { } t)
        {
            var phase = (rt.Time.unscaledTime - focusTime) * caretBlinkRate;
            t.showCaret = caretBlinkRate <= 0 || phase - MathF.Floor(phase) < 0.5f;
        }
    }

    private void Edit(InputState input, float dt)
    {
        edit.Clear().Append(m_text);
        var deletes = 0;
        if (input.GetKeyDown(KeyCode.Backspace)) { deletes++; repeatTimer = RepeatDelay; }
        else if (input.GetKey(KeyCode.Backspace))
        {
            repeatTimer -= dt;
            while (repeatTimer <= 0) { deletes++; repeatTimer += RepeatInterval; }
        }
        for (var i = 0; i < deletes && edit.Length > 0; i++)
        {
            var cut = edit.Length >= 2 && char.IsLowSurrogate(edit[^1]) ? 2 : 1;
            edit.Length -= cut;
        }
        var typed = input.TypedText;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (char.IsControl(c)) continue;
            if (m_characterLimit > 0 && edit.Length >= m_characterLimit) break;
            if (!Accepts(c, edit)) continue;
            if (onValidateInput is { } validate)
            {
                c = validate(edit.ToString(), edit.Length, c);
                if (c == '\0') continue;
            }
            edit.Append(c);
        }
        if (deletes == 0 && typed.Length == 0) return;
        focusTime = Runtime!.Time.unscaledTime; // keep the caret lit while typing
        var next = edit.ToString();
        if (next != m_text) SetText(next, true);
    }

    private bool Accepts(char c, StringBuilder current) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !Contains(current, '.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    private void BeginEdit()
    {
        if (focused) return;
        focused = true;
        focusTime = Runtime?.Time.unscaledTime ?? 0;
        repeatTimer = RepeatDelay;
        Refresh();
    }

    private void EndEdit(bool submitted)
    {
        if (!focused) return;
        focused = false;
        if (textComponent is { } t) t.showCaret = false;
        if (Runtime is { } rt && UiWorld.TryGet(rt)?.eventSystem is { } es && es.currentSelectedGameObject == gameObject)
            es.SetSelectedGameObject(null);
        onEndEdit.Invoke(m_text);
        if (submitted) onSubmit.Invoke(m_text);
    }

    private void Refresh()
    {
        if (textComponent is { } t) t.text = m_text;
        if (placeholder is { } p) p.enabled = m_text.Length == 0;
    }
}
