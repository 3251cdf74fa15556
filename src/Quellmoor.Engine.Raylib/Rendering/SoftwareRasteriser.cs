using System.Runtime.InteropServices;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), made before the window opens; a hardware driver ignores them.
/// </summary>
internal static partial class SoftwareRasteriser
{
    /// <summary>Rasteriser threads when the user has not chosen (LP_NUM_THREADS).</summary>
    internal const int MaxThreads = 8;

    /// <summary>
    /// The rasteriser starts a thread per processor and wakes every one of them whenever work is handed over (each
    /// flush of a chunk, each swap); on a virtual machine a wake-up is an interrupt to another processor, and with
    /// fifteen threads the submitting thread — the one the frame waits for — spent about a millisecond per hand-over
    /// waking them. Now that a frame is handed over once, four and eight cost the same processor time per frame
    /// on the largest level (within the noise of a shared machine) and eight gave the shorter uncapped frame.
    /// Two processors are left to the drawing and the baking thread.
    /// </summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) return;
        var threads = Math.Clamp(Environment.ProcessorCount - 2, 1, MaxThreads);
        // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change on Unix
        try { setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
