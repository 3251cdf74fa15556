using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quellmoor.Engine.RaylibBackend.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off the console while the audio device is looked for: on a machine
/// without a sound card it prints a page of them, and the game says the one thing that matters itself ("no audio
/// device: playing silently"). Where there is no ALSA (another system, or no library) nothing happens.
/// </summary>
internal static unsafe class QuietAlsa
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // the library's handler takes printf-style arguments after the format; a handler that reads none may ignore them
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Silent(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Silent); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
