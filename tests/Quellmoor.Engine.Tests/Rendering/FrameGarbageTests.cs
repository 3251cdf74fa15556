using System.Numerics;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.UI;
using Quellmoor.Tests;
using Color = Quellmoor.Engine.Rendering.Color;
using Material = Quellmoor.Engine.Rendering.Material;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>
/// A frame of a steady scene makes no garbage on the game's thread: what a frame allocates is collected later, and a
/// collection in the middle of play is a long frame. A garbage of a few dozen bytes per mesh (a boxed enumerator in
/// a test run once per mesh) or per interface command (a closure) shows here as kilobytes a frame.
/// </summary>
public sealed class FrameGarbageTests
{
    private static readonly Color Ink = new(0.17f, 0.18f, 0.29f);

    private static UiDrawCommand Rect(float x, float y, float w, float h, Color color, float radius = 0) =>
        UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(x, y, w, h), color, null) with { cornerRadius = radius };

    /// <summary>The interface's paths: a dim layer cut around an opaque card (square and rounded), clipped bars, a radial fill, text.</summary>
    private static readonly UiDrawCommand[] Overlay =
    [
        Rect(0, 0, 540, 960, new Color(0, 0, 0, 0.4f)),
        Rect(30, 260, 480, 440, new Color(0, 0, 0, 0.3f), 30),
        Rect(40, 250, 460, 440, new Color(1, 0.98f, 0.94f), 24),
        Rect(60, 280, 420, 60, new Color(0.3f, 0.55f, 1f), 14),
        UiDrawCommand.Whole(UiDrawKind.Text, new RectF(60, 280, 420, 60), Color.white, null) with
            { text = "Level 14 complete!", fontSize = 30, alignment = TextAnchor.MiddleCenter, lineSpacing = 1, outline = Ink },
        UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(100, 400, 60, 60), new Color(0.95f, 0.75f, 0.2f), null) with { fillMethod = FillMethod.Radial360, fillAmount = 0.6f },
        UiDrawCommand.Whole(UiDrawKind.Rect, new RectF(180, 420, 240, 24), new Color(0.4f, 0.5f, 0.9f), null) with { cornerRadius = 12, fillMethod = FillMethod.Horizontal, fillAmount = 0.45f },
        UiDrawCommand.Whole(UiDrawKind.Text, new RectF(0, 900, 540, 40), Ink, new RectF(0, 880, 540, 80)) with
            { text = "Score 781", fontSize = 22, alignment = TextAnchor.MiddleCenter, lineSpacing = 1 },
    ];

    [SkippableFact]
    public void A_steady_frame_of_many_meshes_under_an_interface_allocates_nothing_on_the_game_thread()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false });
        var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -30);
        cam.AddComponent<Camera>().SetBackgroundGradient(new Color(0.5f, 0.75f, 1f), new Color(1f, 0.9f, 0.95f));
        new GameObject("sun").AddComponent<Light>().intensity = 0.7f;
        var solid = new Material("solid", new Color(0.9f, 0.3f, 0.2f));
        var glass = new Material("glass", new Color(0.2f, 0.6f, 0.9f, 0.5f)) { transparent = true };
        var cube = Primitives.Cube(0.8f);
        var ball = Primitives.Sphere(0.4f);
        // a grid wider than the card: some meshes lie wholly under it, some around it, some outside the view
        for (var x = -12; x <= 12; x++)
        for (var y = -10; y <= 10; y += 2)
        {
            var go = new GameObject("piece");
            go.transform.position = new Vector3(x * 1.5f, y * 1.5f, (x + y) % 3);
            go.AddComponent<MeshFilter>().sharedMesh = (x + y) % 2 == 0 ? cube : ball;
            go.AddComponent<MeshRenderer>().sharedMaterial = (x * y) % 7 == 0 ? glass : solid;
        }
        host.InterfaceBuilt += list => { foreach (var c in Overlay) list.Add(c); };

        host.RunFrames(90); // caches, batches, atlases and lists grow to what the scene needs
        const int frames = 120;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        Assert.True(host.LastFrameStats.underInterface > 0 && host.LastFrameStats.transparent > 0,
            $"the scene must reach the covered-mesh test and the transparent pass: {host.LastFrameStats.underInterface} under the interface, {host.LastFrameStats.transparent} transparent");
        Assert.True(perFrame <= 64, $"a steady frame allocated {perFrame} bytes on the game's thread");
    }
}
