/*
 * Maps a pointer position to a number in a range and shows that number by moving the anchors of a
 * fill and a handle. A press or drag goes through SetFromPointer to a 0..1 fraction, then through
 * normalizedValue to Set, where the value is limited, stored, drawn and announced. Changes to the
 * bounds or to whole-number mode take the same path, so they too can alter the value and raise the
 * event.
 */
using System.Numerics;

namespace Quellmoor.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the slider.
/// The fill rect's anchors stretch from the start to the value; the handle's anchors sit at the value. The pointer is
/// measured against the handle's parent rect (the slide area), else the fill's parent, else the slider itself.
/// Dragging starts at the press, without the usual drag threshold.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_value, m_min, m_max = 1;
    private bool m_wholeNumbers;
    private RectTransform? m_fill, m_handle;

    public UiEvent<float> onValueChanged { get; } = new();
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? fillRect { get => m_fill; set { m_fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_handle; set { m_handle = value; UpdateVisuals(); } }

    /// <summary>
    /// The current value is limited again at once, so the order of setting bounds matters: from the
    /// defaults, a minimum of 10 first gives the range 1..10 and moves the value from 0 to 1, and a
    /// maximum of 20 then moves it to 10, with an event each time.
    /// </summary>
    public float minValue { get => m_min; set { m_min = value; Set(m_value, true); } }
    public float maxValue { get => m_max; set { m_max = value; Set(m_value, true); } }
    public bool wholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, true); } }

    public float value { get => m_value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Reversed bounds work: from 10 to
        // 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => m_max == m_min ? 0 : Math.Clamp((m_value - m_min) / (m_max - m_min), 0, 1);
        set => this.value = m_min + (m_max - m_min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the bounds are sorted
        // first.
        var lo = Math.Min(m_min, m_max); var hi = Math.Max(m_min, m_max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (m_wholeNumbers) v = MathF.Round(v);
        var changed = v != m_value;
        m_value = v;
        // Runs even when the value is unchanged, since a new bound shifts its fraction, and before
        // the event, so listeners see the anchors already moved.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call records the press that the pressed tint relies on.
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = m_handle?.parentRect ?? m_fill?.parentRect ?? GetComponent<RectTransform>();
        if (area is null) return;
        var r = area.worldRect;
        // Window y grows downward, so BottomToTop measures from yMax: in a rect with y 100 and
        // height 200, a pointer at 150 gives (300 - 150) / 200 = 0.75. Positions beyond the ends
        // are limited by the normalizedValue setter.
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.width <= 0 ? 0 : (screen.X - r.x) / r.width,
            SliderDirection.RightToLeft => r.width <= 0 ? 0 : (r.xMax - screen.X) / r.width,
            SliderDirection.BottomToTop => r.height <= 0 ? 0 : (r.yMax - screen.Y) / r.height,
            _ => r.height <= 0 ? 0 : (screen.Y - r.y) / r.height,
        };
        normalizedValue = t;
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (m_fill is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // At 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed; the other axis
            // stays stretched over the parent.
            if (horizontal) { if (reverse) amin.X = 1 - n; else amax.X = n; }
            else { if (reverse) amin.Y = 1 - n; else amax.Y = n; }
            m_fill.anchorMin = amin; m_fill.anchorMax = amax;
        }
        if (m_handle is not null)
        {
            var at = reverse ? 1 - n : n;
            var amin = m_handle.anchorMin; var amax = m_handle.anchorMax;
            // Both anchors meet on the sliding axis, so the handle keeps its size there; its
            // anchors on the other axis are left alone.
            if (horizontal) { amin.X = amax.X = at; } else { amin.Y = amax.Y = at; }
            m_handle.anchorMin = amin; m_handle.anchorMax = amax;
        }
    }
}
