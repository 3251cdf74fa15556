using System.Numerics;
using Assets.Scripts.Utils;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>Which frame an axis is read in.</summary>
public enum Space
{
    Self = 0,
    World = 1,
}

/// <summary>
/// Spins its object about <see cref="axis"/> at <see cref="speed"/> degrees per second. Optionally each copy
/// spins at its own pace (0.5 to 1.5 times the speed) and starts at its own whole angle, so rows of coins do not
/// turn in step.
/// </summary>
public sealed class Rotator : DormantBehaviour
{
    public bool randomSetupSpeed;
    public bool randomSetupInitial;
    public float speed;
    public Vector3 axis = Vector3.UnitY;
    public Space space = Space.Self;

    protected override void Start()
    {
        var rnd = Utils.Random;
        if (randomSetupSpeed) speed *= 0.5f + (float)rnd.NextDouble();
        if (randomSetupInitial) Turn(rnd.Next(0, 360));
    }

    protected override void Run(float dt) => Turn(speed * dt);

    private void Turn(float degrees)
    {
        if (degrees == 0 || axis.LengthSquared() == 0) return;
        transform.Rotate(axis, degrees, local: space == Space.Self);
    }
}
