using System.Runtime.InteropServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Waits until the GL driver has carried out every draw call given so far (glFinish). With the
/// batched calls flushed and finished before the frame's deadline, the buffer swap at the deadline
/// only hands the finished picture over. Where the GL library cannot be reached this does nothing.
/// </summary>
internal static partial class GpuFinish
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Run()
    {
        if (_unavailable)
        {
            return;
        }
        try
        {
            NativeFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void NativeFinish();
}
