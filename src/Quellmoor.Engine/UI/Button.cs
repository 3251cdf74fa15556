using System.Numerics;
using Quellmoor.Engine.Async;

namespace Quellmoor.Engine.UI;

/// <summary>
/// Calls <see cref="onClick"/> on a click while interactable. With <see cref="pressedScale"/> below 1 the button
/// shrinks while held and springs back past its size on release (the scale "punch"); it restores its own scale exactly.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private const float PressSeconds = 0.06f, ReleaseSeconds = 0.22f;
    private Vector3 baseScale;
    private float held;      // 0..1 toward the pressed scale
    private float releaseFrom, releaseElapsed = -1;

    public UiEvent onClick { get; } = new();

    /// <summary>Scale while held, relative to the button's own; 1 turns the punch off.</summary>
    public float pressedScale { get; set; } = 1f;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>
    /// A press from the keyboard (Enter on the focused button): clicks when interactable, with the same dip and
    /// spring back as a pointer press.
    /// </summary>
    public void Submit()
    {
        if (!IsInteractable()) return;
        if (pressedScale != 1f)
        {
            if (held == 0 && releaseElapsed < 0) baseScale = transform.localScale;
            releaseElapsed = -1;
            held = 1;
            SetPunch(1);
        }
        onClick.Invoke();
    }

    protected override void Update()
    {
        base.Update();
        if (pressedScale == 1f && held == 0 && releaseElapsed < 0) return;
        var dt = Runtime?.Time.unscaledDeltaTime ?? 0;
        var pressed = currentSelectionState == SelectionState.Pressed;
        if (pressed)
        {
            if (held == 0 && releaseElapsed < 0) baseScale = transform.localScale;
            releaseElapsed = -1;
            held = Math.Min(1, held + dt / PressSeconds);
            SetPunch(held);
        }
        else if (held > 0 || releaseElapsed >= 0)
        {
            if (releaseElapsed < 0) { releaseFrom = held; releaseElapsed = 0; held = 0; }
            releaseElapsed += dt;
            var t = releaseElapsed / ReleaseSeconds;
            if (t >= 1) { transform.localScale = baseScale; releaseElapsed = -1; return; }
            SetPunch(releaseFrom * (1 - Easing.Evaluate(Ease.OutBack, t)));
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (held > 0 || releaseElapsed >= 0) transform.localScale = baseScale;
        held = 0; releaseElapsed = -1;
    }

    private void SetPunch(float amount) => transform.localScale = baseScale * (1 + (pressedScale - 1) * amount);
}

/// <summary>A switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> (a checkmark) is shown while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;

    public Graphic? graphic { get; set; }
    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        m_isOn = value;
        if (graphic is not null) graphic.enabled = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (graphic is not null) graphic.enabled = m_isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}
