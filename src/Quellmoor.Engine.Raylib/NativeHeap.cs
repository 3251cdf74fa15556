using System.Runtime.InteropServices;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// Gives the pages of freed native memory back to the system. The C library keeps what the driver, raylib and the
/// font rasteriser freed (a scene's buffers and textures, start-up's pictures) as part of the process, ready for
/// the next allocation; after a scene is built nothing that large comes again soon, so it is only held. The trim
/// runs on a pool thread, never in a frame.
/// </summary>
public static partial class NativeHeap
{
    private static readonly bool available = OperatingSystem.IsLinux() && Probe();
    private static int running;

    /// <summary>Starts a trim unless one is running (or the C library has none).</summary>
    public static void TrimSoon()
    {
        if (!available || Interlocked.Exchange(ref running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { malloc_trim(0); }
            finally { Volatile.Write(ref running, 0); }
        }, null);
    }

    /// <summary>
    /// Caps the C library's allocation pools at <paramref name="count"/>. Left alone it makes one for each thread
    /// that allocates while another holds a pool, up to eight per processor, and every pool keeps its own freed
    /// pages; the game's threads (the rasteriser's, the pool's, the scene baker's, the server's) allocate little, so
    /// a few shared pools hold less for the same work. Call it first thing, before the game's threads start.
    /// </summary>
    public static void LimitPools(int count)
    {
        if (available) mallopt(M_ARENA_MAX, count);
    }

    private const int M_ARENA_MAX = -8;

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    private static bool Probe() =>
        NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out _);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
