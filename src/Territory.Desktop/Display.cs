/*
 * Tests for an X server on Linux by opening a connection through libX11 and closing it at once,
 * turning each failure it expects into a message; other systems pass untested.
 */
using System.Runtime.InteropServices;

namespace Territory.Desktop;

/// <summary>Finds out whether a window can be opened, before the window library tries (which would take the
/// whole process down with it when no display answers).</summary>
internal static partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The problem text is empty exactly when the result is true.
    /// </summary>
    public static bool TryReach(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            problem = "no display to open the window on (DISPLAY is not set). Run it from a desktop session, " +
                      "under xvfb-run, or with --headless.";
            return false;
        }
        try
        {
            // A null name makes Xlib read DISPLAY itself, hence the check above.
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                problem = $"the display '{x}' cannot be reached. Run it from a desktop session, under xvfb-run, or with --headless.";
                return false;
            }
            // Only the answer matters; left open, this connection would last as long as the
            // process.
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException)
        {
            // The library is bound at the first call, so its absence shows up here.
            problem = "the X11 library (libX11.so.6) is missing; install libx11-6 and libgl1, or run with --headless.";
            return false;
        }
    }
}
