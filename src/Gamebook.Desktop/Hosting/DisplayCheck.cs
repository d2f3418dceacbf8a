using System.Runtime.InteropServices;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// Whether the X display can be reached, asked before the window library starts: that library
/// carries on after failing to connect until it crashes the process.
/// </summary>
internal static partial class DisplayCheck
{
    private static nint checkConnection;

    /// <summary>Null when a window can be opened; otherwise what is wrong with DISPLAY, as a short phrase.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set): run it on a desktop, or under xvfb-run for tests and screenshots";
        }

        try
        {
            // The connection stays open for the life of the process: an X server whose last
            // client leaves resets, and a window library connecting during that reset crashes.
            checkConnection = checkConnection != 0 ? checkConnection : XOpenDisplay(display);
            if (checkConnection == 0)
            {
                return $"DISPLAY={display}: the X display does not answer (no X server there, or this user may not use it)";
            }
        }
        catch (DllNotFoundException)
        {
            // No X library to ask: the window library's own check follows.
        }

        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
}
