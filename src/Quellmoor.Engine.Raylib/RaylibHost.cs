using Quellmoor.Engine.UI;
using Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// One frame's time: the game's update, building and submitting the picture, and presenting it (where the GPU
/// work is waited for).
/// </summary>
public readonly record struct FrameTimings(double updateMs, double drawMs, double presentMs);

public sealed class RaylibHostOptions
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    public string title { get; set; } = "Quellmoor";
    public bool resizable { get; set; } = true;
    /// <summary>4× multisampling; null decides: on, unless the machine has no GPU (a software rasteriser pays for it four times over).</summary>
    public bool? msaa { get; set; }
    /// <summary>Wait for the display between frames; off, the frame rate follows <see cref="Application.targetFrameRate"/> (0: unlimited).</summary>
    public bool vsync { get; set; } = true;
    public bool hidden { get; set; }
    /// <summary>Open the sound device (silent without one either way).</summary>
    public bool audio { get; set; } = true;
    /// <summary>The interface font: a file path or a resource path; null searches the system.</summary>
    public string? fontFile { get; set; }
    /// <summary>Every frame lasts exactly this long for the game (repeatable runs and screenshots); null uses the real frame time.</summary>
    public float? fixedFrameDelta { get; set; }
    /// <summary>
    /// Let the thread that bakes the processor chunks draw a share of them through a second OpenGL context on the
    /// window (Linux with Mesa's software rasteriser, which sets up every triangle on the drawing thread). Off unless
    /// QUELLMOOR_TWO_CONTEXTS=1: the frames come no sooner on the whole, and the second context's hand-overs cost
    /// the machine several milliseconds of processor time a frame. QUELLMOOR_ONE_CONTEXT=1 turns it off even when asked for.
    /// </summary>
    public bool bakerContext { get; set; } = Environment.GetEnvironmentVariable("QUELLMOOR_TWO_CONTEXTS") == "1";
    /// <summary>
    /// Leave the 3D picture unshaded under the interface's opaque rectangles and take the interface's shortcuts
    /// (see <see cref="Rendering.UiRenderer"/>): the same picture for fewer shaded pixels; off, everything is drawn the
    /// plain way, to compare with.
    /// </summary>
    public bool skipCoveredPixels { get; set; } = true;
    /// <summary>
    /// Leave out the 3D triangles that nearer ones hide completely (see <see cref="Rendering.CoarseDepth"/>): the same
    /// picture for fewer shaded pixels. On unless QUELLMOOR_OCCLUSION=0, to compare with.
    /// </summary>
    public bool occlusionCulling { get; set; } = Environment.GetEnvironmentVariable("QUELLMOOR_OCCLUSION") != "0";
}

