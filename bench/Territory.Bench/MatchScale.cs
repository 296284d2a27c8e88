using System.Globalization;
using Territory.Engine;
using Territory.GameFlow;

namespace Territory.Bench;

/// <summary>
/// The headless soak at several competitor counts in one run, side by side: median, p99 and longest frame
/// after warm-up (and the longest without a garbage collection, the collections and their longest pause),
/// bytes allocated per frame after the first match's end (and the share of those frames that allocated
/// anything, and the bytes per quiet frame: one on which no scene object was made), the warm-up's wall time,
/// and the median's ratio to the first count (after an unreported warm-up run). With --brute each count runs a second time with the physics walking every collider, and the
/// game figures of the two runs are compared (they must be equal: the grid of colliders only saves time).
/// </summary>
public static class MatchScale
{
    public static int Run(string[] args)
    {
        float seconds = 300f;
        int seed = 3;
        string? radius = null;
        bool brute = false;
        var counts = new List<int> { 14, 30, 60, 100, 200 };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--radius" when i + 1 < args.Length: radius = args[++i]; break;
                case "--counts" when i + 1 < args.Length:
                    counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
                    break;
                case "--brute": brute = true; break;
                default:
                    Console.Error.WriteLine($"match-scale: unknown argument '{args[i]}' (--seconds S, --seed N, --radius R, --counts 14,30,..., --brute)");
                    return 2;
            }
        }
        Console.WriteLine($"Headless autoplay, {seconds:0} s, seed {seed}{(radius != null ? $", radius {radius}" : "")}; timings after warm-up, allocations (every thread) after the first game over");
        Console.WriteLine("| competitors | median ms | ratio | p99 ms | max ms | max ms without GC | GCs | longest GC pause ms | B/frame | allocating frames | B/quiet frame | startup ms |" + (brute ? " brute median ms | same figures |" : ""));
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|" + (brute ? "---|---|" : ""));
        // One unreported run first, so that the first count does not pay for the compiler's optimising passes.
        Once(counts[0], Math.Min(seconds, 60f), seed, radius, index: true);
        double first = 0;
        int failures = 0;
        foreach (int n in counts)
        {
            var r = Once(n, seconds, seed, radius, index: true);
            if (first == 0) first = r.SimMsMedian;
            string line = $"| {n} | {r.SimMsMedian:0.000} | {r.SimMsMedian / first:0.0} | {r.SimMsP99:0.00} | {r.SimMsMax:0.0} | {r.SimMsMaxNoGc:0.0} | {r.GcCount} | {r.GcPauseMsMax:0.0} | " +
                          $"{r.AllocBytesPerFrame:0} | {AllocatingShare(r)} | {r.AllocBytesPerQuietFrame:0} | {r.StartupMs:0} |";
            if (brute)
            {
                var b = Once(n, seconds, seed, radius, index: false);
                bool same = b.Extra.Count == r.Extra.Count && b.Extra.All(kv => r.Extra.TryGetValue(kv.Key, out double v) && v == kv.Value);
                if (!same) failures++;
                line += $" {b.SimMsMedian:0.000} | {(same ? "yes" : "NO")} |";
            }
            Console.WriteLine(line);
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>The share of the counted frames that allocated anything, in percent.</summary>
    private static string AllocatingShare(RunReport r)
    {
        int counted = r.Frames - r.AllocFromFrame;
        return counted <= 0 ? "-" : (100.0 * r.AllocatingFrames / counted).ToString("0.0", CultureInfo.InvariantCulture) + " %";
    }

    private static RunReport Once(int competitors, float seconds, int seed, string? radius, bool index)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "territory-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefs);
        bool before = Physics2D.UseSpatialIndexByDefault;
        var previousSink = Log.Sink;
        try
        {
            Physics2D.UseSpatialIndexByDefault = index;
            Log.Sink = static (_, _) => { };
            var args = new List<string> { "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                "--competitors", competitors.ToString(CultureInfo.InvariantCulture), "--prefs-dir", prefs };
            if (radius != null) { args.Add("--radius"); args.Add(radius); }
            var o = GameOptions.Parse(args, out string? error) ?? throw new ArgumentException(error);
            // Each run starts from a collected heap, so one run's garbage does not land in the next one's frames.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return HeadlessHost.Run(new GameApp(o, GameSceneBuilder.Build), seconds);
        }
        finally
        {
            Physics2D.UseSpatialIndexByDefault = before;
            Log.Sink = previousSink;
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }
}
