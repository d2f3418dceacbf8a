using System.Runtime.InteropServices;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// Gives memory the native libraries freed (pictures and font atlases released, glyph copies
/// dropped) back to the system. The C library keeps freed blocks for reuse, so without this the
/// program's resident size never comes down after it lets go of something large.
/// </summary>
internal static class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable)
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library (musl has no such call): freed memory stays with the process.
            unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
