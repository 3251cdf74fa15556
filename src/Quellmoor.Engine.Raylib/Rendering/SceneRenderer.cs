using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>Counts of the last frame, for the benchmark and the debug overlay.</summary>
public struct RenderStats
{
    public int cameras, visible, culled, drawCalls, instanced, transparent;
    /// <summary>Of <see cref="culled"/>, those in view but wholly under the interface's opaque rectangles.</summary>
    public int underInterface;
    /// <summary>Meshes merged on the processor into one draw per material.</summary>
    public int batched;
    /// <summary>Triangles of the processor batches handed to the driver (those facing the eye).</summary>
    public int bakedTriangles;
    /// <summary>Of <see cref="drawCalls"/>, those the baking thread made through its own context.</summary>
    public int bakerDrawCalls;
    /// <summary>Processor-batch instances left out whole, and their triangles left out one by one, as hidden behind nearer ones.</summary>
    public int occluded, occludedTriangles;
    /// <summary>Time spent walking renderers, culling and batching (ours, before the driver sees anything).</summary>
    public double collectMs;
    /// <summary>Time spent transforming, back-face culling and lighting the processor batches.</summary>
    public double bakeMs;
    /// <summary>Time the driver took to accept the processor batches' uploads, draws and flushes (a software rasteriser transforms and sets up every triangle in it).</summary>
    public double submitMs;
}

