using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Level.Editor;

/// <summary>
/// Looking around a tower: dragging over the input's area raises or lowers the tower (vertical movement) and turns
/// it (horizontal movement); the mouse wheel moves the camera along its view. A press released where it began is a
/// click, handed on with its window position (the editor picks the sector there).
/// </summary>
public sealed class EditorInput : Component, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Vector3 NoPosition = new(-1, -1, 0);
    /// <summary>How far (window pixels) a press may move and still be a click.</summary>
    public const float CLICK_SLOP = 6f;

    public Transform? holder;
    public Transform? cam;
    public float horizontalSens = 5;
    public float verticalSens = 4;
    public float zoomSpeed = 4;
    public Vector3 lastPos = NoPosition;
    public bool lastFrameTouched;
    private Vector2 pressedAt;
    private float travelled;

    /// <summary>Raised on a click over the area, with its window position.</summary>
    public event Action<Vector2>? Clicked;

    public void OnPointerDown(PointerEventData eventData)
    {
        lastFrameTouched = true;
        pressedAt = eventData.position;
        travelled = 0;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        lastFrameTouched = false;
        lastPos = NoPosition;
        if (travelled <= CLICK_SLOP && Vector2.Distance(eventData.position, pressedAt) <= CLICK_SLOP) Clicked?.Invoke(eventData.position);
    }

    protected override void Update()
    {
        var pointer = Input.mousePosition;
        if (lastFrameTouched)
        {
            if (lastPos != NoPosition)
            {
                var dx = pointer.X - lastPos.X;
                var dy = pointer.Y - lastPos.Y;
                travelled += MathF.Abs(dx) + MathF.Abs(dy);
                if (dx != 0 || dy != 0) Debug.Log($"[EditorInput] {dx} {dy}");
                Apply(dx, dy, Time.deltaTime);
            }
            lastPos = new Vector3(pointer.X, pointer.Y, 0);
        }
        if (cam is not null && Input.mouseScrollDelta != 0)
            cam.position += cam.forward * (zoomSpeed * Input.mouseScrollDelta * Time.deltaTime);
    }

    /// <summary>
    /// One frame's drag: the holder moves along its downward axis by dy / screen height × frame time × the vertical
    /// sensitivity and turns about its up axis by dx / screen width × frame time × the horizontal sensitivity.
    /// </summary>
    public void Apply(float dx, float dy, float dt)
    {
        if (holder is null) return;
        var platform = gameObject.Runtime?.Platform;
        float w = platform?.ScreenWidth ?? 1, h = platform?.ScreenHeight ?? 1;
        if (w <= 0 || h <= 0) return;
        holder.position += -holder.up * (dy / h * dt * verticalSens);
        holder.Rotate(Vector3.UnitY, dx / w * dt * horizontalSens, local: true);
    }
}
