/*
 * Checks emission, motion, fading and lifetime of ParticleSystem. Make builds a seeded system on a
 * new object, and time then passes either through the host's frames or through a direct Simulate
 * call. xUnit creates a new instance of the class for each test, so each runs in its own host.
 */
using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Setup runs before any frame is stepped, so the settings hold from the first update on.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.SetRandomSeed(7);
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Burst_lives_its_lifetime_in_the_frame_and_then_is_gone()
    {
        var ps = Make(p => { p.startLifetime = new FloatRange(0.5f, 1f); p.maxParticles = 30; });
        ps.Emit(50);
        Assert.Equal(30, ps.particleCount);
        // 0.4 s is below the shortest lifetime of 0.5 s; the next step brings the total to 1.1 s,
        // past the longest of 1 s.
        host.Advance(0.4f);
        Assert.Equal(30, ps.particleCount);
        host.Advance(0.7f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_start_in_range_fall_and_fade()
    {
        var ps = Make(p =>
        {
            p.startSpeed = new FloatRange(2, 3);
            p.startSize = new FloatRange(0.2f, 0.4f);
            p.startLifetime = 2f;
            p.startColor = new ColorRange(Color.red, Color.yellow);
            p.endColor = new Color(1, 1, 1, 0);
            p.endSizeMultiplier = 0.5f;
        });
        ps.transform.position = new Vector3(1, 2, 3);
        ps.Emit(40);
        foreach (var p in ps.particles)
        {
            Assert.Equal(new Vector3(1, 2, 3), p.position);
            Assert.InRange(p.velocity.Length(), 2 - 1e-4f, 3 + 1e-4f);
            Assert.InRange(p.size, 0.2f, 0.4f);
            // Red and yellow both have full red, so whatever mix is drawn keeps it at 1.
            Assert.Equal(1f, p.color.r);
        }
        // Copied before Simulate changes the particles. The later match by index works because a
        // lifetime of 2 s lets none die within the second.
        var vy = ps.particles.ToArray().Select(p => p.velocity.Y).ToArray();
        ps.Simulate(1f);
        var after = ps.particles.ToArray();
        for (var i = 0; i < after.Length; i++)
        {
            Assert.Equal(vy[i] - 9.81f, after[i].velocity.Y, 3);
            // At 1 s of 2 s the alpha is halfway from 1 to 0, and the size factor halfway from 1
            // to 0.5, which is 0.75.
            Assert.Equal(0.5f, after[i].color.a, 3);
            Assert.Equal(after[i].startSize * 0.75f, after[i].size, 4);
        }
    }

    [Fact]
    public void Cone_directions_stay_inside_the_angle_around_forward()
    {
        var ps = Make(p => { p.shape = ParticleShape.Cone; p.coneAngle = 20; p.startSpeed = 1; });
        ps.transform.rotation = MathUtil.Yaw(90); // forward becomes +x
        ps.Emit(200);
        // A direction within 20° of the axis has a dot product of at least cos 20°, about 0.94.
        var cos = MathF.Cos(20 * MathUtil.Deg2Rad);
        Assert.All(ps.particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitX) >= cos - 1e-4f));
    }

    [Fact]
    public void Same_seed_gives_the_same_burst()
    {
        var a = Make(); a.Emit(10);
        var b = Make(); b.Emit(10);
        Assert.Equal(a.particles.ToArray().Select(p => p.velocity), b.particles.ToArray().Select(p => p.velocity));
    }

    [Fact]
    public void Continuous_rate_emits_per_second_and_stops_on_request()
    {
        // With a lifetime of 10 s nothing expires during the two seconds, so the count shows
        // emission alone; one particle either way allows for frame rounding.
        var ps = Make(p => { p.rateOverTime = 30; p.startLifetime = 10; });
        host.Advance(1f);
        Assert.InRange(ps.particleCount, 29, 31);
        ps.Stop();
        host.Advance(1f);
        Assert.InRange(ps.particleCount, 29, 31);
    }

    [Fact]
    public void Finished_effect_destroys_its_object_when_asked()
    {
        var ps = Make(p => { p.startLifetime = 0.2f; p.destroyWhenFinished = true; });
        var go = ps.gameObject;
        host.Step(3);
        Assert.False(go.IsDestroyed); // nothing emitted yet: not finished
        ps.Emit(5);
        // Twice the lifetime, so the whole burst has died.
        host.Advance(0.4f);
        Assert.True(go.IsDestroyed);
    }
}
