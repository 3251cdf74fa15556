using System.Numerics;
using Quellmoor.Benchmarks.Rendering;
using Quellmoor.Engine;
using Quellmoor.Engine.RaylibBackend;
using Raylib_cs;
using Quellmoor.Engine.RaylibBackend.Rendering;
using Quellmoor.Engine.UI;
using Image = Raylib_cs.Image;
using Quellmoor.Tests;
using Mesh = Quellmoor.Engine.Rendering.Mesh;
using Color = Quellmoor.Engine.Rendering.Color;
using Material = Quellmoor.Engine.Rendering.Material;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>
/// A real window (under Xvfb in CI). Without a display these tests are reported as skipped.
/// </summary>
public sealed class WindowTests
{

    private static void Put(Mesh mesh, Vector3 position, Color color, float yaw = 0)
    {
        var go = new GameObject(mesh.name);
        go.transform.position = position;
        go.transform.rotation = MathUtil.Euler(20, yaw, 0);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(mesh.name, color);
    }

    [SkippableFact]
    public void Lit_cube_scene_draws_a_shaded_picture_with_plus_x_on_the_right()
    {
        Display.Require();
        var file = Path.Combine(Path.GetTempPath(), $"quellmoor-window-{Guid.NewGuid():N}.png");
        using (var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false }))
        {
            var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().SetBackgroundGradient(new Color(0.5f, 0.75f, 1f), new Color(1f, 0.9f, 0.95f));
            var sun = new GameObject("sun");
            sun.transform.rotation = MathUtil.Euler(45, -30, 0);
            sun.AddComponent<Light>().intensity = 0.7f;
            Put(Primitives.Cube(1.6f), new Vector3(2.2f, 0, 0), new Color(0.95f, 0.2f, 0.2f), 35);    // red on +x
            Put(Primitives.Cube(1.6f), new Vector3(-2.2f, 0, 0), new Color(0.2f, 0.3f, 0.95f), -35);  // blue on −x
            Put(Primitives.Sphere(0.8f), new Vector3(0, 2.5f, 0), new Color(0.2f, 0.85f, 0.3f));       // green above
            string? saved = null;
            host.ScreenshotSaved += p => saved = p;
            host.RunFrames(29);
            host.RequestScreenshot(file);
            host.RunFrames(1);
            Assert.Equal(file, saved);
            Assert.Equal(3, host.LastFrameStats.visible);
        }

        var image = Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Width == 540 && image.Height == 960, $"screenshot is {image.Width}×{image.Height}");
            var colours = new HashSet<int>();
            long redX = 0, redN = 0, blueX = 0, blueN = 0, greenY = 0, greenN = 0;
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                if (c.R > 120 && c.R > c.G * 2 && c.R > c.B * 2) { redX += x; redN++; }
                if (c.B > 120 && c.B > c.R * 2 && c.B > c.G * 2) { blueX += x; blueN++; }
                if (c.G > 120 && c.G > c.R * 2 && c.G > c.B * 2) { greenY += y; greenN++; }
            }
            Assert.True(colours.Count >= 12, $"only {colours.Count} distinct colours: the picture is blank or flat");
            Assert.True(redN > 2000 && blueN > 2000 && greenN > 1000, $"objects missing: red {redN}, blue {blueN}, green {greenN} pixels");
            Assert.True(redX / redN > image.Width / 2 + 40, "the +x cube must be on the right of the picture");
            Assert.True(blueX / blueN < image.Width / 2 - 40, "the −x cube must be on the left of the picture");
            Assert.True(greenY / greenN < image.Height / 2 - 40, "the +y sphere must be above the middle");
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Far more one-colour-per-face geometry than one processor chunk holds: every sphere in view must show at its
    /// centre (none lost where a chunk ends and the next begins, none drawn from another chunk's vertices), and the
    /// ones behind the camera must be culled and drawn nowhere.
    /// </summary>
    [SkippableFact]
    public void Geometry_spread_over_many_chunks_all_shows_and_what_is_behind_stays_culled()
    {
        Display.Require();
        const int cols = 15, rows = 27, behind = 60;
        var file = Path.Combine(Path.GetTempPath(), $"quellmoor-chunks-{Guid.NewGuid():N}.png");
        var centres = new List<Vector2>();
        RenderStats stats;
        using (var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false }))
        {
            var camGo = new GameObject("camera") { tag = Camera.MainCameraTag };
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.SetBackgroundGradient(new Color(0.5f, 0.75f, 1f), new Color(1f, 0.9f, 0.95f));
            var sun = new GameObject("sun");
            sun.transform.rotation = MathUtil.Euler(45, -30, 0);
            sun.AddComponent<Light>().intensity = 0.7f;
            var sphere = Primitives.Sphere(0.15f, 16, 12);
            var red = new Material("red", new Color(0.95f, 0.2f, 0.2f));
            for (var i = 0; i < cols * rows + behind; i++)
            {
                var go = new GameObject("ball " + i);
                go.transform.position = i < cols * rows
                    ? new Vector3((i % cols - (cols - 1) / 2f) * 0.4f, (i / cols - (rows - 1) / 2f) * 0.4f, 0)
                    : new Vector3((i % 10 - 4.5f) * 0.5f, (i / 10 % 6 - 2.5f) * 0.5f, -14);
                go.AddComponent<MeshFilter>().sharedMesh = sphere;
                go.AddComponent<MeshRenderer>().sharedMaterial = red;
                if (i < cols * rows) centres.Add(new Vector2(cam.WorldToScreenPoint(go.transform.position).X, cam.WorldToScreenPoint(go.transform.position).Y));
            }
            host.RunFrames(2);
            host.RequestScreenshot(file);
            host.RunFrames(1);
            stats = host.LastFrameStats;
        }

        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(cols * rows, stats.visible);
            Assert.Equal(behind, stats.culled);
            Assert.True(stats.drawCalls >= 3, $"{stats.drawCalls} draw calls: the scene did not need several chunks, the test shows nothing");
            var missing = centres.Where(c =>
            {
                var p = Raylib.GetImageColor(image, (int)c.X, (int)c.Y);
                return !(p.R > 120 && p.R > p.G * 2 && p.R > p.B * 2);
            }).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {centres.Count} spheres missing, first at {(missing.Count > 0 ? missing[0] : default)}");
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// The window is cleared to black only where its first camera does not paint every pixel: after frames of a
    /// magenta clear, a camera that keeps the colour must show black (nothing left of earlier frames), a solid
    /// camera its colour and a gradient one its colours out to the last row and column.
    /// </summary>
    [SkippableTheory]
    [InlineData(CameraClearFlags.Depth)]
    [InlineData(CameraClearFlags.Nothing)]
    [InlineData(CameraClearFlags.SolidColor)]
    [InlineData(CameraClearFlags.Gradient)]
    public void Every_pixel_is_painted_by_the_first_camera_or_cleared_black(CameraClearFlags flags)
    {
        Display.Require();
        var file = Path.Combine(Path.GetTempPath(), $"quellmoor-clear-{Guid.NewGuid():N}.png");
        Color top = new(0.2f, 0.6f, 1f), bottom = new(1f, 0.9f, 0.3f), solid = new(0.1f, 0.8f, 0.4f);
        using (var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false }))
        {
            var cam = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(1f, 0f, 1f);
            host.RunFrames(3);
            if (flags == CameraClearFlags.Gradient) cam.SetBackgroundGradient(top, bottom);
            cam.backgroundColor = solid;
            cam.clearFlags = flags;
            host.RunFrames(3);
            host.RequestScreenshot(file);
            host.RunFrames(1);
        }

        var image = Raylib.LoadImage(file);
        try
        {
            for (var y = 0; y < image.Height; y += 7)
            for (var x = 0; x < image.Width; x += 7)
            {
                var px = x + 7 >= image.Width ? image.Width - 1 : x;
                var py = y + 7 >= image.Height ? image.Height - 1 : y;
                var c = Raylib.GetImageColor(image, px, py);
                var want = flags switch
                {
                    CameraClearFlags.SolidColor => solid,
                    CameraClearFlags.Gradient => Color.Lerp(top, bottom, py / (image.Height - 1f)),
                    _ => Color.black,
                };
                Assert.True(Math.Abs(c.R - want.r * 255) < 12 && Math.Abs(c.G - want.g * 255) < 12 && Math.Abs(c.B - want.b * 255) < 12,
                    $"pixel ({px}, {py}) is {c.R},{c.G},{c.B}, expected about {want.r * 255:F0},{want.g * 255:F0},{want.b * 255:F0}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// The baking thread draws a share of the chunks through its own context on the window: the render benchmark's
    /// scene, standing still and shrunk to another window size half way, must come out pixel for pixel as when one
    /// thread draws it all.
    /// </summary>
    [SkippableFact]
    public void Chunks_drawn_from_two_contexts_make_the_same_picture_as_from_one()
    {
        Display.Require();
        var pictures = new List<string>();
        var bakerDraws = 0;
        var hasContext = false;
        // an X server starts afresh when its last client leaves, and a window opened meanwhile fails: one connection
        // is held across the two windows of this test
        var keepServer = XOpenDisplay(IntPtr.Zero);
        try
        {
            foreach (var twoContexts in new[] { false, true })
            {
                var file = Path.Combine(Path.GetTempPath(), $"quellmoor-contexts-{Guid.NewGuid():N}.png");
                pictures.Add(file);
                using var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false, bakerContext = twoContexts });
                RenderBenchmark.Build(2000, staticBatching: false, turning: false);
                host.RunFrames(3);
                Raylib.SetWindowSize(420, 760);
                host.RunFrames(3);
                host.RequestScreenshot(file);
                host.RunFrames(1);
                if (twoContexts) { bakerDraws = host.LastFrameStats.bakerDrawCalls; hasContext = host.HasBakerContext; }
            }
            // where the machine gives no second context (few processors, no GLX) the pictures must still agree
            if (hasContext) Assert.True(bakerDraws > 0, "the baking thread drew nothing: the test compares one thread with itself");
            Image one = Raylib.LoadImage(pictures[0]), two = Raylib.LoadImage(pictures[1]);
            try
            {
                Assert.True(one.Width == 420 && one.Height == 760 && two.Width == 420 && two.Height == 760, $"pictures are {one.Width}×{one.Height} and {two.Width}×{two.Height}");
                var differing = 0;
                for (var y = 0; y < one.Height; y++)
                for (var x = 0; x < one.Width; x++)
                {
                    Raylib_cs.Color a = Raylib.GetImageColor(one, x, y), b = Raylib.GetImageColor(two, x, y);
                    if (a.R != b.R || a.G != b.G || a.B != b.B) differing++;
                }
                Assert.True(differing == 0, $"{differing} pixels differ between one drawing thread and two");
            }
            finally
            {
                Raylib.UnloadImage(one);
                Raylib.UnloadImage(two);
            }
        }
        finally
        {
            foreach (var f in pictures) File.Delete(f);
            if (keepServer != IntPtr.Zero) XCloseDisplay(keepServer);
        }
    }

    /// <summary>
    /// Under the interface's opaque rectangles the scene is left unshaded (objects wholly under them are not drawn,
    /// the background is painted round them) and the rectangles are written without blending: a scene under a dimmed backdrop, a rounded card (its corners show the scene), a square band half off
    /// the window and text over the card must come out pixel for pixel as when everything is drawn the plain way.
    /// </summary>
    [SkippableFact]
    public void Scene_under_opaque_interface_looks_the_same_when_left_unshaded()
    {
        Display.Require();
        var pictures = new List<string>();
        var keepServer = XOpenDisplay(IntPtr.Zero);
        try
        {
            foreach (var skip in new[] { false, true })
            {
                var file = Path.Combine(Path.GetTempPath(), $"quellmoor-covered-{Guid.NewGuid():N}.png");
                pictures.Add(file);
                using var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false, skipCoveredPixels = skip });
                RenderBenchmark.Build(2000, staticBatching: false, turning: false);
                var canvas = Ui.CreateCanvas("hud");
                // in canvas units: the window is half the 1080×1920 reference
                Panel(canvas.transform, 0, 0, 1080, 1920, new Color(0, 0, 0, 0.6f), 0);
                Panel(canvas.transform, 120, 400, 840, 1000, new Color(1f, 0.97f, 0.9f), 80);
                Panel(canvas.transform, -200, 1640, 800, 180, new Color(0.2f, 0.5f, 0.9f), 0);
                var text = Ui.Create<Text>("text", canvas.transform);
                text.GetRect().Layout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(160, -600), new Vector2(760, 400), new Vector2(0, 1));
                text.text = "Every pixel the same";
                text.fontSize = 80;
                text.color = new Color(0.2f, 0.2f, 0.3f);
                text.outlineColor = new Color(1f, 1f, 1f, 0.8f);
                host.RunFrames(3);
                host.RequestScreenshot(file);
                host.RunFrames(1);
                if (skip) Assert.True(host.LastFrameStats.visible > 0 && host.LastFrameStats.underInterface > 0,
                    $"{host.LastFrameStats.visible} objects drawn, {host.LastFrameStats.underInterface} left out under the card: nothing to compare");
            }
            Image plain = Raylib.LoadImage(pictures[0]), skipped = Raylib.LoadImage(pictures[1]);
            try
            {
                var differing = 0;
                var sceneColours = new HashSet<int>();
                for (var y = 0; y < plain.Height; y++)
                for (var x = 0; x < plain.Width; x++)
                {
                    Raylib_cs.Color a = Raylib.GetImageColor(plain, x, y), b = Raylib.GetImageColor(skipped, x, y);
                    if (a.R != b.R || a.G != b.G || a.B != b.B) differing++;
                    if (y > 710) sceneColours.Add(a.R << 16 | a.G << 8 | a.B); // below the card
                }
                Assert.True(sceneColours.Count > 50, "no scene shows below the card: the comparison proves nothing");
                Assert.True(differing == 0, $"{differing} pixels differ between the plain drawing and the one that skips covered pixels");
            }
            finally
            {
                Raylib.UnloadImage(plain);
                Raylib.UnloadImage(skipped);
            }
        }
        finally
        {
            foreach (var f in pictures) File.Delete(f);
            if (keepServer != IntPtr.Zero) XCloseDisplay(keepServer);
        }
    }

    /// <summary>An image placed by its top-left corner and size in canvas units.</summary>
    private static void Panel(Quellmoor.Engine.Core.Transform parent, float x, float y, float w, float h, Color color, float radius)
    {
        var image = Ui.Create<Quellmoor.Engine.UI.Image>("panel", parent);
        image.GetRect().Layout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        image.color = color;
        image.cornerRadius = radius;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
