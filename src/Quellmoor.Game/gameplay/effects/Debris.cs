using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>A loose piece flying off: thrown with a velocity, pulled down, tumbling, shrinking away and then gone.</summary>
public sealed class Debris : Component
{
    public Vector3 velocity;
    public Vector3 spin;
    public float gravity = 14f;
    public float lifetime = 1.2f;

    private float age;
    private Vector3 baseScale;

    protected override void Start() => baseScale = transform.localScale;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        age += dt;
        velocity += new Vector3(0, -gravity * dt, 0);
        transform.position += velocity * dt;
        transform.Rotate(spin * dt);
        var t = MathUtil.Clamp01(age / lifetime);
        transform.localScale = baseScale * (t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f);
        if (t >= 1) Destroy(gameObject);
    }
}
