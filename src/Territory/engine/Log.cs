using System.Globalization;

namespace Territory.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// The game's log: information and error texts with a time and a level, to standard error by default.
/// The game's own diagnostic texts go through unchanged.
/// </summary>
public static class Log
{
    private static readonly object _lock = new();
    private static Action<LogLevel, string>? _sink;

    /// <summary>Where lines go instead of standard error (tests capture them); null restores standard error.</summary>
    public static Action<LogLevel, string>? Sink
    {
        get { lock (_lock) return _sink; }
        set { lock (_lock) _sink = value; }
    }

    /// <summary>When false, information lines are dropped (errors always pass).</summary>
    public static bool Verbose { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(string context, Exception e) => Write(LogLevel.Error, $"{context}: {e}");

    private static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? sink;
        lock (_lock) sink = _sink;
        if (sink != null)
        {
            sink(level, message);
            return;
        }
        if (level == LogLevel.Info && !Verbose) return;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "INFO ")} {message}");
        lock (_lock) Console.Error.WriteLine(line);
    }
}
