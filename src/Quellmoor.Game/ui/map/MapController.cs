using Quellmoor.Engine;
using Quellmoor.Engine.Physics;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI.Map;

/// <summary>
/// The map's input: a tap on a character collects its coins, a vertical drag turns the island. Nothing happens
/// while the pointer is over the interface.
/// </summary>
public sealed class MapController : Component
{
    public const string TAG = "[MapController] ";
    public const float RAY_DISTANCE = 9999f;

    public MouseScroller? scroller;
    public TargetSpinner? spinner;
    public Camera? cam;
    /// <summary>Degrees per (screen height × second) of drag: the whole height, dragged in a frame of a second, turns it by this.</summary>
    public float scrollSpeed = 1;

    protected override void Update()
    {
        scroller?.Measure();
        if (EventSystem.current is { } events && events.IsPointerOverGameObject()) return;
        if (Input.GetMouseButtonDown(0) && cam is not null) TryTouch();
        if (scroller is null || spinner is null) return;
        var delta = scroller.Delta;
        if (delta.X == 0 && delta.Y == 0) return;
        var height = Math.Max(1, Runtime?.Platform.ScreenHeight ?? 960);
        spinner.Rotate(delta.Y / height * Time.deltaTime * scrollSpeed);
    }

    private void TryTouch()
    {
        var ray = cam!.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, RAY_DISTANCE)) return;
        var go = hit.collider.gameObject;
        Debug.Log(TAG + "hit " + go.name);
        go.GetComponent<MapChar>()?.Touch();
    }
}
