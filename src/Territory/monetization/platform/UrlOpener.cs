using System.Diagnostics;

namespace Territory.Monetization;

/// <summary>
/// Opens a web page in the desktop's browser. Only absolute http:// and https:// addresses pass; the address
/// goes to the system's opener as one argument, never through a shell, so nothing in it can become a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts a program with one argument; false when it could not be started. Tests replace it.</summary>
    public static Func<string, string, bool> Launcher { get; set; } = StartProcess;

    /// <summary>The address as a web address, or null with the reason.</summary>
    public static Uri? Validate(string? address, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(address)) { problem = "no address is set"; return null; }
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) { problem = "the address contains spaces or control characters"; return null; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { problem = "it is not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { problem = "only http:// and https:// pages are opened"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { problem = "the address has no host"; return null; }
        return uri;
    }

    /// <summary>Opens the page; a failure is logged and reported as false, never thrown.</summary>
    public static bool Open(string? address)
    {
        var uri = Validate(address, out string? problem);
        if (uri == null)
        {
            Log.Error($"The page '{address}' is not opened: {problem}.");
            return false;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            if (Launcher(opener, uri.AbsoluteUri)) return true;
            Log.Error($"The page {uri.AbsoluteUri} could not be opened: {opener} did not start.");
        }
        catch (Exception e)
        {
            Log.Error($"The page {uri.AbsoluteUri} could not be opened with {opener}: {e.Message}");
        }
        return false;
    }

    private static bool StartProcess(string program, string argument)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(argument);
        using var p = Process.Start(info);
        return p != null;
    }
}
