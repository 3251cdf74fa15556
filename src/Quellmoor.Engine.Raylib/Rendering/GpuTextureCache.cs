using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// GPU copies of engine textures and the targets of render textures (keyed by <see cref="Texture.Id"/>).
/// Pixel rows go up in the order stored, row 0 first: row 0 is the bottom of the picture and texture coordinate
/// v = 0, which is also where OpenGL puts the first row a camera renders, so both kinds are drawn the same way.
/// A render texture that a camera draws into again has two targets taken in turns: the camera draws into one
/// while the interface shows the picture finished in an earlier frame from the other. Showing a picture drawn in
/// the same frame makes a software rasteriser stop and finish everything queued before the interface can go on;
/// a picture one frame old is already done.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    public const int UnusedFrames = 600;

    private sealed class Image2D { public Rl.Texture2D gpu; public int version; public int lastUsed; public FilterMode filter; public TextureWrapMode wrap; }
    private sealed class Target
    {
        public RenderTexture source = null!;
        public int lastUsed;
        /// <summary>The targets taken in turns (the second is made when the camera draws a second time).</summary>
        public Rl.RenderTexture2D[] gpu = new Rl.RenderTexture2D[2];
        public int made;
        /// <summary>The target drawn into last, and the frame it was; the other holds the picture before it.</summary>
        public int latest;
        public int drawnAt = int.MinValue;

        /// <summary>The picture to show in <paramref name="frame"/>: the latest one finished before it, or, when none was, the one drawn in it.</summary>
        public Rl.RenderTexture2D Shown(int frame) => drawnAt >= frame && made == 2 ? gpu[1 - latest] : gpu[latest];
    }

    private readonly Dictionary<Texture2D, Image2D> images = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Target> targets = new();
    private readonly List<object> stale = new();

    public int TargetCount => targets.Count;

    /// <summary>The interface's small pictures and its shapes' white, in one texture.</summary>
    public UiAtlas Atlas { get; } = new();

    /// <summary>The GPU texture to sample for an engine texture, or null when there is nothing to show yet.</summary>
    public Rl.Texture2D? Get(Texture? texture, int frame) => texture switch
    {
        Texture2D t => GetImage(t, frame),
        RenderTexture rt when !rt.released => TargetOf(rt, frame).Shown(frame).Texture,
        _ => null,
    };

    public Rl.Texture2D GetImage(Texture2D t, int frame)
    {
        if (!images.TryGetValue(t, out var e))
        {
            e = new Image2D { version = int.MinValue };
            images[t] = e;
        }
        if (e.version != t.Version)
        {
            var bytes = Pixels(t);
            if (e.version != int.MinValue && e.gpu.Width == t.width && e.gpu.Height == t.height)
                Raylib.UpdateTexture(e.gpu, bytes);
            else
            {
                if (e.version != int.MinValue) Raylib.UnloadTexture(e.gpu);
                fixed (byte* p = bytes)
                {
                    var img = new Rl.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.gpu = Raylib.LoadTextureFromImage(img);
                }
                e.filter = (FilterMode)(-1);
            }
            e.version = t.Version;
        }
        if (e.filter != t.filterMode || e.wrap != t.wrapMode)
        {
            Raylib.SetTextureFilter(e.gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.gpu, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            e.filter = t.filterMode; e.wrap = t.wrapMode;
        }
        e.lastUsed = frame;
        return e.gpu;
    }

    /// <summary>The target a camera draws <paramref name="rt"/>'s picture into in <paramref name="frame"/>.</summary>
    public Rl.RenderTexture2D GetTarget(RenderTexture rt, int frame)
    {
        var e = TargetOf(rt, frame);
        // a second camera on the same texture in one frame draws over the first one's picture, as it would alone
        if (e.drawnAt == frame) return e.gpu[e.latest];
        if (e.drawnAt != int.MinValue)
        {
            if (e.made < 2) e.gpu[e.made++] = Make(rt);
            e.latest = 1 - e.latest;
        }
        e.drawnAt = frame;
        return e.gpu[e.latest];
    }

    private Target TargetOf(RenderTexture rt, int frame)
    {
        if (!targets.TryGetValue(rt.Id, out var e))
        {
            e = new Target { source = rt };
            e.gpu[0] = Make(rt);
            e.made = 1;
            targets[rt.Id] = e;
        }
        e.lastUsed = frame;
        return e;
    }

    private static Rl.RenderTexture2D Make(RenderTexture rt)
    {
        var gpu = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(gpu.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    private static byte[] Pixels(Texture2D t)
    {
        var px = t.GetPixels();
        var bytes = new byte[px.Length * 4];
        for (var i = 0; i < px.Length; i++)
        {
            var c = px[i].ToRl();
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        return bytes;
    }

    /// <summary>Frees released render textures and anything unused lately; whether there was any.</summary>
    public bool Collect(int frame)
    {
        stale.Clear();
        foreach (var (t, e) in images) if (frame - e.lastUsed > UnusedFrames) stale.Add(t);
        foreach (var t in stale) { Raylib.UnloadTexture(images[(Texture2D)t].gpu); images.Remove((Texture2D)t); }
        var freed = stale.Count;
        stale.Clear();
        foreach (var (id, e) in targets) if (e.source.released || frame - e.lastUsed > UnusedFrames) stale.Add(id);
        foreach (var id in stale) { Unload(targets[(int)id]); targets.Remove((int)id); }
        return freed + stale.Count > 0;
    }

    /// <summary>Frees the targets of render textures released since the last call at once (a screen-sized one is megabytes); whether there were any.</summary>
    public bool FreeReleased()
    {
        stale.Clear();
        foreach (var (id, e) in targets) if (e.source.released) stale.Add(id);
        foreach (var id in stale) { Unload(targets[(int)id]); targets.Remove((int)id); }
        return stale.Count > 0;
    }

    public void Dispose()
    {
        foreach (var e in images.Values) Raylib.UnloadTexture(e.gpu);
        foreach (var e in targets.Values) Unload(e);
        images.Clear(); targets.Clear();
        Atlas.Dispose();
    }

    private static void Unload(Target e)
    {
        for (var i = 0; i < e.made; i++) Raylib.UnloadRenderTexture(e.gpu[i]);
    }
}
