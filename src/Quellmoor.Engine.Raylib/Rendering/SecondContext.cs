/*
 * Binds GLX, Xlib and OpenGL functions by hand, creates a context sharing objects with the one
 * current on the calling thread, and draws indexed triangles with one colour per vertex through
 * it. TryCreate fills the static function pointers and returns an instance or null; the new
 * context is not yet current anywhere. The first Begin makes it current on its own thread and
 * builds the program there. After that the order is Begin, the Draw calls for that camera's
 * chunks, and Finish before the picture is presented. Release belongs on the thread that called
 * Begin, and Dispose comes after it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// A second OpenGL context on the window, for the baking thread to hand some of the processor chunks to the driver
/// itself. A software rasteriser transforms, sets up and bins every triangle on the thread that draws; with two
/// contexts two threads do that at once, while one pool of rasteriser threads paints the scenes in the order they
/// arrive, into the same colour and depth buffers. Only for cameras drawing to the window (a render texture's
/// framebuffer belongs to the first context). Made on the drawing thread, used only on the baking thread.
/// </summary>
internal sealed unsafe class SecondContext : IDisposable
{
    private const int GLX_SCREEN = 0x800C, GLX_FBCONFIG_ID = 0x8013;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092, GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126;
    private const uint GL_VERTEX_SHADER = 0x8B31, GL_FRAGMENT_SHADER = 0x8B30, GL_COMPILE_STATUS = 0x8B81, GL_LINK_STATUS = 0x8B82;
    private const uint GL_ARRAY_BUFFER = 0x8892, GL_ELEMENT_ARRAY_BUFFER = 0x8893, GL_STREAM_DRAW = 0x88E0;
    private const uint GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401, GL_UNSIGNED_SHORT = 0x1403, GL_TRIANGLES = 4;
    private const uint GL_DEPTH_TEST = 0x0B71, GL_CULL_FACE = 0x0B44, GL_BLEND = 0x0BE2, GL_LEQUAL = 0x0203, GL_FRONT = 0x0404, GL_BACK = 0x0405, GL_CCW = 0x0901;

    /// <summary>
    /// Taken from the drawing thread's current context in TryCreate and kept, because the baking
    /// thread has no current context of its own to ask when MakeCurrent needs them.
    /// </summary>
    private readonly IntPtr display, drawable, context;
    private uint program, vao;
    /// <summary>
    /// OpenGL silently ignores uniform writes to location -1, so this start value does no harm
    /// before MakeCurrent looks up the real one.
    /// </summary>
    private int mvpLocation = -1;
    /// <summary>
    /// Here current tells Release that there is a context to unbind; failed keeps a refused
    /// glXMakeContextCurrent from being asked for again by the next Begin.
    /// </summary>
    private bool current, failed;
    /// <summary>
    /// One trio of buffer names per chunk, kept from one Begin to the next, so the list grows to
    /// the largest number of chunks a single Begin has seen and stays there until Release.
    /// </summary>
    private readonly List<(uint pos, uint col, uint idx)> buffers = new();
    /// <summary>
    /// Index of the next free trio in the list above. Begin sets it back to 0, and Draw moves it on
    /// by one.
    /// </summary>
    private int buffersUsed;

    // GLX
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int> glXMakeContextCurrent;
    private static delegate* unmanaged<IntPtr, IntPtr, void> glXDestroyContext;
    // GL
    private static delegate* unmanaged<uint, uint> glCreateShader;
    private static delegate* unmanaged<uint, int, byte**, int*, void> glShaderSource;
    private static delegate* unmanaged<uint, void> glCompileShader;
    private static delegate* unmanaged<uint, uint, int*, void> glGetShaderiv;
    private static delegate* unmanaged<uint> glCreateProgram;
    private static delegate* unmanaged<uint, uint, void> glAttachShader;
    private static delegate* unmanaged<uint, uint, byte*, void> glBindAttribLocation;
    private static delegate* unmanaged<uint, void> glLinkProgram;
    private static delegate* unmanaged<uint, uint, int*, void> glGetProgramiv;
    private static delegate* unmanaged<uint, void> glUseProgram;
    private static delegate* unmanaged<uint, byte*, int> glGetUniformLocation;
    private static delegate* unmanaged<int, int, byte, float*, void> glUniformMatrix4fv;
    private static delegate* unmanaged<int, uint*, void> glGenVertexArrays;
    private static delegate* unmanaged<uint, void> glBindVertexArray;
    private static delegate* unmanaged<int, uint*, void> glGenBuffers;
    private static delegate* unmanaged<int, uint*, void> glDeleteBuffers;
    private static delegate* unmanaged<uint, uint, void> glBindBuffer;
    private static delegate* unmanaged<uint, nint, void*, uint, void> glBufferData;
    private static delegate* unmanaged<uint, int, uint, byte, int, void*, void> glVertexAttribPointer;
    private static delegate* unmanaged<uint, void> glEnableVertexAttribArray;
    private static delegate* unmanaged<uint, int, uint, void*, void> glDrawElements;
    private static delegate* unmanaged<uint, void> glEnable, glDisable, glCullFace, glFrontFace, glDepthFunc;
    private static delegate* unmanaged<byte, void> glDepthMask;
    private static delegate* unmanaged<int, int, int, int, void> glViewport;
    private static delegate* unmanaged<void> glFlush, glFinish;

    private static delegate* unmanaged<void*, int> XFree;
    private static delegate* unmanaged<IntPtr, int, int> XSync;
    private static delegate* unmanaged<IntPtr, IntPtr> XSetErrorHandler;
    /// <summary>
    /// Counted rather than flagged, so that Guarded can compare before and after without resetting
    /// anything.
    /// </summary>
    private static int xErrors;

    /// <summary>
    /// Xlib calls this through a plain function address, hence the attribute, which also means
    /// managed code cannot call it directly. Xlib ignores the returned value; what matters is
    /// returning at all, since its default handler ends the process. The increment is atomic
    /// because the handler is process-wide and may run on whichever thread meets the error.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    /// <summary>Runs an X request with errors counted instead of fatal; zero when one came.</summary>
    private static IntPtr Guarded(IntPtr display, Func<IntPtr> request)
    {
        // Snapshot for the comparison below: with 2 errors counted so far, a refused request
        // leaves 3 and the result becomes zero, even if the request itself returned a handle.
        var before = Volatile.Read(ref xErrors);
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            var result = request();
            // X requests are queued and their errors arrive later. The sync waits for the server
            // to answer, so that an error from this request reaches our handler before the
            // previous one is put back; the 0 leaves queued events in place.
            XSync(display, 0);
            return Volatile.Read(ref xErrors) == before ? result : IntPtr.Zero;
        }
        finally { XSetErrorHandler(previous); }
    }

    private SecondContext(IntPtr display, IntPtr drawable, IntPtr context)
    {
        this.display = display; this.drawable = drawable; this.context = context;
    }

    /// <summary>A context sharing the current one's objects, for the current window; null where there is none to be had.</summary>
    public static SecondContext? TryCreate()
    {
        // The environment variable set to exactly 1 turns the second context off, which lets both
        // ways be compared on one machine.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("QUELLMOOR_ONE_CONTEXT") == "1") return null;
        // a GPU sets up triangles itself; only Mesa's processor rasteriser does it on the thread that draws
        if (Gl.Renderer is not { } renderer || !renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            // TryLoad answers false for a missing library instead of throwing, while the GetExport
            // calls below throw EntryPointNotFoundException, which the catch at the end turns into
            // null.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            var getDisplay = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(gl, "glXGetCurrentDisplay");
            var getDrawable = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(gl, "glXGetCurrentDrawable");
            var getContext = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(gl, "glXGetCurrentContext");
            XFree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
            XSync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            XSetErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var queryContext = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)NativeLibrary.GetExport(gl, "glXQueryContext");
            var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
            var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
            glXMakeContextCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeContextCurrent");
            glXDestroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

            // These three ask about the calling thread, so TryCreate has to run where the window's
            // context is current; on another thread they give zero and there is no second context.
            var display = getDisplay();
            var drawable = getDrawable();
            var shared = getContext();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero || shared == IntPtr.Zero) return null;
            int configId = 0, screen = 0;
            // glXQueryContext returns 0 for success, unlike most calls here, where zero means
            // failure.
            if (queryContext(display, shared, GLX_FBCONFIG_ID, &configId) != 0 || queryContext(display, shared, GLX_SCREEN, &screen) != 0) return null;
            // Asking for the existing context's own configuration by its id keeps the new context
            // compatible with the same window and with sharing. The list is name and value pairs
            // ended by 0.
            var wanted = stackalloc int[] { GLX_FBCONFIG_ID, configId, 0 };
            int count = 0;
            var configs = chooseConfig(display, screen, wanted, &count);
            if (configs == null || count < 1) return null;
            // The handle is copied out before XFree, which releases the array that
            // glXChooseFBConfig allocated but not the configurations it points to.
            var config = configs[0];
            XFree(configs);
            IntPtr Proc(string name)
            {
                // GLX expects a C string, so the terminating zero is added by hand; the bytes need
                // to stay pinned just for the length of the call.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) return getProc(b);
            }
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Proc("glXCreateContextAttribsARB");
            if (create == null) return null;
            // Version 3.3 goes with the "#version 330" line that Compile puts before each shader;
            // the final 0 ends the list.
            var attribs = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3, GLX_CONTEXT_PROFILE_MASK_ARB, 1, 0 };
            // a driver that refuses reports it as an X error, which by default ends the process
            var context = Guarded(display, () => create(display, config, shared, 1, attribs));
            // Zero covers both a null context from the driver and an X error counted while it was
            // being made.
            if (context == IntPtr.Zero) return null;

            // Nothing checks these casts against the real functions: a wrong parameter type or
            // count corrupts the call at run time, so each must match both its field above and the
            // OpenGL declaration.
            glCreateShader = (delegate* unmanaged<uint, uint>)Proc("glCreateShader");
            glShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource");
            glCompileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader");
            glGetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetShaderiv");
            glCreateProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram");
            glAttachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader");
            glBindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Proc("glBindAttribLocation");
            glLinkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram");
            glGetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetProgramiv");
            glUseProgram = (delegate* unmanaged<uint, void>)Proc("glUseProgram");
            glGetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Proc("glGetUniformLocation");
            glUniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Proc("glUniformMatrix4fv");
            glGenVertexArrays = (delegate* unmanaged<int, uint*, void>)Proc("glGenVertexArrays");
            glBindVertexArray = (delegate* unmanaged<uint, void>)Proc("glBindVertexArray");
            glGenBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenBuffers");
            glDeleteBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteBuffers");
            glBindBuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindBuffer");
            glBufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Proc("glBufferData");
            glVertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Proc("glVertexAttribPointer");
            glEnableVertexAttribArray = (delegate* unmanaged<uint, void>)Proc("glEnableVertexAttribArray");
            glDrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Proc("glDrawElements");
            glEnable = (delegate* unmanaged<uint, void>)Proc("glEnable");
            glDisable = (delegate* unmanaged<uint, void>)Proc("glDisable");
            glCullFace = (delegate* unmanaged<uint, void>)Proc("glCullFace");
            glFrontFace = (delegate* unmanaged<uint, void>)Proc("glFrontFace");
            glDepthFunc = (delegate* unmanaged<uint, void>)Proc("glDepthFunc");
            glDepthMask = (delegate* unmanaged<byte, void>)Proc("glDepthMask");
            glViewport = (delegate* unmanaged<int, int, int, int, void>)Proc("glViewport");
            glFlush = (delegate* unmanaged<void>)Proc("glFlush");
            glFinish = (delegate* unmanaged<void>)Proc("glFinish");
            // Handed over without being made current, since a context can be current on one thread
            // at a time and this one is meant for the baking thread.
            return new SecondContext(display, drawable, context);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes the context current on the calling thread (the baking thread) and sets up its program; false if that failed.</summary>
    private bool MakeCurrent()
    {
        if (current) return true;
        if (failed) return false;
        // glXMakeContextCurrent returns 0 when it refuses, which converts to IntPtr.Zero, so one
        // comparison catches both a refusal and an X error.
        if (Guarded(display, () => glXMakeContextCurrent(display, drawable, drawable, context)) == IntPtr.Zero) { failed = true; return false; }
        // Set before the shaders are built, so that Release unbinds the context even if they fail.
        current = true;
        program = Compile(LitShader.BakedVertex, LitShader.FlatFragment);
        if (program == 0) { failed = true; return false; }
        fixed (byte* name = "mvp\0"u8) mvpLocation = glGetUniformLocation(program, name);
        // Vertex array objects are not shared between contexts, and a core profile draws nothing
        // without one bound, so this context makes its own. The local is there because the address
        // of a field could not be taken without pinning.
        uint v;
        glGenVertexArrays(1, &v);
        vao = v;
        return true;
    }

    /// <summary>
    /// Compiles both stages and links them, giving 0 if either stage or the link fails; MakeCurrent
    /// takes 0 as failure.
    /// </summary>
    private static uint Compile(string vertex, string fragment)
    {
        static uint Stage(uint kind, string source)
        {
            var s = glCreateShader(kind);
            // The version line must come first in a shader, so the sources passed in must not
            // carry their own. With null for the lengths below, OpenGL reads up to the added zero.
            var bytes = System.Text.Encoding.UTF8.GetBytes("#version 330\n" + source + "\0");
            fixed (byte* b = bytes)
            {
                var p = b;
                glShaderSource(s, 1, &p, null);
            }
            glCompileShader(s);
            int ok;
            glGetShaderiv(s, GL_COMPILE_STATUS, &ok);
            return ok == 0 ? 0 : s;
        }
        var vs = Stage(GL_VERTEX_SHADER, vertex);
        var fs = Stage(GL_FRAGMENT_SHADER, fragment);
        if (vs == 0 || fs == 0) return 0;
        var p = glCreateProgram();
        glAttachShader(p, vs);
        glAttachShader(p, fs);
        // Attribute locations take effect at the next link, so both are bound before
        // glLinkProgram. Numbers 0 and 1 are the ones Draw gives its position and colour pointers;
        // change them together.
        fixed (byte* pos = "vertexPosition\0"u8) glBindAttribLocation(p, 0, pos);
        fixed (byte* col = "vertexColor\0"u8) glBindAttribLocation(p, 1, col);
        glLinkProgram(p);
        int linked;
        glGetProgramiv(p, GL_LINK_STATUS, &linked);
        return linked == 0 ? 0 : p;
    }

    /// <summary>Per camera, before any chunk: the window's size, the matrix and the face the drawing thread culls.</summary>
    public bool Begin(int width, int height, Matrix4x4 mvp, bool cullFront)
    {
        // On false no state has been set, and the caller must not go on to Draw.
        if (!MakeCurrent()) return false;
        // Starts again at the first trio: if one Begin was followed by 5 chunks and the next by 3,
        // those 3 reuse the first trios and the other 2 stay idle.
        buffersUsed = 0;
        glViewport(0, 0, width, height);
        glUseProgram(program);
        // MatrixToFloatV writes the sixteen floats in the order OpenGL reads them, hence the 0 for
        // no transposing in the next call.
        var m = Raylib_cs.Raymath.MatrixToFloatV(mvp);
        glUniformMatrix4fv(mvpLocation, 1, 0, m.v);
        glBindVertexArray(vao);
        // Depth, blending and culling state belongs to each context, so what the drawing thread
        // has set through raylib does not apply here and is set again in full.
        glEnable(GL_DEPTH_TEST);
        glDepthFunc(GL_LEQUAL);
        glDepthMask(1);
        glDisable(GL_BLEND);
        glFrontFace(GL_CCW);
        // With counter-clockwise faces as front, culling the front leaves the clockwise ones
        // visible, so the flag has to follow the winding the camera's matrices produce.
        glCullFace(cullFront ? GL_FRONT : GL_BACK);
        glEnable(GL_CULL_FACE);
        return true;
    }

    /// <summary>One chunk, drawn and handed to the rasteriser at once; every chunk of a frame has buffers of its own.</summary>
    public void Draw(Vector3[] positions, uint[] colors, ushort[] indices, int vertices, int indexCount, bool twoSided)
    {
        // Grows by one trio when the chunks since Begin have used up the list; otherwise existing
        // names are taken again and no buffers are generated.
        if (buffersUsed == buffers.Count)
        {
            var ids = stackalloc uint[3];
            glGenBuffers(3, ids);
            buffers.Add((ids[0], ids[1], ids[2]));
        }
        var (pos, col, idx) = buffers[buffersUsed++];
        glBindBuffer(GL_ARRAY_BUFFER, pos);
        // Copies the first vertices entries, so the array may be longer and may be refilled once
        // the call returns: 100 vertices send 1200 bytes of positions and 400 of colours.
        // glBufferData replaces the whole storage, so the previous size of a reused buffer does
        // not matter.
        fixed (Vector3* p = positions) glBufferData(GL_ARRAY_BUFFER, vertices * sizeof(Vector3), p, GL_STREAM_DRAW);
        // The pointer call records whichever array buffer is bound at that moment, so it has to
        // follow its own glBindBuffer; the null is an offset of 0 into that buffer.
        glVertexAttribPointer(0, 3, GL_FLOAT, 0, 0, null);
        glEnableVertexAttribArray(0);
        glBindBuffer(GL_ARRAY_BUFFER, col);
        fixed (uint* c = colors) glBufferData(GL_ARRAY_BUFFER, vertices * sizeof(uint), c, GL_STREAM_DRAW);
        // Four bytes per colour, normalised by the 1, so that 255 reaches the shader as 1.0. They
        // are read in memory order, first byte as red.
        glVertexAttribPointer(1, 4, GL_UNSIGNED_BYTE, 1, 0, null);
        glEnableVertexAttribArray(1);
        glBindBuffer(GL_ELEMENT_ARRAY_BUFFER, idx);
        // Indices are 16 bits wide, so a chunk can address at most 65,536 vertices, numbered 0 to
        // 65,535.
        fixed (ushort* i = indices) glBufferData(GL_ELEMENT_ARRAY_BUFFER, indexCount * sizeof(ushort), i, GL_STREAM_DRAW);
        if (twoSided) glDisable(GL_CULL_FACE);
        glDrawElements(GL_TRIANGLES, indexCount, GL_UNSIGNED_SHORT, null);
        // Culling is put back at once, because the next chunk relies on the state from Begin.
        if (twoSided) glEnable(GL_CULL_FACE);
        // Submits the work without waiting for it, so the rasteriser can start while the next
        // chunk is baked; waiting is left to Finish.
        glFlush();
    }

    /// <summary>Waits until everything this context drew is in the picture (before the drawing thread presents it).</summary>
    public void Finish() => glFinish();

    /// <summary>On the baking thread, as it ends.</summary>
    public void Release()
    {
        // Covers a context that never became current, where there are no buffers and nothing to
        // unbind.
        if (!current) return;
        var ids = stackalloc uint[3];
        foreach (var (pos, col, idx) in buffers)
        {
            ids[0] = pos; ids[1] = col; ids[2] = idx;
            // Needs the context still current, so the buffers go before it is unbound below.
            glDeleteBuffers(3, ids);
        }
        buffers.Clear();
        // Unbinding lets Dispose destroy the context from the other thread; GLX puts off
        // destroying one that is still current somewhere.
        glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        current = false;
    }

    /// <summary>On the drawing thread, after the baking thread has released it.</summary>
    public void Dispose() => glXDestroyContext(display, context);
}
