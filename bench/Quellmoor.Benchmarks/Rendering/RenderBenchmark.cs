using System.Diagnostics;
using System.Numerics;

using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Rendering;

namespace Quellmoor.Benchmarks.Rendering;

/// <summary>
/// Frame time of a crowded scene in a real window: 2,000 lit meshes (boxes, wedges and spheres over four
/// materials), half of them in view on a turning tower and half around and behind the camera, where culling must
/// drop them. Vsync and the frame cap are off; each frame is timed from input to present. Multisampling follows the
/// host's default (off where there is no GPU). With <c>staticBatching</c> the tower is merged by
/// <see cref="StaticBatching.Combine"/> first. Figures are printed and returned; nothing here asserts a speed.
/// </summary>
public static class RenderBenchmark
{
    /// <param name="cpuMsPerFrame">Processor time of every thread of the process (the rasteriser's too) per frame.</param>
    public readonly record struct Result(int objects, int frames, double medianMs, double p95Ms, double meanMs, double cpuMsPerFrame, FrameTimings meanSplit,
        RenderStats lastFrame, string device)
    {
        public override string ToString() =>
            $"{objects} meshes, {frames} frames at 540×960 on {device}: median {medianMs:F2} ms, p95 {p95Ms:F2} ms, mean {meanMs:F2} ms " +
            $"(update {meanSplit.updateMs:F2}, draw {meanSplit.drawMs:F2}, present {meanSplit.presentMs:F2}); processor time {cpuMsPerFrame:F1} ms per frame; " +
            $"last frame {lastFrame.visible} drawn, {lastFrame.culled} culled, {lastFrame.drawCalls} draw calls ({lastFrame.bakerDrawCalls} from the baking thread), {lastFrame.bakedTriangles} triangles from the processor batches; " +
            $"of the draw time, culling {collectMs:F2} ms, baking {bakeMs:F2} ms, the driver taking the baked chunks {submitMs:F2} ms";

        /// <summary>Means per frame, parts of <see cref="FrameTimings.drawMs"/>: walking and culling, baking on the processor, and the driver's share.</summary>
        public double collectMs { get; init; }
        public double bakeMs { get; init; }
        public double submitMs { get; init; }
    }

    private sealed class Turn : Component
    {
        public float degreesPerSecond = 40f;
        protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
    }

    public static Result Run(int objects = 2000, int frames = 300, int warmup = 30, TextWriter? output = null, bool? msaa = null, bool staticBatching = false)
    {
        var previousRate = Application.targetFrameRate;
        Application.targetFrameRate = 0;
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions { vsync = false, audio = false, resizable = false, msaa = msaa, fixedFrameDelta = 1 / 60f });
            Build(objects, staticBatching);
            output?.WriteLine($"{host.Samples} sample(s) per pixel");
            host.RunFrames(warmup);
            var times = new double[frames];
            double update = 0, draw = 0, present = 0, collect = 0, bake = 0, submit = 0;
            var sw = new Stopwatch();
            var process = Process.GetCurrentProcess();
            var cpuStart = process.TotalProcessorTime;
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                if (!host.Frame()) { Array.Resize(ref times, i); break; }
                times[i] = sw.Elapsed.TotalMilliseconds;
                var ft = host.LastFrameTimings;
                update += ft.updateMs; draw += ft.drawMs; present += ft.presentMs; collect += host.LastFrameStats.collectMs;
                bake += host.LastFrameStats.bakeMs; submit += host.LastFrameStats.submitMs;
            }
            process.Refresh();
            var n = Math.Max(1, times.Length);
            var cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / n;
            var split = new FrameTimings(update / n, draw / n, present / n);
            var sorted = times.OrderBy(t => t).ToArray();
            var result = new Result(objects, sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.95), sorted.Average(), cpu, split, host.LastFrameStats,
                SystemInfo.graphicsDeviceName) { collectMs = collect / n, bakeMs = bake / n, submitMs = submit / n };
            output?.WriteLine(result.ToString());
            return result;
        }
        finally { Application.targetFrameRate = previousRate; }
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>The benchmark's scene; without <paramref name="turning"/> the tower stands still (for comparing pictures).</summary>
    internal static void Build(int objects, bool staticBatching, bool turning = true)
    {
        var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 4, -16);
        cam.transform.LookAt(new Vector3(0, -2, 0));
        cam.AddComponent<Camera>().SetBackgroundGradient(new Color(0.55f, 0.78f, 1f), new Color(0.98f, 0.9f, 1f));
        var sun = new GameObject("sun");
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<Light>().intensity = 0.7f;

        Mesh[] meshes = [Primitives.Box(new Vector3(0.9f, 0.4f, 0.9f)), Primitives.Wedge(new Vector3(1f, 0.5f, 0.8f)), Primitives.Sphere(0.35f, 8, 5)];
        Material[] materials =
        [
            new("pink", Color.FromHex("#FF7EB6")), new("cyan", Color.FromHex("#6EE7F9")),
            new("gold", Color.FromHex("#FFD23F")), new("green", Color.FromHex("#3DDC97")),
        ];
        var tower = new GameObject("tower");
        if (turning) tower.AddComponent<Turn>();
        var rng = new Random(12345);
        for (var i = 0; i < objects; i++)
        {
            var inView = i % 2 == 0;
            var go = new GameObject("piece " + i, inView ? tower.transform : null);
            if (inView)
            {
                // rings of pieces down a tower in front of the camera
                var k = i / 2;
                var ring = k / 25;
                var angle = (k % 25) * 360f / 25 + ring * 7;
                go.transform.localPosition = Vector3.Transform(new Vector3(3.2f, 3 - ring * 0.55f, 0), MathUtil.Yaw(angle));
                go.transform.localRotation = MathUtil.Yaw(angle);
            }
            else
            {
                // behind the camera or far to the sides
                var side = rng.Next(3);
                go.transform.position = side switch
                {
                    0 => new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 20 - 10, -20 - rng.NextSingle() * 30),
                    1 => new Vector3(-30 - rng.NextSingle() * 20, rng.NextSingle() * 20 - 10, rng.NextSingle() * 40 - 20),
                    _ => new Vector3(30 + rng.NextSingle() * 20, rng.NextSingle() * 20 - 10, rng.NextSingle() * 40 - 20),
                };
            }
            go.AddComponent<MeshFilter>().sharedMesh = meshes[i % meshes.Length];
            go.AddComponent<MeshRenderer>().sharedMaterial = materials[(i / 3) % materials.Length];
        }
        if (staticBatching) StaticBatching.Combine(tower);

    }
}
