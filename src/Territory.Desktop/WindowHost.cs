using Territory.Engine;

namespace Territory.Desktop;

/// <summary>Runs the game in a window.</summary>
internal static class WindowHost
{
    public static int Run(GameOptions options)
    {
        Console.Error.WriteLine("territory: this build has no window yet; run it with --headless.");
        return 1;
    }
}
