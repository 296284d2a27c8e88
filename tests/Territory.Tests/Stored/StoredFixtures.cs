using System.Runtime.InteropServices;
using System.Text;

namespace Territory.Tests.Stored;

/// <summary>Odd things a careless or hostile user can put where the game keeps its files.</summary>
public static class Planted
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static bool CanMakePipes => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Puts a thing of a kind at a path: "fifo", "devzero" (a link to /dev/zero), "big" (a 50 MB
    /// file of JSON spaces), "folder".</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                if (mkfifo(path, 0x1B6) != 0) throw new IOException("mkfifo failed " + Marshal.GetLastPInvokeError());
                break;
            case "devzero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "big":
                using (var f = File.Create(path))
                {
                    f.Write("{\"int\": {\"COINS\": 5}, \"pad\": \""u8);
                    var chunk = Encoding.ASCII.GetBytes(new string('x', 1 << 20));
                    for (int k = 0; k < 50; k++) f.Write(chunk);
                    f.Write("\"}"u8);
                }
                break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs a load that must not block on a pipe; if it does, the pipe is opened for writing (which
    /// frees the reader) and the test fails instead of hanging.</summary>
    public static void WithoutHanging(string path, Action load)
    {
        Exception? error = null;
        var t = new Thread(() => { try { load(); } catch (Exception e) { error = e; } });
        t.Start();
        if (!t.Join(TimeSpan.FromSeconds(20)))
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            t.Join();
            Assert.Fail($"reading {path} blocked");
        }
        if (error != null) throw new Xunit.Sdk.XunitException("the load threw: " + error);
    }
}

/// <summary>A test that cannot fail when run as root (root reads a file whatever its permissions).</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    public NotAsRootFactAttribute()
    {
        if (IsRoot) Skip = "running as root: permissions cannot make a file unreadable (the read-error path is tested with a real I/O error on /proc/self/mem and with an injected fault)";
    }

    public static bool IsRoot
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return Environment.UserName == "root";
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Uid:", StringComparison.Ordinal))
                    return line.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, _, var euid, ..] && euid == "0";
            return false;
        }
    }
}

/// <summary>A good preferences file of a player with progress to lose.</summary>
public static class GoodPrefs
{
    public const string JSON = """
        {
          "version": 1,
          "int": { "COINS": 120, "PLAYER_PREFS_VIBRATION": 0 },
          "float": { "PLAYER_PREFS_BEST_SCORE": 42.5 },
          "string": { "PLAYER_PREFS_PLAYER_NAME": "Zoé" }
        }
        """;

    public static string Write(string folder)
    {
        string path = Path.Combine(folder, PreferenceStore.FILE_NAME);
        File.WriteAllText(path, JSON);
        return path;
    }
}
