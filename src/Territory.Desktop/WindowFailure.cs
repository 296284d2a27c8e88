using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Territory.Desktop;

/// <summary>
/// Turns a window that cannot be made into the game's message and exit code 1. The display is checked before
/// the window is opened, but it can vanish in between (a virtual display shutting down): the window library
/// then reports its failure through the log and would go on into a crash. The log hook sees that report first,
/// says what happened and leaves at once. A display lost once the window exists is reported the same way.
/// </summary>
internal static unsafe partial class WindowFailure
{
    public const string MESSAGE = "territory: cannot open the window: the display went away while the window was being made. " +
                                  "Run it from a desktop session, under xvfb-run, or with --headless.";

    private static bool _watching;

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>Hooks the window library's log (its warnings and errors still show) and, on Linux, the loss of
    /// the display connection.</summary>
    public static void Watch()
    {
        _watching = true;
        Raylib.SetTraceLogCallback(&OnLog);
        if (!OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler(&OnDisplayLost); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>Once the window stands, a failure report no longer means the window could not be made.</summary>
    public static void WindowMade() => _watching = false;

    /// <summary>The report of the window library that means it could not make the window.</summary>
    public static bool IsFatal(string text) =>
        text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
        text.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal) ||
        text.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = new string(text); }
        if (level >= (int)TraceLogLevel.Warning) Console.Error.WriteLine(((TraceLogLevel)level).ToString().ToUpperInvariant() + ": " + message);
        if (_watching && IsFatal(new string(text))) Leave();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnDisplayLost(IntPtr display)
    {
        Leave(_watching ? MESSAGE : LOST);
        return 0;
    }

    public const string LOST = "territory: the display went away; the game has stopped.";

    private static void Leave(string message = MESSAGE)
    {
        try
        {
            Console.Error.WriteLine(message);
            Console.Error.Flush();
        }
        catch (IOException) { }
        Exit(1);
    }
}
