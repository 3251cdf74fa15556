using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Turns a creature's body to look one of four ways, each a quarter turn about <see cref="up"/> from
/// <see cref="LookDirection.Away"/>. The turn is relative: the body keeps whatever else its local rotation holds.
/// </summary>
public sealed class CreatureFlipper : Component
{
    public LookDirection CurrentDirection = LookDirection.Camera;
    /// <summary>The transform turned; its own object's when not set.</summary>
    public Transform? target;
    public Vector3 up = Vector3.UnitY;
    public Quaternion rotationDefault = Quaternion.Identity;

    protected override void Awake()
    {
        target ??= transform;
        rotationDefault = target.localRotation;
    }

    public void SetRotation(LookDirection direction)
    {
        if (direction == CurrentDirection) return;
        var t = target ?? transform;
        var axis = up.LengthSquared() > 0 ? Vector3.Normalize(up) : Vector3.UnitY;
        var undo = Quaternion.CreateFromAxisAngle(axis, -90f * (int)CurrentDirection * MathUtil.Deg2Rad);
        var turn = Quaternion.CreateFromAxisAngle(axis, 90f * (int)direction * MathUtil.Deg2Rad);
        t.localRotation = t.localRotation * undo * turn;
        CurrentDirection = direction;
    }
}
