using System.Diagnostics;
using System.Globalization;
using System.Numerics;

using Quellmoor.Engine.Physics;

namespace Quellmoor.Benchmarks.Physics;

/// <summary>Figures of one <see cref="PhysicsBenchmark.RunTower"/> run; times in milliseconds.</summary>
public sealed record PhysicsBenchmarkResult(
    int Layers, int Colliders, int Steps, bool SyncEveryStatic,
    double MedianStepMs, double P95StepMs, double MedianFixedStepMs, double P95FixedStepMs,
    double PhysicsBytesPerStep, double FrameBytesPerStep, int Gen0Collections,
    double MeanSyncedStatics, int Bounces, int LayersPassed)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"tower {Layers}x{PhysicsBenchmark.Sectors} ({Colliders} wedges, {(SyncEveryStatic ? "every static synced" : "dormant statics")}), {Steps} steps: " +
        $"physics step median {MedianStepMs:F4} ms, p95 {P95StepMs:F4} ms; whole fixed step (spin + physics) median {MedianFixedStepMs:F4} ms, p95 {P95FixedStepMs:F4} ms; " +
        $"allocated {PhysicsBytesPerStep:F1} B/step in physics, {FrameBytesPerStep:F1} B/frame overall, {Gen0Collections} gen-0 GCs; " +
        $"{MeanSyncedStatics:F1} statics synced per step; {Bounces} bounces, {LayersPassed} layers passed");
}

/// <summary>
/// Measures the physics step on the game's worst case, headless: a 60-layer tower of wedge colliders under one root
/// that turns every step, and one ball that bounces down through the gaps.
/// </summary>
public static class PhysicsBenchmark
{
    public const int Sectors = 24;
    public const float OuterRadius = 9.5f;
    public const float InnerRadius = 1.5f;
    public const float LayerSpacing = 2f;
    public const float Thickness = 0.5f;
    public const float BallRadius = 0.35f;
    public const float BallRadiusOnTower = 6f;
    public const float BounceSpeed = 5.5f;
    public const float DegreesPerStep = 1f;

    /// <summary>
    /// Builds the tower in a fresh headless host, warms up, then runs <paramref name="steps"/> fixed steps (one per
    /// frame) and times each. <paramref name="syncEveryStatic"/> turns the dormant-collider optimisation off, for
    /// comparison.
    /// </summary>
    public static PhysicsBenchmarkResult RunTower(int layers = 60, int steps = 2000, bool syncEveryStatic = false, int warmupSteps = 500)
    {
        WarmUpCode(layers, syncEveryStatic);
        using var host = new HeadlessHost(0.02f);
        var tower = BuildTower(layers, degreesPerStep: DegreesPerStep);
        var world = PhysicsWorld.For(host.Runtime);
        world.syncEveryStatic = syncEveryStatic;
        host.Step(warmupSteps);

        var physics = new double[steps];
        var whole = new double[steps];
        long syncedTotal = 0;
        world.measureSteps = true;
        world.measuredBytes = 0;
        var gen0 = GC.CollectionCount(0);
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            whole[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            physics[i] = world.lastStepTicks * 1000.0 / Stopwatch.Frequency;
            syncedTotal += world.lastStepSyncedStatics;
        }
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        gen0 = GC.CollectionCount(0) - gen0;
        world.measureSteps = false;

        return new PhysicsBenchmarkResult(layers, tower.Wedges, steps, syncEveryStatic,
            Percentile(physics, 0.5), Percentile(physics, 0.95), Percentile(whole, 0.5), Percentile(whole, 0.95),
            (double)world.measuredBytes / steps, (double)frameBytes / steps, gen0,
            (double)syncedTotal / steps, tower.Ball.bounces, tower.LayersPassed);
    }