/// <summary>
/// Draws every enabled camera of a runtime: cameras with a render texture first, then those drawing to the window,
/// each in depth order. Per camera: clear (colour, gradient, depth or nothing), opaque meshes batched by
/// mesh and material (meshes with one colour per face merged on the processor into a few chunks, nearest first,
/// others one instanced draw per batch), transparent meshes back to front without depth writes, then
/// lines, 3D text and particles. Only objects whose layer is in the camera's culling mask and whose bounds touch
/// its view, and that are not wholly under what the interface paints over, are drawn. Drawing reads the scene and never changes it.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly GpuMeshCache meshes;
    private readonly GpuTextureCache textures;
    private readonly FontLibrary fonts;
    private readonly LitShader lit = new();
    private readonly Material fallbackMaterial = new("fallback", new Color(0.8f, 0.8f, 0.8f));
    private readonly Dictionary<(int mesh, int material), Batch> batches = new();
    private readonly List<Batch> drawn = new();
    private readonly List<TransparentItem> transparent = new();
    private readonly List<Camera> cameras = new();
    private readonly Rl.Texture2D white;
    private RenderStats stats;
    private int pass, currentFrame;
    private Vector3 eyePosition;
    private bool drawingToWindow;
    private IReadOnlyList<Quellmoor.Engine.UI.RectF>? covered;
    private Camera? coverCamera;

    private sealed class Batch
    {
        public Mesh mesh = null!;
        public Material material = null!;
        public GpuMeshCache.Entry entry = null!;
        public Matrix4x4[] transforms = new Matrix4x4[8];
        public float[] keys = new float[8];
        public float nearest;
        public int count;
        public int lastUsed;
        public int pass;
        public bool baked;
    }

    private readonly record struct TransparentItem(Mesh mesh, GpuMeshCache.Entry entry, Material material, Matrix4x4 world, float distance, int order);

    /// <summary>By render queue and sorting order, then back to front.</summary>
    private static readonly Comparison<TransparentItem> TransparentOrder =
        static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : b.distance.CompareTo(a.distance);

    /// <summary>
    /// The transparent pass's list and its sort are generic code over a type of this renderer that the ahead-of-time
    /// build leaves to be compiled at its first use: 6–9 ms in the frame the first layer fades. A worker runs them once
    /// on a throw-away list while the window opens (long enough for the sort's every branch).
    /// </summary>
    private static void CompileTransparentPass()
    {
        try
        {
            var items = new List<TransparentItem>();
            for (var i = 0; i < 48; i++) items.Add(new TransparentItem(null!, null!, null!, Matrix4x4.Identity, (i * 7919) % 61, i % 3));
            items.Sort(TransparentOrder);
            var order = 0;
            foreach (var t in items) order += t.order;
        }
        catch (Exception)
        {
            // nothing lost: the first transparent frame compiles it instead
        }
    }

    public SceneRenderer(GpuMeshCache meshes, GpuTextureCache textures, FontLibrary fonts, bool bakerContext = false)
    {
        this.meshes = meshes; this.textures = textures; this.fonts = fonts;
        Task.Run(CompileTransparentPass);
        if (Environment.ProcessorCount >= MinProcessorsForBaker)
        {
            if (bakerContext) second = SecondContext.TryCreate();
            baker = new BakingThread(this);
        }
        white = new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!lit.Valid) Debug.LogError("[Render] the lighting shader did not compile; meshes will not draw");
    }

    public RenderStats Stats => stats;

    /// <summary>
    /// Leave out the processor batches' triangles (and whole instances) that nearer ones drawn before them hide
    /// completely (see <see cref="CoarseDepth"/>): the same picture for fewer shaded pixels; off, to compare with.
    /// </summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>Vertex colours, one per triangle, no texture (for opaque interface shapes as well).</summary>
    public Rl.Shader FlatColorShader => lit.Baked.shader;

    /// <param name="covered">Window rectangles that will be painted over completely afterwards (the opaque parts of
    /// the interface): nothing of the window's cameras is shaded there.</param>
    public void Render(Runtime runtime, int frame, IReadOnlyList<Quellmoor.Engine.UI.RectF>? covered = null)
    {
        stats = default;
        this.covered = covered;
        currentFrame = frame;
        var world = RenderWorld.For(runtime);
        var screenCleared = false;
        foreach (var cam in Camera.InDrawingOrder(runtime, cameras))
        {
            if (!cam.isActiveAndEnabled) continue;
            stats.cameras++;
            var rt = cam.targetTexture;
            if (rt is not null)
            {
                if (rt.released) continue;
                Raylib.BeginTextureMode(textures.GetTarget(rt, frame));
                drawingToWindow = false;
                DrawCamera(cam, world, frame);
                Raylib.EndTextureMode();
            }
            else
            {
                // the window starts black unless its first camera paints every pixel itself (each clear is a
                // pass over the whole picture, and memory bandwidth is what a software rasteriser has least of)
                if (!screenCleared && !PaintsEveryPixel(cam)) Gl.ClearAll(Rl.Color.Black);
                screenCleared = true;
                drawingToWindow = true;
                DrawCamera(cam, world, frame);
            }
        }
        if (!screenCleared) Gl.ClearAll(Rl.Color.Black);
        if (frame % 60 == 0) DropIdleBatches(frame);
    }

    private void DrawCamera(Camera cam, RenderWorld world, int frame)
    {
        Clear(cam);
        Begin3D(cam);
        if (drawingToWindow) MaskCovered();
        // with hidden triangles left out, the gradient is painted after the opaque scene, only where it shows
        var backgroundBehind = cam.clearFlags == CameraClearFlags.Gradient && drawingToWindow && OcclusionCulling;
        if (cam.clearFlags == CameraClearFlags.Gradient && !backgroundBehind) DrawBackground(cam);
        Rlgl.DrawRenderBatchActive();
        // the baking thread's context must find the window cleared; otherwise nothing is handed to the rasteriser
        // before the frame is presented (each hand-over wakes all of its threads)
        if (second is not null && drawingToWindow) Gl.Flush();
        var sun = Light.SunOf(cam.Runtime);
        var lightColor = sun is null ? Color.black : sun.color * sun.intensity;
        eyePosition = cam.orthographic ? cam.transform.position - cam.transform.forward * 1e4f : cam.transform.position;
        var eye = cam.orthographic ? new Vector4(-cam.transform.forward, 0) : new Vector4(cam.transform.position, 1);
        lit.SetLight(sun?.direction ?? -Vector3.UnitY, lightColor, RenderSettings.ambientLight, eye);
        SetBakedLight(cam, sun?.direction ?? -Vector3.UnitY, lightColor, RenderSettings.ambientLight);

        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectMeshes(cam, world, frame);
        stats.collectMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // awake by the time the batches are sorted (woken earlier, it would spin a processor through the collecting)
        if (bakedBefore) baker?.Wake();
        // blending reads and converts every covered pixel: opaque surfaces go without
        Rlgl.DisableColorBlend();
        DrawOpaque();
        if (backgroundBehind) DrawBackgroundBehind(cam);
        Rlgl.EnableColorBlend();
        DrawTransparent();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawLines(cam, world);
        DrawParticles(cam, world);
        DrawTexts(cam, world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        End3D();
    }

    /// <summary>
    /// Writes the nearest depth, and no colour, over the <see cref="covered"/> rectangles: every surface, the
    /// background and the effects of the camera then fail the depth test there before they are shaded.
    /// </summary>
    private void MaskCovered()
    {
        if (covered is not { Count: > 0 }) return;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // the batch is drawn with these two as they stand when it is drawn
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(lit.Plain);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(0, 0, 0, 255);
        for (var i = 0; i < covered.Count; i++)
        {
            var r = covered[i];
            // window pixels (y down) to clip space on the near plane
            float x0 = r.x / w * 2 - 1, x1 = r.xMax / w * 2 - 1, y0 = 1 - r.y / h * 2, y1 = 1 - r.yMax / h * 2;
            Rlgl.Vertex3f(x0, y0, -1); Rlgl.Vertex3f(x0, y1, -1); Rlgl.Vertex3f(x1, y1, -1);
            Rlgl.Vertex3f(x0, y0, -1); Rlgl.Vertex3f(x1, y1, -1); Rlgl.Vertex3f(x1, y0, -1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private static bool PaintsEveryPixel(Camera cam) => cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Gradient;

    private static void Clear(Camera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Gl.ClearAll(cam.backgroundColor.ToRl());
                break;
            case CameraClearFlags.Gradient:
                // the gradient drawn right after (see DrawGradient) covers every pixel: the colour needs no clear
                Rlgl.DrawRenderBatchActive();
                Gl.ClearDepth();
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Gl.ClearDepth();
                break;
        }
    }

    /// <summary>
    /// The gradient, for the window only around the largest rectangle the interface paints over: the same sheet drawn
    /// through the clip of each band round it, so that every other pixel is painted as it would be by the whole sheet.
    /// </summary>
    private void DrawBackground(Camera cam)
    {
        var hole = drawingToWindow ? LargestCovered() : null;
        if (hole is not { } h) { DrawGradient(cam, lit.Plain); return; }
        var window = new Quellmoor.Engine.UI.RectF(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Span<Quellmoor.Engine.UI.RectF> bands = stackalloc Quellmoor.Engine.UI.RectF[4];
        foreach (var band in bands[..Quellmoor.Engine.UI.UiOcclusion.Around(window, h, bands)])
        {
            Raylib.BeginScissorMode((int)band.x, (int)band.y, (int)band.width, (int)band.height);
            DrawGradient(cam, lit.Plain);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The largest covered rectangle inside the window, in whole pixels, when it is worth the bands' extra draws.</summary>
    private Quellmoor.Engine.UI.RectF? LargestCovered()
    {
        if (covered is not { Count: > 0 }) return null;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Quellmoor.Engine.UI.RectF? best = null;
        var bestArea = 0.05f * w * h;
        for (var i = 0; i < covered.Count; i++)
        {
            var c = covered[i];
            float x0 = MathF.Max(0, MathF.Ceiling(c.x)), y0 = MathF.Max(0, MathF.Ceiling(c.y));
            float x1 = MathF.Min(w, MathF.Floor(c.xMax)), y1 = MathF.Min(h, MathF.Floor(c.yMax));
            var area = (x1 - x0) * (y1 - y0);
            if (x1 > x0 && y1 > y0 && area > bestArea) { best = new Quellmoor.Engine.UI.RectF(x0, y0, x1 - x0, y1 - y0); bestArea = area; }
        }
        return best;
    }

    /// <summary>
    /// The background gradient as a sheet just inside the far plane, without depth writes, painted first and handed
    /// to the rasteriser with the clear: it is shaded while the processor is still walking and baking the scene,
    /// where painting only the uncovered pixels after the opaque meshes would add to the end of the frame.
    /// </summary>
    /// <summary>How far in front of the eye the gradient's sheet stands: just inside the far plane.</summary>
    private static float GradientDistance(Camera cam) => cam.farClipPlane * (cam.orthographic ? 0.999f : 0.99f);

    private static void DrawGradient(Camera cam, Rl.Shader plain, bool testDepth = false)
    {
        var t = cam.transform;
        Vector3 fwd = t.forward, right = t.right, up = t.up;
        var d = GradientDistance(cam);
        var hh = cam.orthographic ? cam.orthographicSize : d * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2);
        var hw = hh * cam.aspect;
        // a little larger than the view, so no edge pixel is missed
        hh *= 1.01f; hw *= 1.01f;
        var centre = t.position + fwd * d;
        Vector3 tl = centre - right * hw + up * hh, tr = centre + right * hw + up * hh;
        Vector3 bl = centre - right * hw - up * hh, br = centre + right * hw - up * hh;
        var top = cam.backgroundTop.ToRl();
        var bottom = cam.backgroundBottom.ToRl();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // painted first, after the depth clear, it would pass everywhere: no depth read per pixel (what the interface
        // covers it may paint, the interface paints over)
        if (!testDepth) Rlgl.DisableDepthTest();
        // most of the picture is often background: no texture lookup for it
        Raylib.BeginShaderMode(plain);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(tl, top); Vertex(bl, bottom); Vertex(br, bottom);
        Vertex(tl, top); Vertex(br, bottom); Vertex(tr, top);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Our matrices on raylib's stack; front faces are the ones <see cref="CameraMath"/> says.</summary>
    private static void Begin3D(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(cam.projectionMatrix.ToRl());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(cam.worldToCameraMatrix.ToRl());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CameraMath.FrontFacesClockwise ? CullFront : CullBack);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void CollectMeshes(Camera cam, RenderWorld world, int frame)
    {
        coverCamera = cam;
        drawn.Clear();
        transparent.Clear();
        pass++;
        var frustum = new Frustum(cam.viewProjectionMatrix);
        var eye = cam.transform.position;
        var mask = cam.cullingMask;
        var viewProjection = cam.viewProjectionMatrix;
        var covers = drawingToWindow && covered is { Count: > 0 } ? covered : null;
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        foreach (var r in world.meshRenderers.Items)
        {
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null) continue;
            var entry = meshes.Get(mesh, frame);
            if (!entry.drawable) continue;
            var m = r.transform.localToWorldMatrix;
            var box = entry.bounds.Transformed(m);
            if (!frustum.Intersects(box)) { stats.culled++; continue; }
            if (covers is not null && ScreenBounds.Of(box, viewProjection, width, height, out var onScreen) && ScreenBounds.InsideAny(onScreen, covers))
            {
                stats.culled++;
                stats.underInterface++;
                continue;
            }
            stats.visible++;
            var mat = r.sharedMaterial ?? fallbackMaterial;
            if (mat.transparent)
            {
                transparent.Add(new TransparentItem(mesh, entry, mat, m, Vector3.DistanceSquared(box.center, eye), mat.renderQueue * 65536 + r.sortingOrder));
                continue;
            }
            if (!batches.TryGetValue((mesh.Id, mat.Id), out var b))
            {
                b = new Batch { mesh = mesh, material = mat };
                batches[(mesh.Id, mat.Id)] = b;
            }
            if (b.pass != pass) { b.pass = pass; b.count = 0; drawn.Add(b); }
            b.entry = entry;
            b.lastUsed = frame;
            if (b.count == b.transforms.Length) { Array.Resize(ref b.transforms, b.count * 2); Array.Resize(ref b.keys, b.count * 2); }
            // by the middle of its bounds, not its origin: a ring's pieces all stand on the tower's axis
            b.keys[b.count] = Vector3.DistanceSquared(box.center, eyePosition);
            b.transforms[b.count++] = m.ToRl();
        }
    }

    /// <summary>
    /// Nearest first, batches and the instances inside each, so that the depth test rejects hidden surfaces before
    /// they are shaded (the fragment stage is what a software rasteriser spends its time on).
    /// </summary>
    private void DrawOpaque()
    {
        foreach (var b in drawn)
        {
            TextureFor(b.material, out var textured);
            b.baked = Variant(textured, b.entry) == ShadingVariant.FlatColor && Bakeable(b);
            var near = float.MaxValue;
            for (var i = 0; i < b.count; i++) near = MathF.Min(near, b.keys[i]);
            b.nearest = near;
            // the processor batches are ordered across batches (see DrawBakedBatches)
            if (b.count > 1 && !b.baked) Array.Sort(b.keys, b.transforms, 0, b.count);
        }
        drawn.Sort(static (a, b) => a.nearest.CompareTo(b.nearest));
        // the processor batches first: they hold most of the picture, nearest first, for the depth test to use
        DrawBakedBatches();
        foreach (var b in drawn)
        {
            if (b.baked) { b.count = 0; continue; }
            var texture = TextureFor(b.material, out var textured);
            var variant = Variant(textured, b.entry);
            var program = lit.Get(b.count > 1, variant);
            var gpu = meshes.MeshFor(b.mesh, b.entry, variant);
            lit.SetMaterial(program, b.material, texture);
            if (b.material.doubleSided) Rlgl.DisableBackfaceCulling();
            if (b.count == 1) Raylib.DrawMesh(gpu, program.material, b.transforms[0]);
            else { Raylib.DrawMeshInstanced(gpu, program.material, b.transforms, b.count); stats.instanced += b.count; }
            if (b.material.doubleSided) Rlgl.EnableBackfaceCulling();
            stats.drawCalls++;
            b.count = 0;
        }
    }

    private void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        stats.transparent = transparent.Count;
        transparent.Sort(TransparentOrder);
        Rlgl.DisableDepthMask();
        foreach (var t in transparent)
        {
            var texture = TextureFor(t.material, out var textured);
            var variant = Variant(textured, t.entry);
            var program = lit.Get(false, variant);
            var gpu = meshes.MeshFor(t.mesh, t.entry, variant);
            lit.SetMaterial(program, t.material, texture);
            if (t.material.doubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(gpu, program.material, t.world.ToRl());
            if (t.material.doubleSided) Rlgl.EnableBackfaceCulling();
            stats.drawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private static ShadingVariant Variant(bool textured, GpuMeshCache.Entry entry) =>
        textured ? ShadingVariant.Textured : entry.flatColors ? ShadingVariant.FlatColor : ShadingVariant.SmoothColor;

    private Rl.Texture2D TextureFor(Material m, out bool textured)
    {
        var t = textures.Get(m.mainTexture, currentFrame);
        textured = t is not null;
        return t ?? white;
    }

    private void DropIdleBatches(int frame)
    {
        // a dictionary may lose entries while it is walked (no list of keys to make)
        foreach (var (key, batch) in batches)
            if (frame - batch.lastUsed > GpuMeshCache.UnusedFrames) batches.Remove(key);
        DropIdleBaked(frame);
    }

    public void Dispose()
    {
        DisposeBaked();
        lit.Dispose();
    }
}
