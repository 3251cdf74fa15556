using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>A value drawn uniformly between two bounds; a single number converts to a constant.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    public float Sample(Random rng) => min == max ? min : min + (float)rng.NextDouble() * (max - min);
}

/// <summary>A colour drawn between two colours (componentwise lerp by one random fraction).</summary>
public readonly record struct ColorRange(Color a, Color b)
{
    public static implicit operator ColorRange(Color c) => new(c, c);
    public Color Sample(Random rng) => a == b ? a : Color.Lerp(a, b, (float)rng.NextDouble());
}

public enum ParticleShape
{
    /// <summary>Directions spread over the whole sphere.</summary>
    Sphere,
    /// <summary>Directions over the upper half (+y of the transform).</summary>
    Hemisphere,
    /// <summary>Directions within <see cref="ParticleSystem.coneAngle"/> of the transform's +z.</summary>
    Cone,
}

public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    /// <summary>Colour this frame, after the fade over life.</summary>
    public Color color;
    public float startSize;
    /// <summary>Size this frame, after the size over life.</summary>
    public float size;
    public float lifetime;
    public float age;
    public readonly float normalizedAge => lifetime <= 0 ? 1 : age / lifetime;
}

/// <summary>
/// Bursts of small flat particles simulated on the CPU in world space during Update: each gets a speed, size,
/// colour and lifetime drawn from its range, falls with <see cref="gravity"/>, slows with <see cref="drag"/>, and
/// its colour moves toward <see cref="endColor"/> (multiplied) over its life. The backend draws them as squares
/// turned to the camera.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    private Particle[] items = Array.Empty<Particle>(); // sized by the first burst: most systems are a single small one
    private int count;
    private Random rng = new();
    private float emitDebt;
    private bool everEmitted;
    int ISlotted.Slot { get; set; } = -1;

    public FloatRange startSpeed { get; set; } = new(2f, 4f);
    public FloatRange startSize { get; set; } = new(0.1f, 0.2f);
    public FloatRange startLifetime { get; set; } = new(0.6f, 1f);
    public ColorRange startColor { get; set; } = Color.white;
    /// <summary>Multiplied into the start colour by the end of a particle's life; alpha 0 fades it out.</summary>
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    /// <summary>World acceleration (units/s²).</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag { get; set; }
    public ParticleShape shape { get; set; } = ParticleShape.Sphere;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float coneAngle { get; set; } = 25f;
    /// <summary>Particles start within this distance of the transform's position.</summary>
    public float shapeRadius { get; set; }
    public int maxParticles { get; set; } = 1000;
    /// <summary>Continuous emission, particles per second (0: bursts only).</summary>
    public float rateOverTime { get; set; }
    public bool isEmitting { get; private set; } = true;
    /// <summary>Simulate on real time (effects over a paused game).</summary>
    public bool useUnscaledTime { get; set; }
    /// <summary>Destroy the object once it has emitted, stopped emitting and every particle died.</summary>
    public bool destroyWhenFinished { get; set; }

    public int particleCount => count;
    public ReadOnlySpan<Particle> particles => items.AsSpan(0, count);
    public bool isAlive => count > 0 || (isEmitting && rateOverTime > 0);

    /// <summary>Makes the random draws repeat (tests, replays).</summary>
    public void SetRandomSeed(int seed) => rng = new Random(seed);

    public void Play() => isEmitting = true;
    public void Stop(bool clear = false) { isEmitting = false; if (clear) Clear(); }
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once from the transform's position.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        everEmitted = true;
        var origin = transform.position;
        var rot = transform.rotation;
        for (var i = 0; i < n && count < maxParticles; i++)
        {
            if (count == items.Length) Array.Resize(ref items, Math.Min(maxParticles, Math.Max(items.Length * 2, count + n - i)));
            var dir = Vector3.Transform(Direction(), rot);
            var p = new Particle
            {
                position = origin + (shapeRadius > 0 ? RandomInSphere() * shapeRadius : Vector3.Zero),
                velocity = dir * startSpeed.Sample(rng),
                startSize = startSize.Sample(rng),
                lifetime = Math.Max(1e-3f, startLifetime.Sample(rng)),
                startColor = startColor.Sample(rng),
            };
            p.size = p.startSize;
            p.color = p.startColor;
            items[count++] = p;
        }
    }

    /// <summary>Advances every particle by dt seconds and removes the dead.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (isEmitting && rateOverTime > 0)
        {
            emitDebt += rateOverTime * dt;
            var n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        var damp = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1f;
        var g = gravity * dt;
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            var p = items[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity = (p.velocity + g) * damp;
            p.position += p.velocity * dt;
            var t = p.age / p.lifetime;
            p.color = p.startColor * Color.Lerp(Color.white, endColor, t);
            p.size = p.startSize * MathUtil.LerpUnclamped(1, endSizeMultiplier, t);
            items[j++] = p;
        }
        count = j;
        if (destroyWhenFinished && everEmitted && count == 0 && !(isEmitting && rateOverTime > 0)) Destroy(gameObject);
    }

    protected override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    private Vector3 Direction()
    {
        switch (shape)
        {
            case ParticleShape.Hemisphere:
                var d = RandomOnSphere();
                return d with { Y = MathF.Abs(d.Y) };
            case ParticleShape.Cone:
                // uniform over the spherical cap
                var cosMax = MathF.Cos(coneAngle * MathUtil.Deg2Rad);
                var z = 1 - (float)rng.NextDouble() * (1 - cosMax);
                var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                var phi = (float)rng.NextDouble() * MathF.Tau;
                return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
            default:
                return RandomOnSphere();
        }
    }

    private Vector3 RandomOnSphere()
    {
        var z = (float)rng.NextDouble() * 2 - 1;
        var r = MathF.Sqrt(1 - z * z);
        var phi = (float)rng.NextDouble() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private Vector3 RandomInSphere() => RandomOnSphere() * MathF.Cbrt((float)rng.NextDouble());

    protected override void OnEnable() => RenderWorld.For(Runtime).particles.Add(this);
    protected override void OnDisable() => RenderWorld.For(Runtime).particles.Remove(this);
}
