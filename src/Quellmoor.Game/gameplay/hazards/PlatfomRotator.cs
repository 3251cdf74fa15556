using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// Walks its object to and fro round the tower: it turns about the up axis from 0 to <see cref="maxAngle"/>
/// degrees and back at <see cref="speed"/> degrees per second, flipping the creature at each end. A range beyond
/// a whole turn (|maxAngle| &gt; 360) walks one way for ever; a negative range starts at the far end, going back.
/// </summary>
public sealed class PlatfomRotator : DormantBehaviour
{
    public bool oneWay;
    public bool flipComponent;
    public float speed = 6;
    public float maxAngle;
    public bool backwards;
    public float currentAngle;
    public CreatureFlipper? flipper;

    protected override void Start()
    {
        flipper ??= GetComponent<CreatureFlipper>();
        if (maxAngle > 360 || maxAngle < -360) oneWay = true;
        if (speed < 0) speed = -speed;
        if (!float.IsFinite(speed)) speed = 0;
        if (maxAngle < 0)
        {
            maxAngle = -maxAngle;
            currentAngle = maxAngle;
            backwards = true;
            flipper?.SetRotation(LookDirection.Right);
        }
    }

    protected override bool Idle => !(speed > float.Epsilon);

    protected override void Run(float dt)
    {
        var step = speed * dt;
        if (oneWay)
        {
            Turn(backwards ? -step : step);
            return;
        }
        // a walk with no range would flip on the spot every frame: it stands instead
        if (maxAngle <= 0) return;
        if (!backwards)
        {
            var amount = currentAngle + step > maxAngle ? maxAngle - currentAngle : step;
            Turn(amount);
            currentAngle += amount;
            if (currentAngle >= maxAngle) Flip();
        }
        else
        {
            var amount = currentAngle - step < 0 ? currentAngle : step;
            Turn(-amount);
            currentAngle -= amount;
            if (currentAngle <= 0) Flip();
        }
    }

    private void Turn(float degrees)
    {
        if (degrees != 0) transform.Rotate(Vector3.UnitY, degrees);
    }

    private void Flip()
    {
        backwards = !backwards;
        if (!flipComponent) return;
        if (flipper is not null)
        {
            flipper.SetRotation(backwards ? LookDirection.Right : LookDirection.Left);
            return;
        }
        foreach (var child in transform.Children) child.Rotate(Vector3.UnitY, 180);
    }
}
