namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap (device strings, limits, a depth-only clear, a flush), looked up in the
/// system's GL library at run time. Each call quietly does nothing when the lookup failed.
/// </summary>
internal static unsafe class Gl
{
    private const int GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02, GL_MAX_TEXTURE_SIZE = 0x0D33;
    private const uint GL_DEPTH_BUFFER_BIT = 0x100, GL_STENCIL_BUFFER_BIT = 0x400, GL_COLOR_BUFFER_BIT = 0x4000;
    private static bool loaded;
    private static delegate* unmanaged<int, byte*> getString;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int*, void> texParameteriv;

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        var names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(n, out var lib)) continue;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) getString = (delegate* unmanaged<int, byte*>)gs;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) getIntegerv = (delegate* unmanaged<int, int*, void>)gi;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glClear", out var gc)) clear = (delegate* unmanaged<uint, void>)gc;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFlush", out var gf)) flush = (delegate* unmanaged<void>)gf;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glBindTexture", out var bt)) bindTexture = (delegate* unmanaged<uint, uint, void>)bt;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var tp)) texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)tp;
            if (getString != null) return;
        }
    }

    private static string? String(int name)
    {
        Load();
        if (getString == null) return null;
        var p = getString(name);
        return p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p);
    }

    public static string? Renderer => String(GL_RENDERER);
    public static string? Vendor => String(GL_VENDOR);
    public static string? Version => String(GL_VERSION);

    public static int MaxTextureSize => Integer(GL_MAX_TEXTURE_SIZE);
    /// <summary>Samples per pixel of the window (0 or 1: no multisampling).</summary>
    public static int Samples => Integer(0x80A9);

    private static int Integer(int name)
    {
        Load();
        if (getIntegerv == null) return 0;
        int v = 0;
        getIntegerv(name, &v);
        return v;
    }

    /// <summary>
    /// Clears depth only (flush raylib's batch first). The stencil goes with it: nothing draws with a stencil, and
    /// a software rasteriser keeps depth and stencil in one word, so clearing depth alone costs it a read, mask and
    /// write of every pixel instead of a plain fill.
    /// </summary>
    public static void ClearDepth()
    {
        Load();
        if (clear != null) clear(GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
    }

    /// <summary>Clears colour to <paramref name="c"/>, depth and stencil (the stencil for the reason <see cref="ClearDepth"/> gives).</summary>
    public static void ClearAll(Raylib_cs.Color c)
    {
        Load();
        if (clear == null) { Raylib_cs.Raylib.ClearBackground(c); return; }
        Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT);
    }

    /// <summary>
    /// Hands what was drawn so far to the rasteriser without waiting (flush raylib's batch first). A software
    /// rasteriser starts on it at once, in parallel with the work that follows, instead of at the swap.
    /// </summary>
    public static void Flush()
    {
        Load();
        if (flush != null) flush();
    }

    /// <summary>
    /// Has a one-channel texture sampled as white with its channel as alpha, as a white-and-alpha texture of the
    /// same values would be (raylib's own reading of one channel is grey and opaque). Leaves no texture bound.
    /// </summary>
    public static void ShowAsCoverage(uint texture)
    {
        const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
        const int GL_ONE = 1, GL_RED = 0x1903;
        Load();
        if (bindTexture == null || texParameteriv == null) return;
        var mask = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
        bindTexture(GL_TEXTURE_2D, texture);
        texParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, mask);
        bindTexture(GL_TEXTURE_2D, 0);
    }
}
