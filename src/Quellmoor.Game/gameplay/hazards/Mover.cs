using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>Moves its object to <see cref="Target"/> (world), gathering speed up to <see cref="maxSpeed"/> over <see cref="accTime"/> seconds.</summary>
public sealed class Mover : Component
{
    public float accTime = 1;
    public float maxSpeed = 6;
    public Vector3 Target;
    public float currentSpeed;

    protected override void Update()
    {
        var p = transform.position;
        if (p == Target)
        {
            currentSpeed = 0;
            return;
        }
        var dt = Time.deltaTime;
        if (currentSpeed < maxSpeed && accTime > 0) currentSpeed = MathF.Min(maxSpeed, currentSpeed + maxSpeed * dt / accTime);
        else currentSpeed = maxSpeed;
        transform.position = MathUtil.MoveTowards(p, Target, currentSpeed * dt);
        if (transform.position == Target) currentSpeed = 0;
    }
}
