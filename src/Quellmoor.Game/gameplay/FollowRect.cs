using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Keeps the camera within a box around the character: for each axis on its own, when the camera-minus-target
/// offset leaves [<see cref="minRect"/>, <see cref="maxRect"/>] the camera moves just enough to be back on the
/// edge; inside the box it stays still. Offsets are measured in the camera's parent frame (the viewer, which turns
/// with the tower's turn), so "in front" and "to the side" keep their meaning as the tower turns.
/// </summary>
public sealed class FollowRect : Component
{
    public const float MIN_CAM_Y_DISTANCE = 6.3f;

    public GameObject? follow;
    public Vector3 maxRect = new(0, 7, 0);
    public Vector3 minRect = new(0, 0, 0);

    public void SetupFollow(float yMin, float yMax)
    {
        minRect.Y = yMin;
        maxRect.Y = yMax - yMin < MIN_CAM_Y_DISTANCE ? yMin + MIN_CAM_Y_DISTANCE : yMax;
    }

    public void ResetToDefault()
    {
        minRect.Y = 0;
        maxRect.Y = 7;
    }

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (follow is null || follow.IsDestroyed) return;
        var parent = transform.parent;
        var target = parent is null ? follow.transform.position : parent.InverseTransformPoint(follow.transform.position);
        var cam = transform.localPosition;
        var offset = cam - target;
        cam.X = Clamp(offset.X, minRect.X, maxRect.X, cam.X, target.X);
        cam.Y = Clamp(offset.Y, minRect.Y, maxRect.Y, cam.Y, target.Y);
        cam.Z = Clamp(offset.Z, minRect.Z, maxRect.Z, cam.Z, target.Z);
        transform.localPosition = cam;
    }

    private static float Clamp(float offset, float min, float max, float current, float target) =>
        offset < min ? target + min : offset > max ? target + max : current;
}