/// <summary>
/// The desktop window and its loop. Each frame: read the window size and input, run <see cref="Runtime.Tick"/>,
/// feed the sound, draw every camera and then the interface, save a requested screenshot, present. Constructing a
/// host opens the window; the headless host never does, and nothing in the engine touches raylib without one.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions options;
    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    private readonly FontLibrary fonts;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly UiDrawList uiList = new();
    private readonly List<RectF> covered = new();
    private readonly RaylibAudioBackend audio;
    private readonly Queue<string> screenshots = new();
    private int appliedFrameRate = -1;
    private bool disposed;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        this.options = options ?? new RaylibHostOptions();
        var o = this.options;
        // raylib goes on after its window system failed to start and crashes the process: say it here instead
        if (!DisplayLikely()) throw new InvalidOperationException("there is no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (o.resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.msaa ?? !SoftwareRenderingLikely()) flags |= ConfigFlags.Msaa4xHint;
        if (o.vsync) flags |= ConfigFlags.VSyncHint;
        if (o.hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        SoftwareRasteriser.LimitThreads();
        // the font's atlases are rasterised, and the sound device looked for (which takes a while when there is
        // none), while the window and its OpenGL context come up
        var preparedFonts = FontLibrary.Prepare(o.fontFile);
        var openingAudio = Task.Run(() => new RaylibAudioBackend(o.audio));
        Raylib.InitWindow(o.width, o.height, o.title);
        if (!Raylib.IsWindowReady())
        {
            openingAudio.GetAwaiter().GetResult().Dispose();
            throw new InvalidOperationException("could not open a window (is there a display?)");
        }
        // raylib keeps the flags of every window opened before in this process: what this one did not ask for goes
        foreach (var f in (ReadOnlySpan<ConfigFlags>)[ConfigFlags.HiddenWindow, ConfigFlags.VSyncHint, ConfigFlags.ResizableWindow])
            if ((flags & f) == 0 && Raylib.IsWindowState(f)) Raylib.ClearWindowState(f);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        RaylibInput.Begin();
        if (o.resizable) Raylib.SetWindowMinSize(180, 320);

        audio = openingAudio.GetAwaiter().GetResult();
        Platform = new RaylibPlatform(audio);
        Platform.RefreshSize();
        Runtime = new Runtime(Platform).MakeCurrent();
        fonts = new FontLibrary(preparedFonts);
        UiSystem.TextMeasurer = fonts;
        scene = new SceneRenderer(meshes, textures, fonts, o.bakerContext) { OcclusionCulling = o.occlusionCulling };
        ui = new UiRenderer(fonts, textures, scene.FlatColorShader) { shortcuts = o.skipCoveredPixels };
        FillSystemInfo();
    }

    public Runtime Runtime { get; }
    public RaylibPlatform Platform { get; }
    public FontLibrary Fonts => fonts;
    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }
    public RenderStats LastFrameStats => scene.Stats;
    /// <summary>Whether hidden 3D triangles are left out from the next frame on (see <see cref="RaylibHostOptions.occlusionCulling"/>).</summary>
    public bool OcclusionCulling { get => scene.OcclusionCulling; set => scene.OcclusionCulling = value; }
    /// <summary>Runs of one texture, blending and clip the last frame's interface was drawn in (each a draw call or more).</summary>
    public int LastInterfaceRuns => ui.LastRuns;
    /// <summary>Where the last frame's time went (milliseconds).</summary>
    public FrameTimings LastFrameTimings { get; private set; }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    /// <summary>Meshes held on the GPU (for the benchmark and leak checks).</summary>
    public int GpuMeshCount => meshes.Count;
    /// <summary>Whether the baking thread got a context of its own on the window (see <see cref="RaylibHostOptions.bakerContext"/>).</summary>
    internal bool HasBakerContext => scene.HasBakerContext;
    public bool AudioReady => audio.Ready;
    /// <summary>Samples per pixel the window got (1 without multisampling).</summary>
    public int Samples => Math.Max(1, Gl.Samples);

    /// <summary>Raised each frame after the interface's list is built and before it is drawn; handlers may append (overlays).</summary>
    public event Action<UiDrawList>? InterfaceBuilt;

    /// <summary>Raised with the file's path after a requested screenshot was written.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (any folder).</summary>
    public void RequestScreenshot(string path) => screenshots.Enqueue(Path.GetFullPath(path));

    /// <summary>Runs until the window closes, the game quits or <paramref name="maxFrames"/> frames ran; returns the frames run.</summary>
    public int Run(int? maxFrames = null)
    {
        var start = FrameCount;
        while (maxFrames is null || FrameCount - start < maxFrames)
            if (!Frame()) break;
        return FrameCount - start;
    }

    public void RunFrames(int frames) => Run(frames);

    /// <summary>One frame; false once the window was closed or the game asked to quit.</summary>
    public bool Frame()
    {
        if (Raylib.WindowShouldClose()) Runtime.Quit();
        if (Runtime.QuitRequested) return false;
        ApplyFrameRate();
        Platform.RefreshSize();
        RaylibInput.Poll(Platform.Input);
        HandleWindowKeys();
        var dt = options.fixedFrameDelta ?? Raylib.GetFrameTime();
        if (dt <= 0) dt = 1f / Math.Max(1, Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.Tick(dt);
        audio.Update();
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        Raylib.BeginDrawing(); // the scene renderer clears the window
        // the interface's list first: the scene leaves unshaded what its opaque rectangles will cover
        var uiBuilt = false;
        covered.Clear();
        // each part guarded by a plain try (a lambda for each would be garbage every frame)
        try
        {
            UiSystem.BuildDrawList(Runtime, uiList);
            InterfaceBuilt?.Invoke(uiList);
            if (options.skipCoveredPixels) ui.Covered(uiList, covered);
            ui.PrepareTexts(uiList, FrameCount);
            uiBuilt = true;
        }
        catch (Exception ex) { ReportDrawFault(ex); }
        try { scene.Render(Runtime, FrameCount, covered); }
        catch (Exception ex) { ReportDrawFault(ex); }
        if (uiBuilt)
        {
            try { ui.Draw(uiList, FrameCount); }
            catch (Exception ex) { ReportDrawFault(ex); }
        }
        Rlgl.DrawRenderBatchActive();
        while (screenshots.Count > 0) SaveScreenshot(screenshots.Dequeue());
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrameTimings = new FrameTimings(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));

        FrameCount++;
        var freed = textures.FreeReleased();
        if (FrameCount % 120 == 0) freed |= meshes.Collect(FrameCount) | textures.Collect(FrameCount);
        TrimAfterChanges(freed);
        return !Runtime.QuitRequested;
    }

    /// <summary>Frames after a scene starts before what building it freed is given back (its first frames still load).</summary>
    internal const int TrimAfterSceneFrames = 30;
    private Scene? trimmedScene;
    private int trimAt = -1;

    /// <summary>Native memory freed in bulk goes back to the system: once a new scene has settled, and after the caches let go of something.</summary>
    private void TrimAfterChanges(bool freed)
    {
        var active = Runtime.ActiveScene;
        if (!ReferenceEquals(active, trimmedScene)) { trimmedScene = active; trimAt = FrameCount + TrimAfterSceneFrames; }
        if (freed || FrameCount == trimAt) NativeHeap.TrimSoon();
    }

    private readonly HashSet<string> reported = new();

    /// <summary>A fault while drawing is logged once (not every frame) and the game goes on with the next frame.</summary>
    private void ReportDrawFault(Exception ex)
    {
        if (reported.Add(ex.GetType().Name + ex.Message)) Debug.LogException(ex);
    }

    /// <summary>The frame cap follows <see cref="Application.targetFrameRate"/> as the game changes it (0: none).</summary>
    private void ApplyFrameRate()
    {
        var target = Math.Max(0, Application.targetFrameRate);
        if (target == appliedFrameRate) return;
        Raylib.SetTargetFPS(target);
        appliedFrameRate = target;
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // read the back buffer before it is presented; raylib's own screenshot ignores folders
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) ScreenshotSaved?.Invoke(path);
            else Debug.LogError($"[Render] could not write the screenshot {path}");
        }
        catch (IOException ex) { Debug.LogError($"[Render] could not write the screenshot {path}: {ex.Message}"); }
    }

    /// <summary>
    /// Whether OpenGL will be drawn on the CPU, known before the window exists: Mesa was told to, or (Linux) there
    /// is no GPU device node at all, as on a server or under Xvfb.
    /// </summary>
    /// <summary>Whether a window can be opened at all: on Linux only with an X or Wayland display to open it on.</summary>
    public static bool DisplayLikely() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool SoftwareRenderingLikely()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        return !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidia0");
    }

    private static void FillSystemInfo()
    {
        SystemInfo.graphicsDeviceName = Gl.Renderer ?? "OpenGL";
        SystemInfo.maxTextureSize = Gl.MaxTextureSize;
        SystemInfo.graphicsDeviceID = 0;
        SystemInfo.graphicsMemorySize = 0; // OpenGL has no portable query for it
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.Shutdown();
        UiSystem.TextMeasurer = new ApproximateTextMeasurer();
        ui.Dispose();
        scene.Dispose();
        meshes.Dispose();
        textures.Dispose();
        fonts.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