    /// <summary>
    /// Runs a throwaway tower for two seconds of wall time first, so that the measured run sees optimised code rather
    /// than the first, unoptimised tier of the JIT.
    /// </summary>
    private static void WarmUpCode(int layers, bool syncEveryStatic)
    {
        using var host = new HeadlessHost(0.02f);
        BuildTower(layers, DegreesPerStep);
        PhysicsWorld.For(host.Runtime).syncEveryStatic = syncEveryStatic;
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < 2.0) host.Step(50);
    }

    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    internal sealed class Tower
    {
        public required Transform Root;
        public required BouncingBall Ball;
        public required int Wedges;
        public required int Layers;
        /// <summary>Layer tops the ball has dropped below.</summary>
        public int LayersPassed => Math.Clamp((int)MathF.Floor(-Ball.transform.position.Y / LayerSpacing) + 1, 0, Layers);
    }

    /// <summary>
    /// The tower in the current runtime: <paramref name="layers"/> rings of 24 wedge hulls (an opening of four sectors and
    /// scattered gaps, about 70% present; the last ring whole) under one root turned by <paramref name="degreesPerStep"/> each fixed step,
    /// layer i's top at y = −2i, and a ball above the first ring.
    /// </summary>
    internal static Tower BuildTower(int layers, float degreesPerStep, uint seed = 12345)
    {
        var mesh = WedgeMesh(InnerRadius, OuterRadius, 360f / Sectors, Thickness);
        var root = new GameObject("Tower");
        root.AddComponent<Spin>().degreesPerStep = degreesPerStep;
        var wedges = 0;
        var state = seed;
        for (var layer = 0; layer < layers; layer++)
        {
            var ring = new GameObject($"Layer{layer}", root.transform);
            ring.transform.localPosition = new Vector3(0, -LayerSpacing * layer, 0);
            // one opening of four sectors the ball can drop through, and scattered single gaps: about 70% present
            var opening = (int)(Next(ref state) % Sectors);
            for (var s = 0; s < Sectors; s++)
            {
                var inOpening = (s - opening + Sectors) % Sectors < 4;
                var present = layer == layers - 1 || (!inOpening && Next(ref state) % 100 >= 12);
                if (!present) continue;
                var wedge = new GameObject($"Wedge{layer}_{s}", ring.transform);
                wedge.transform.localRotation = MathUtil.Yaw(s * 360f / Sectors);
                wedge.AddComponent<MeshCollider>().sharedMesh = mesh;
                wedges++;
            }
        }
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 2f, BallRadiusOnTower);
        ball.AddComponent<SphereCollider>().radius = BallRadius;
        var rb = ball.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var bouncer = ball.AddComponent<BouncingBall>();
        return new Tower { Root = root.transform, Ball = bouncer, Wedges = wedges, Layers = layers };
    }

    private static uint Next(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return state >> 8;
    }

    /// <summary>
    /// A flat-shaded wedge prism between two radii spanning <paramref name="degrees"/> from the local x axis
    /// (turning as the tower does: x toward −z), top face at y = 0.
    /// </summary>
    public static Mesh WedgeMesh(float inner, float outer, float degrees, float thickness)
    {
        var a = degrees * MathUtil.Deg2Rad;
        Vector3 P(float r, float angle, float y) => new(r * MathF.Cos(angle), y, -r * MathF.Sin(angle));
        var corners = new[]
        {
            P(inner, 0, 0), P(outer, 0, 0), P(outer, a, 0), P(inner, a, 0),
            P(inner, 0, -thickness), P(outer, 0, -thickness), P(outer, a, -thickness), P(inner, a, -thickness),
        };
        int[][] faces = { new[] { 0, 3, 2, 1 }, new[] { 4, 5, 6, 7 }, new[] { 0, 1, 5, 4 }, new[] { 1, 2, 6, 5 }, new[] { 2, 3, 7, 6 }, new[] { 3, 0, 4, 7 } };
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var f in faces)
        {
            var b = verts.Count;
            foreach (var i in f) verts.Add(corners[i]);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh("wedge") { vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private sealed class Spin : Component
    {
        public float degreesPerStep;
        private float angle;

        protected override void FixedUpdate()
        {
            angle += degreesPerStep;
            transform.localRotation = MathUtil.Yaw(angle);
        }
    }

    /// <summary>Bounces back up whenever it stands on top of something, as the game's character does.</summary>
    internal sealed class BouncingBall : Component
    {
        public int bounces;

        protected internal override void OnCollisionEnter(Collision collision) => Bounce(collision);
        protected internal override void OnCollisionStay(Collision collision) => Bounce(collision);

        private void Bounce(Collision collision)
        {
            var up = 0f;
            for (var i = 0; i < collision.contactCount; i++) up += collision.GetContact(i).normal.Y;
            if (up <= 0.5f * collision.contactCount) return;
            var rb = GetComponent<Rigidbody>()!;
            if (rb.velocity.Y > 0) return;
            bounces++;
            rb.velocity = new Vector3(0, BounceSpeed, 0);
        }
    }
}
