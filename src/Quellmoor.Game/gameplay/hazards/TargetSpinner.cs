/*
 * Holds a target at an offset angle from the rotation it had at first use; Start or the first
 * Rotate, whichever comes first, records that rotation.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>Turns <see cref="target"/> about <see cref="rotationAxis"/> by an angle kept between <see cref="minAngle"/> and <see cref="maxAngle"/>.</summary>
public sealed class TargetSpinner : Component
{
    public Vector3 rotationAxis = Vector3.UnitY;
    public Transform? target;
    public float minAngle, maxAngle;
    public Quaternion baseRotation = Quaternion.Identity;
    public float currentAngle;

    private bool started;

    protected override void Start() => Begin();

    private void Begin()
    {
        if (started) return;
        started = true;
        target ??= transform;
        baseRotation = target.localRotation;
        currentAngle = 0;
        // The signs are forced so that the range spans 0: limits of 30 and 45 become -30 to 45.
        minAngle = -MathF.Abs(minAngle);
        maxAngle = MathF.Abs(maxAngle);
    }

    public void Rotate(float delta)
    {
        Begin();
        currentAngle = Math.Clamp(currentAngle + delta, minAngle, maxAngle);
        var axis = rotationAxis.LengthSquared() > 0 ? Vector3.Normalize(rotationAxis) : Vector3.UnitY;
        // Rebuilding from baseRotation keeps rounding errors from piling up over many turns.
        target!.localRotation = baseRotation * Quaternion.CreateFromAxisAngle(axis, currentAngle * MathUtil.Deg2Rad);
    }
}
