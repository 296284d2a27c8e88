using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Territory.Tests.Stored;

/// <summary>
/// The preferences survive the hardest stop: a helper process saves without pause and is killed (SIGKILL)
/// after a random number of saves, 200 times over, in four folders at once. Every time, prefs.json is a
/// whole valid file, old or new; the next start takes the folder's lock again at once and clears what the
/// killed save left behind.
/// </summary>
[Collection(GlobalState.NAME)]
public class KillWhileSavingTests
{
    private const int RUNS = 200;
    private const int LANES = 4;

    private static ProcessStartInfo Writer(string folder)
    {
        string dir = AppContext.BaseDirectory;
        string host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Territory.PrefsWriter.exe" : "Territory.PrefsWriter");
        var psi = File.Exists(host)
            ? new ProcessStartInfo(host)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "Territory.PrefsWriter.dll") } };
        psi.ArgumentList.Add(folder);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }

    /// <summary>The counter of a whole file written by the helper; fails on anything else.</summary>
    private static int WholeFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        int n = doc.RootElement.GetProperty("int").GetProperty("n").GetInt32();
        var strings = doc.RootElement.GetProperty("string");
        Assert.Equal((n * 2654435761u).ToString("x8", CultureInfo.InvariantCulture), strings.GetProperty("check").GetString());
        string pad = strings.GetProperty("pad").GetString()!;
        Assert.Equal(n * 37 % 20000, pad.Length);
        Assert.True(pad.All(c => c == (char)('a' + n % 26)), "the padding belongs to another save");
        return n;
    }

    [Fact]
    public void KilledAtRandomMomentsWhileSavingThePreferencesAreAlwaysAWholeFile()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return; // Kill is SIGKILL on Unix only
        var dirs = Enumerable.Range(0, LANES).Select(_ => new TempDir()).ToArray();
        var failures = new List<string>();
        try
        {
            Parallel.For(0, LANES, new ParallelOptions { MaxDegreeOfParallelism = LANES }, lane =>
            {
                var rng = new Random(100 + lane);
                string folder = dirs[lane].Path;
                string path = Path.Combine(folder, "prefs.json");
                int last = 0;
                for (int run = 0; run < RUNS / LANES; run++)
                {
                    using var p = Process.Start(Writer(folder))!;
                    int seen = 0, wanted = rng.Next(1, 25);
                    string? line;
                    while (seen < wanted && (line = p.StandardOutput.ReadLine()) != null)
                        if (line.StartsWith("saved ", StringComparison.Ordinal)) seen = int.Parse(line[6..], CultureInfo.InvariantCulture);
                        else seen++;
                    p.Kill();
                    p.WaitForExit();
                    if (seen < wanted)
                    {
                        lock (failures) failures.Add($"lane {lane} run {run}: the writer stopped: {p.StandardError.ReadToEnd()}");
                        return;
                    }
                    try
                    {
                        int n = WholeFile(path);
                        // Old or new: at least the last save it reported, and never older than the last run's.
                        Assert.True(n >= seen && n >= last, $"counter {n} after seeing {seen}, last run {last}");
                        last = n;
                    }
                    catch (Exception e)
                    {
                        lock (failures) failures.Add($"lane {lane} run {run}: {e.Message}");
                        return;
                    }
                }
            });
            Assert.Empty(failures);
            foreach (var d in dirs)
            {
                Assert.Empty(Directory.GetFiles(d.Path, "prefs.json.*-*")); // nothing was ever found damaged
                Assert.True(Directory.GetFiles(d.Path, "*.tmp").Length <= 1); // only the last killed save's
                using var log = new LogCapture();
                using (var s = new PreferenceStore(d.Path)) Assert.True(s.GetInt("n") > 0);
                Assert.Empty(log.Lines);
                Assert.Empty(Directory.GetFiles(d.Path, "*.tmp"));
            }
        }
        finally
        {
            foreach (var d in dirs) d.Dispose();
        }
    }
}
