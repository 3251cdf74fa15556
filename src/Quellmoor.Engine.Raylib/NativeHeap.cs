using System.Runtime.InteropServices;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// Gives the pages of freed native memory back to the system. The C library keeps what the driver, raylib and the
/// font rasteriser freed (a scene's buffers and textures, start-up's pictures) as part of the process, ready for
/// the next allocation; after a scene is built nothing that large comes again soon, so it is only held. The trim
/// runs on a pool thread, never in a frame.
/// </summary>
internal static partial class NativeHeap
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

    private static bool Probe() =>
        NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out _);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
