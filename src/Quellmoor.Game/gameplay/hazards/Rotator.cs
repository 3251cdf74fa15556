using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>Turns its object steadily about an axis (coins, bonuses, decorations).</summary>
public sealed class Rotator : Component
{
    public bool randomSetupSpeed;
    public bool randomSetupInitial;
    /// <summary>Degrees per second.</summary>
    public float speed = 90;
    public Vector3 axis = Vector3.UnitY;
    /// <summary>True: about the world axis; false: about the object's own axis.</summary>
    public bool worldSpace;

    protected override void Start()
    {
        var rnd = Assets.Scripts.Utils.Utils.Random;
        if (randomSetupSpeed) speed *= 0.6f + 0.8f * (float)rnd.NextDouble();
        if (randomSetupInitial) transform.Rotate(axis, 360f * (float)rnd.NextDouble(), !worldSpace);
    }

    protected override void Update() => transform.Rotate(axis, speed * Time.deltaTime, !worldSpace);
}
