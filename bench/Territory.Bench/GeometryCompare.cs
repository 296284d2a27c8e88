/*
 * Builds a fixed set of outlines from shape and vertex count, times the game's triangulator on
 * them in this process, and hands the same coordinates through a temporary JSON file to a node
 * script that times earcut. Run drives the sequence and joins the two sets of medians by a key
 * such as star-500 into a Markdown table. Its return value is an exit code: 0 after the table, 1
 * when npm or node reports failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Territory.Geometry;
using Territory.Tests.Geometry;

namespace Territory.Bench;

/// <summary>
/// Times the game's triangulator and earcut (from the npm registry, run by node) on the same outlines in the
/// same run, and prints vertices → our time, earcut's time, the ratio. Run:
/// <c>dotnet run -c Release --project bench/Territory.Bench -- --earcut</c>
/// (installs earcut into bench/earcut with npm on first use).
/// </summary>
public static class GeometryCompare
{
    public static readonly int[] Sizes = { 100, 500, 1000, 2000, 4000 };
    public static readonly string[] Shapes = { "circle", "star", "blob" };

    public static Vec2[] Make(string shape, int n)
    {
        // The seed depends on size and shape alone, so Run can call Make twice and get the same
        // outline: star with 100 vertices gives 100 * 31 + 4 = 3104.
        var r = new Random(n * 31 + shape.Length);
        return shape switch
        {
            "star" => Outlines.Star(n, r),
            "blob" => Outlines.Blob(n, r),
            _ => Outlines.NoisyCircle(n, r),
        };
    }

    public static int Run()
    {
        string dir = FindEarcutFolder();
        if (!Directory.Exists(Path.Combine(dir, "node_modules", "earcut")))
        {
            Console.Error.WriteLine("Installing earcut with npm ...");
            if (Exec("npm", "install --silent", dir, out _) != 0)
            {
                Console.Error.WriteLine("npm install failed; cannot compare with earcut.");
                return 1;
            }
        }
        var outlines = new Dictionary<string, double[]>();
        // X and Y are laid out alternately, so 100 vertices become 200 numbers.
        foreach (var s in Shapes)
            foreach (var n in Sizes)
                outlines[$"{s}-{n}"] = Make(s, n).SelectMany(p => new double[] { p.X, p.Y }).ToArray();
        // The process id keeps concurrent runs from sharing a file.
        string json = Path.Combine(Path.GetTempPath(), $"territory-outlines-{Environment.ProcessId}.json");
        File.WriteAllText(json, JsonSerializer.Serialize(outlines));
        try
        {
            var ours = new Dictionary<string, double>();
            foreach (var s in Shapes)
                foreach (var n in Sizes)
                    ours[$"{s}-{n}"] = MedianMs(Make(s, n));
            if (Exec("node", $"time-earcut.mjs \"{json}\"", dir, out string output) != 0)
            {
                Console.Error.WriteLine("node failed: " + output);
                return 1;
            }
            // The last line of the output is parsed, so text printed before the JSON does no harm.
            var theirs = JsonSerializer.Deserialize<Dictionary<string, double>>(output.Trim().Split('\n')[^1])!;
            var sb = new StringBuilder();
            sb.AppendLine("| outline | vertices | ours (ms) | earcut (ms) | ours / earcut |");
            sb.AppendLine("|---|---:|---:|---:|---:|");
            foreach (var s in Shapes)
                foreach (var n in Sizes)
                {
                    string k = $"{s}-{n}";
                    sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {s} | {n} | {ours[k]:0.000} | {theirs[k]:0.000} | {ours[k] / theirs[k]:0.00} |"));
                }
            Console.Write(sb.ToString());
            return 0;
        }
        finally
        {
            File.Delete(json);
        }
    }

    private static double MedianMs(Vec2[] outline)
    {
        for (int i = 0; i < 5; i++) new Ko_Triangulator(outline).Triangulate();
        // Small outlines get more runs: 100 vertices would give 2000, capped at 400, while 4000
        // vertices give 50.
        int runs = Math.Clamp(200000 / outline.Length, 5, 400);
        var t = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            new Ko_Triangulator(outline).Triangulate();
            t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(t);
        // With an even count this takes the upper of the two middle times: index 200 of 400.
        return t[runs / 2];
    }

    private static string FindEarcutFolder()
    {
        // Climbs from the program's own folder, so the current directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "bench", "earcut");
            if (File.Exists(Path.Combine(candidate, "time-earcut.mjs"))) return candidate;
        }
        throw new DirectoryNotFoundException("bench/earcut not found above " + AppContext.BaseDirectory);
    }

    private static int Exec(string file, string args, string dir, out string stdout)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = dir, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Read before waiting: a child that filled the output pipe would block, and WaitForExit
        // would never return.
        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
