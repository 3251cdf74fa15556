/*
 * Turns pointer hover and press, together with the interactable check, into one of four states and
 * fades the matching colour onto a graphic's tint. The pointer handlers just set two flags; Update
 * derives the state afresh and hands it to ApplyState, which starts a fade when the target colour
 * changes and advances it in unscaled time. Enabling applies the colour at once, and disabling
 * clears the flags and resets the tint.
 */
namespace Quellmoor.Engine.UI;

public enum SelectableTransition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints per state, multiplied into the target graphic's colour; fades take <see cref="fadeDuration"/> seconds of real time.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls: hover and press state from the pointer, and a colour transition on the target graphic
/// (by default the graphic on the same object). A control takes the pointer only while <see cref="IsInteractable"/>:
/// its own flag and every canvas group above it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Color fadeFrom = Color.white, fadeTo = Color.white;
    private float fadeElapsed, fadeLength;
    /// <summary>
    /// False until a colour has been applied since enabling; while false, ApplyState jumps to the
    /// target instead of fading from an outdated tint.
    /// </summary>
    private bool targetKnown;

    public bool interactable { get; set; } = true;
    public SelectableTransition transition { get; set; } = SelectableTransition.ColorTint;
    /// <summary>
    /// A struct, so to change one colour, edit a copy of the block and assign it back; the next
    /// Update picks it up.
    /// </summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic { get; set; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    /// <summary>
    /// Disabled wins over the pointer. Dragging off a held control gives Normal, and returning
    /// gives Pressed again, because the down flag lasts until release.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown && isPointerInside ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.Resolve(gameObject).interactable;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState(true);

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = false;
        if (targetGraphic is { } g && transition == SelectableTransition.ColorTint) g.tint = Color.white;
        targetKnown = false;
    }

    protected override void Update() => ApplyState(false);

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) isPointerDown = true;
    }

    /// <summary>
    /// Clears without the interactable check, so a control disabled in mid-press does not stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    private void ApplyState(bool instant)
    {
        var g = targetGraphic;
        if (g is null || g.IsDestroyed || transition != SelectableTransition.ColorTint) return;
        var cb = colors;
        var target = currentSelectionState switch
        {
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        } * cb.colorMultiplier;
        if (!targetKnown || target != fadeTo)
        {
            // A change in mid-fade starts from the tint now showing, so the colour does not jump.
            fadeFrom = targetKnown ? g.tint : target;
            fadeTo = target;
            fadeElapsed = 0;
            fadeLength = instant || !targetKnown ? 0 : cb.fadeDuration;
            targetKnown = true;
        }
        // Tested before time is added, so the exact target is written one update after the time
        // runs out: with a 0.1 s fade and 0.04 s frames, elapsed reaches 0.12 on the third update
        // and the fourth sets fadeTo.
        if (fadeElapsed >= fadeLength) { g.tint = fadeTo; return; }
        fadeElapsed += Runtime?.Time.unscaledDeltaTime ?? 0;
        g.tint = Color.Lerp(fadeFrom, fadeTo, fadeLength <= 0 ? 1 : fadeElapsed / fadeLength);
    }
}
