using System.Numerics;

namespace Quellmoor.Engine.UI;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (this object's rect when unset) by dragging and by the
/// wheel, and clips the viewport's children to it. Clamped keeps the content's edges outside the view's; Elastic lets
/// a drag pull past them with growing resistance and springs back (over about <see cref="elasticity"/> seconds) on
/// release; Unrestricted never pulls back. Content smaller than the view rests at its pivot side (a top pivot keeps a
/// short list at the top). After a drag the content keeps its velocity, slowed by <see cref="decelerationRate"/>
/// (the fraction of speed left after one second). Positions and velocity are in the content's parent units.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? m_content, m_viewport, clipped;
    private Vector2 velocityUnits, pointerStart, contentStart, prevPosition;
    private bool dragging, scrolling, hasPrev;

    public RectTransform? content
    {
        get => m_content;
        set
        {
            m_content = value;
            hasPrev = value is not null;
            if (value is not null) prevPosition = value.anchoredPosition;
        }
    }

    public RectTransform? viewport
    {
        get => m_viewport;
        set { m_viewport = value; if (isActiveAndEnabled) { Unclip(); Clip(); } }
    }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public ScrollMovementType movementType { get; set; } = ScrollMovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 80f;
    public Vector2 velocity { get => velocityUnits; set => velocityUnits = value; }
    public bool isDragging => dragging;

    /// <summary>Raised with <see cref="normalizedPosition"/> when the content moved.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform ViewRect => m_viewport ?? RectTransform.Ensure(gameObject);

    /// <summary>0 shows the left (horizontal) or bottom (vertical) end of the content, 1 the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void StopMovement() => velocityUnits = Vector2.Zero;

    protected override void OnEnable() => Clip();

    protected override void OnDisable()
    {
        Unclip();
        dragging = scrolling = false;
        velocityUnits = Vector2.Zero;
    }

    private void Clip() { clipped = ViewRect; clipped.clipCount++; }
    private void Unclip() { if (clipped is not null) clipped.clipCount--; clipped = null; }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocityUnits = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_content is null) return;
        pointerStart = eventData.position;
        contentStart = m_content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || m_content is null) return;
        var s = UnitScale();
        var d = eventData.position - pointerStart;
        var position = contentStart + new Vector2(d.X / s.X, -d.Y / s.Y);
        var offset = CalculateOffset(position - m_content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            var view = ViewBounds();
            if (offset.X != 0) position.X -= Rubber(offset.X, view.size.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.size.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (m_content is null) return;
        var wheel = eventData.scrollDelta;
        // a vertical wheel scrolls a view that only moves sideways
        if (!vertical && horizontal && wheel.X == 0) wheel = new Vector2(-wheel.Y, 0);
        var position = m_content.anchoredPosition;
        position.X -= wheel.X * scrollSensitivity;
        position.Y -= wheel.Y * scrollSensitivity;
        if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - m_content.anchoredPosition);
        SetContentPosition(position);
        scrolling = true;
    }

    protected override void LateUpdate()
    {
        if (m_content is null) return;
        var dt = Runtime?.Time.unscaledDeltaTime ?? 0;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocityUnits != Vector2.Zero))
        {
            var position = m_content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? velocityUnits.X : velocityUnits.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (movementType == ScrollMovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref speed, scrolling ? elasticity * 3 : elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = p; velocityUnits.X = speed; } else { position.Y = p; velocityUnits.Y = speed; }
            }
            if (movementType == ScrollMovementType.Clamped)
                position += CalculateOffset(position - m_content.anchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && inertia)
        {
            var fresh = (m_content.anchoredPosition - prevPosition) / dt;
            velocityUnits = Vector2.Lerp(velocityUnits, fresh, Math.Min(1, dt * 10));
        }
        var now = m_content.anchoredPosition;
        if (hasPrev && now != prevPosition) onValueChanged.Invoke(normalizedPosition);
        prevPosition = now;
        hasPrev = true;
        scrolling = false;
    }

    private void SetContentPosition(Vector2 position)
    {
        var c = m_content!;
        var cur = c.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) c.anchoredPosition = position;
    }

    /// <summary>Window pixels per content-parent unit.</summary>
    private Vector2 UnitScale()
    {
        var s = m_content?.parentRect?.worldScale ?? ViewRect.worldScale;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    private Box ToUnits(RectF r)
    {
        var s = UnitScale();
        return new Box(new Vector2(r.x / s.X, -r.yMax / s.Y), new Vector2(r.xMax / s.X, -r.y / s.Y));
    }

    private Box ViewBounds() => ToUnits(ViewRect.worldRect);

    /// <summary>The content's box, grown to the view's size about its pivot when it is smaller.</summary>
    private Box ContentBounds(Box view)
    {
        var c = m_content!;
        var b = ToUnits(c.worldRect);
        var size = b.size; var center = b.center;
        var excess = view.size - size;
        if (excess.X > 0) { center.X -= excess.X * (c.pivot.X - 0.5f); size.X = view.size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (c.pivot.Y - 0.5f); size.Y = view.size.Y; }
        return new Box(center - size / 2, center + size / 2);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to keep the view covered.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == ScrollMovementType.Unrestricted || m_content is null) return Vector2.Zero;
        var view = ViewBounds();
        var content = ContentBounds(view);
        var offset = Vector2.Zero;
        if (horizontal)
        {
            var toMin = view.min.X - (content.min.X + delta.X);
            var toMax = view.max.X - (content.max.X + delta.X);
            if (toMin < -0.001f) offset.X = toMin;
            else if (toMax > 0.001f) offset.X = toMax;
        }
        if (vertical)
        {
            var toMin = view.min.Y - (content.min.Y + delta.Y);
            var toMax = view.max.Y - (content.max.Y + delta.Y);
            if (toMax > 0.001f) offset.Y = toMax;
            else if (toMin < -0.001f) offset.Y = toMin;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (m_content is null) return 0;
        var view = ViewBounds();
        var content = ContentBounds(view);
        var vmin = axis == 0 ? view.min.X : view.min.Y;
        var cmin = axis == 0 ? content.min.X : content.min.Y;
        var hidden = (axis == 0 ? content.size.X - view.size.X : content.size.Y - view.size.Y);
        if (hidden <= 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        return (vmin - cmin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (m_content is null) return;
        var view = ViewBounds();
        var content = ContentBounds(view);
        var hidden = axis == 0 ? content.size.X - view.size.X : content.size.Y - view.size.Y;
        var targetMin = (axis == 0 ? view.min.X : view.min.Y) - value * hidden;
        var shift = targetMin - (axis == 0 ? content.min.X : content.min.Y);
        if (MathF.Abs(shift) < 0.001f) return;
        var p = m_content.anchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        m_content.anchoredPosition = p;
        velocityUnits = Vector2.Zero;
    }

    /// <summary>The distance a pull of <paramref name="over"/> past the edge shows: it grows ever slower toward the view's size.</summary>
    private static float Rubber(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>A critically damped spring toward <paramref name="target"/> that never overshoots.</summary>
    internal static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (target - current > 0 == output > target) { output = target; speed = 0; }
        return output;
    }

    private readonly record struct Box(Vector2 min, Vector2 max)
    {
        public Vector2 size => max - min;
        public Vector2 center => (min + max) / 2;
    }
}
