using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// On Linux the sound library prints a screenful of lines to the console when there is no sound
/// card (CI, a virtual X server). The host reports a missing audio device itself in one log line,
/// so the library's own messages are switched off before the device is opened.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this system: nothing prints, nothing to silence.
        }
    }

    // The library's handler is variadic; the extra arguments are the caller's to clean up.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
