using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>Marks components that take pointer or selection events from the <see cref="EventSystem"/>.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A click is a press and a release on the same handler with no drag in between taken by another handler.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on the drag handler at press time; clear <see cref="PointerEventData.useDragThreshold"/> to drag at once.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>A drag released over this object (before the dragged object's end of drag).</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData eventData); }

/// <summary>What the pointer hit: the topmost raycast target under it.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic, Vector2 screenPosition, int sortingOrder)
{
    public bool isValid => gameObject is not null;
}

/// <summary>The pointer as the event system saw it this frame, passed to every handler. Positions in window pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (y; positive away from the user).</summary>
    public Vector2 scrollDelta { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }
    /// <summary>The object the pointer is over (the raycast hit).</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The handler that took the press (a down or click handler), cleared at release.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>What was hit at press time, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; set; }
    /// <summary>True: a drag begins only after the pointer moved <see cref="EventSystem.pixelDragThreshold"/> pixels.</summary>
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    /// <summary>Set by a handler to note it used the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}
