using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>
/// Routes the pointer to the interface: one per runtime, created with the first canvas (or on first use of
/// <see cref="current"/>) on an object that survives scene loads. Each frame it raycasts the pointer over every
/// root canvas, topmost first (highest sorting order, then the last drawn), and sends enter/exit, down, up, click,
/// drag and scroll events to the nearest handler at or above the hit. A hit under a canvas group that is not
/// interactable still counts as interface but starts no press, drag or scroll.
/// The pointer is processed once per frame, at the event system's Update or at the first query of the frame,
/// whichever comes first, so game code that asks <see cref="IsPointerOverGameObject"/> in any phase sees this
/// frame's answer.
/// </summary>
public sealed partial class EventSystem : Component
{
    private UiWorld? world;
    private readonly PointerEventData pointer = new();
    private int processedFrame = -1;
    private RaycastResult hit;
    private bool hitInteractable; // every canvas group above the hit lets the pointer act on it
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private GameObject? selected;
    private bool selecting;
    private GameObject? lastClickTarget;

    /// <summary>The current runtime's event system, created if it has none.</summary>
    public static EventSystem current
    {
        get
        {
            var rt = Core.Runtime.Current ?? throw new InvalidOperationException("no runtime is current");
            return UiWorld.For(rt).EnsureEventSystem()!;
        }
    }

    /// <summary>Pixels the pointer must travel from its press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The focused object (an input field being edited), or null.</summary>
    public GameObject? currentSelectedGameObject => selected is { } s && !s.IsDestroyed ? s : null;

    /// <summary>True while selection handlers run; a selection made then is refused.</summary>
    public bool alreadySelecting => selecting;

    /// <summary>This frame's pointer, as handlers see it.</summary>
    public PointerEventData pointerEventData { get { EnsureProcessed(); return pointer; } }

    /// <summary>True when the pointer is over any raycast target of any canvas this frame.</summary>
    public bool IsPointerOverGameObject()
    {
        EnsureProcessed();
        return hit.isValid;
    }

    /// <summary>What the pointer hit this frame (invalid when it is over no interface).</summary>
    public RaycastResult currentRaycast { get { EnsureProcessed(); return hit; } }

    protected override void Awake()
    {
        world = UiWorld.For(Runtime!);
        if (world.eventSystem is { } other && other != this && !other.IsDestroyed)
        {
            Debug.LogWarning($"a second EventSystem on {gameObject.name} is ignored");
            enabled = false;
            return;
        }
        world.eventSystem = this;
    }

    protected override void OnDestroy()
    {
        if (world?.eventSystem == this) world.eventSystem = null;
    }

    protected override void Update() => EnsureProcessed();

    /// <summary>Focuses <paramref name="go"/> (null clears), telling the old focus it lost it and the new one it has it.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return;
        var old = currentSelectedGameObject;
        if (old == go) return;
        selecting = true;
        try
        {
            selected = go;
            if (old is not null) Execute<IDeselectHandler>(old, pointer, static (h, e) => h.OnDeselect(e));
            if (go is not null) Execute<ISelectHandler>(go, pointer, static (h, e) => h.OnSelect(e));
        }
        finally { selecting = false; }
    }

    internal void EnsureProcessed()
    {
        var rt = Runtime;
        if (rt is null) return;
        var frame = rt.Time.frameCount;
        if (processedFrame == frame) return;
        processedFrame = frame;
        var input = rt.Platform.Input;
        hit = Raycast(input.PointerPosition, out hitInteractable);
        if (!isActiveAndEnabled) return;
        Dispatch(input);
    }

    private void Dispatch(InputState input)
    {
        var d = pointer;
        var pos = input.PointerPosition;
        d.Reset();
        d.delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        d.position = pos;
        d.pointerCurrentRaycast = hit;
        d.scrollDelta = new Vector2(0, input.Wheel);

        UpdateHover(hit.gameObject);
        if (input.PointerDown) Press(d);
        if (input.PointerHeld) Drag(d);
        if (input.PointerUp) Release(d);
        if (input.Wheel != 0 && hitInteractable)
        {
            var h = FindHandler<IScrollHandler>(hit.gameObject);
            if (h is not null) Execute<IScrollHandler>(h, d, static (x, e) => x.OnScroll(e));
        }
    }

    private void UpdateHover(GameObject? now)
    {
        var d = pointer;
        var old = d.pointerEnter;
        if (old == now) return;
        for (var t = old?.transform; t is not null; t = t.parent)
        {
            if (now is not null && IsAncestorOrSelf(t, now.transform)) break;
            Execute<IPointerExitHandler>(t.gameObject, d, static (h, e) => h.OnPointerExit(e));
        }
        d.pointerEnter = now;
        for (var t = now?.transform; t is not null; t = t.parent)
        {
            if (old is not null && IsAncestorOrSelf(t, old.transform)) break;
            Execute<IPointerEnterHandler>(t.gameObject, d, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Press(PointerEventData d)
    {
        var go = hitInteractable ? hit.gameObject : null;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;
        d.eligibleForClick = true;
        d.useDragThreshold = true;
        d.dragging = false;
        d.rawPointerPress = hit.gameObject;

        var focus = FindHandler<ISelectHandler>(go);
        if (focus != currentSelectedGameObject) SetSelectedGameObject(focus);

        var press = FindHandler<IPointerDownHandler>(go);
        if (press is not null) Execute<IPointerDownHandler>(press, d, static (h, e) => h.OnPointerDown(e));
        press ??= FindHandler<IPointerClickHandler>(go);

        var now = Runtime!.Time.unscaledTime;
        d.clickCount = press is not null && press == lastClickTarget && now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
        d.clickTime = now;
        d.pointerPress = press;
        lastClickTarget = press;

        d.pointerDrag = FindHandler<IDragHandler>(go);
        if (d.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData d)
    {
        var drag = d.pointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        var began = false;
        if (!d.dragging)
        {
            if (d.useDragThreshold && Vector2.Distance(d.position, d.pressPosition) < pixelDragThreshold) return;
            d.dragging = true;
            began = true;
            Execute<IBeginDragHandler>(drag, d, static (h, e) => h.OnBeginDrag(e));
            // a drag taken by another handler (a scroll view around a button) ends the press without a click
            if (d.pointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
                d.pointerPress = null;
            }
            if (d.pointerPress is null) d.eligibleForClick = false;
        }
        if (began || d.delta != Vector2.Zero)
            Execute<IDragHandler>(drag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData d)
    {
        var press = d.pointerPress;
        if (press is not null) Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        var clickUnder = hitInteractable ? FindHandler<IPointerClickHandler>(hit.gameObject) : null;
        if (press is not null && press == clickUnder && d.eligibleForClick)
            Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        if (d.pointerDrag is { } drag && d.dragging)
        {
            if (FindHandler<IDropHandler>(hit.gameObject) is { } target)
                Execute<IDropHandler>(target, d, static (h, e) => h.OnDrop(e));
            Execute<IEndDragHandler>(drag, d, static (h, e) => h.OnEndDrag(e));
        }
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    private static bool IsAncestorOrSelf(Transform a, Transform of)
    {
        for (var t = of; t is not null; t = t.parent) if (t == a) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled T handler on <paramref name="go"/>; a handler that throws is logged. Returns whether any ran.</summary>
    internal static bool Execute<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed) return false;
        var any = false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            any = true;
            try { call(h, d); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        return any;
    }
}
