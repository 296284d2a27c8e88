using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Territory.Engine;

/// <summary>Figures of a headless run, printed as one JSON line.</summary>
public sealed class RunReport
{
    public int Frames { get; init; }
    public double Seconds { get; init; }
    public double SimMsMedian { get; init; }
    public double SimMsP99 { get; init; }
    public double SimMsMax { get; init; }
    /// <summary>The longest timed frame during which no garbage collection ran.</summary>
    public double SimMsMaxNoGc { get; init; }
    /// <summary>Garbage collections (of any generation) during the timed frames, and the longest pause one
    /// of those frames spent in them.</summary>
    public int GcCount { get; init; }
    public double GcPauseMsMax { get; init; }
    /// <summary>Wall time of the warm-up frames, which the other timing figures leave out.</summary>
    public double StartupMs { get; init; }
    /// <summary>Bytes allocated (by every thread) per frame, from <see cref="AllocFromFrame"/> to the end.</summary>
    public double AllocBytesPerFrame { get; init; }
    /// <summary>The first frame the allocation figures count: the one after the game's first cycle ended (see
    /// <see cref="HeadlessHost.IWarmUpMark"/>), else the end of the timing warm-up.</summary>
    public int AllocFromFrame { get; init; }
    /// <summary>Frames from <see cref="AllocFromFrame"/> on which anything was allocated at all.</summary>
    public int AllocatingFrames { get; init; }
    /// <summary>Bytes allocated per quiet frame: one, from <see cref="AllocFromFrame"/> on, on which no scene
    /// object was made (no competitor born, no pool grown, no screen built).</summary>
    public double AllocBytesPerQuietFrame { get; init; }
    /// <summary>How many of the counted frames were quiet.</summary>
    public int QuietFrames { get; init; }
    public int Exceptions { get; init; }
    public int Seed { get; init; }

    /// <summary>Extra figures the game adds (match results), printed after the standard ones.</summary>
    public SortedDictionary<string, double> Extra { get; } = new(StringComparer.Ordinal);

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append('{');
        void Num(string k, double v)
        {
            if (sb.Length > 1) sb.Append(", ");
            sb.Append('"').Append(k).Append("\": ")
              .Append(double.IsFinite(v) ? v.ToString("0.######", CultureInfo.InvariantCulture) : "null");
        }
        Num("frames", Frames);
        Num("seconds", Seconds);
        Num("seed", Seed);
        Num("sim_ms_median", SimMsMedian);
        Num("sim_ms_p99", SimMsP99);
        Num("sim_ms_max", SimMsMax);
        Num("sim_ms_max_no_gc", SimMsMaxNoGc);
        Num("gc_count", GcCount);
        Num("gc_pause_ms_max", GcPauseMsMax);
        Num("startup_ms", StartupMs);
        Num("alloc_bytes_per_frame", AllocBytesPerFrame);
        Num("alloc_from_frame", AllocFromFrame);
        Num("allocating_frames", AllocatingFrames);
        Num("alloc_bytes_per_quiet_frame", AllocBytesPerQuietFrame);
        Num("quiet_frames", QuietFrames);
        Num("exceptions", Exceptions);
        foreach (var (k, v) in Extra) Num(k, v);
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>
/// Runs the game with no window and a fixed frame time, as fast as it can. Jobs are collected
/// deterministically, so a seed replays a run exactly. Tests, benchmarks and simulations use it.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Reports extra figures at the end of a run.</summary>
    public interface IReportFigures
    {
        void AddFigures(RunReport report);
    }

    /// <summary>Tells when the game has been through its first whole cycle (for the game: its first match has
    /// ended). By then every buffer it reuses has grown to its size, so the allocation figures count from the
    /// next frame on.</summary>
    public interface IWarmUpMark
    {
        bool WarmedUp { get; }
    }

    /// <summary>Exit codes of a headless run.</summary>
    public const int EXIT_OK = 0, EXIT_EXCEPTIONS = 3, EXIT_NOT_WRITTEN = 5;

    /// <summary>The least wall time the warm-up of a run lasts.</summary>
    public const double WARM_UP_MS = 1000;

    /// <summary>The least frames the warm-up of a run lasts (two game seconds: the start steps of the scene).</summary>
    public const int WARM_UP_FRAMES = 120;

    /// <summary>Prints the summary line. A failed write (a full disk, a closed pipe) is reported on
    /// <paramref name="err"/> in one line and gives <see cref="EXIT_NOT_WRITTEN"/>.</summary>
    public static int Print(RunReport report, TextWriter output, TextWriter err)
    {
        try
        {
            output.WriteLine(report.ToJson());
            output.Flush();
        }
        catch (IOException e)
        {
            try { err.WriteLine($"territory: the summary line could not be written ({e.Message})."); }
            catch (IOException) { }
            return EXIT_NOT_WRITTEN;
        }
        return report.Exceptions == 0 ? EXIT_OK : EXIT_EXCEPTIONS;
    }

    public static RunReport Run(GameApp app, float seconds, float frameTime = GameOptions.HEADLESS_FRAME_TIME)
    {
        var previousRunner = Jobs.Runner;
        Jobs.Runner = new ThreadPoolJobRunner(deterministic: true);
        try
        {
            int frames = Math.Max(1, (int)Math.Round(seconds / frameTime));
            var times = new FrameTimes();
            // The run warms up (start steps, first triangulations, the compiler's first passes and its
            // optimising recompiles) over its first fifth, and at least its first second of wall time (but
            // never more than half the run): timings and allocations are measured over the rest; the warm-up's
            // wall time is reported apart.
            int steadyFrom = -1;
            int minWarm = Math.Min(frames / 5, WARM_UP_FRAMES), maxWarm = frames / 2;
            long start = Stopwatch.GetTimestamp();
            double startupMs = 0;
            // Allocations are counted over every thread (jobs run on the pool), from the frame after the game's
            // first cycle ended, or from the end of the warm-up when no cycle ends in the run.
            var marks = new List<IWarmUpMark>();
            var jit = new CompilerWatch();
            var fromWarmUp = new AllocCount();
            var fromMark = new AllocCount();
            int gcCount = 0;
            double gcPauseMax = 0, maxNoGc = 0;
            for (int f = 0; f < frames; f++)
            {
                if (steadyFrom < 0 && f >= minWarm && (f >= maxWarm || (
                        Stopwatch.GetElapsedTime(start).TotalMilliseconds >= WARM_UP_MS && jit.Quiet())))
                {
                    steadyFrom = f;
                    startupMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    fromWarmUp.Begin(f);
                }
                long made0 = app.Scene.ObjectsMade;
                int gc0 = GC.CollectionCount(0);
                var pause0 = GC.GetTotalPauseDuration();
                long t0 = Stopwatch.GetTimestamp();
                app.Update(frameTime);
                app.EndFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (steadyFrom >= 0)
                {
                    times.Add(ms);
                    // Every collection counts as one of generation 0 as well.
                    int collections = GC.CollectionCount(0) - gc0;
                    gcCount += collections;
                    if (collections == 0) maxNoGc = Math.Max(maxNoGc, ms);
                    else gcPauseMax = Math.Max(gcPauseMax, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
                }
                if (f == 0) app.Scene.FindObjectsOfType(marks);
                if (fromWarmUp.Counting || fromMark.Counting)
                {
                    long now = GC.GetTotalAllocatedBytes(precise: true);
                    bool quiet = app.Scene.ObjectsMade == made0;
                    fromWarmUp.EndOfFrame(now, quiet);
                    fromMark.EndOfFrame(now, quiet);
                }
                if (!fromMark.Counting && AnyWarmedUp(marks)) fromMark.Begin(f + 1);
                if (app.QuitRequested) { frames = f + 1; break; }
            }
            if (steadyFrom < 0) { steadyFrom = frames; startupMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds; }
            var alloc = fromMark.Counting ? fromMark : fromWarmUp;
            int allocFrames = Math.Max(1, frames - (alloc.Counting ? alloc.From : frames));
            var report = new RunReport
            {
                Frames = frames,
                Seconds = app.Scene.Time.Time,
                Seed = app.Scene.Random.Seed,
                SimMsMedian = Math.Round(times.Percentile(0.5), 4),
                SimMsP99 = Math.Round(times.Percentile(0.99), 4),
                SimMsMax = times.Count == 0 ? 0 : Math.Round(times.Max, 4),
                SimMsMaxNoGc = Math.Round(maxNoGc, 4),
                GcCount = gcCount,
                GcPauseMsMax = Math.Round(gcPauseMax, 4),
                StartupMs = Math.Round(startupMs, 1),
                AllocBytesPerFrame = (double)alloc.Bytes / allocFrames,
                AllocFromFrame = alloc.Counting ? alloc.From : frames,
                AllocatingFrames = alloc.Frames,
                AllocBytesPerQuietFrame = alloc.QuietFrames == 0 ? 0 : (double)alloc.QuietBytes / alloc.QuietFrames,
                QuietFrames = alloc.QuietFrames,
                Exceptions = app.Scene.ExceptionCount,
            };
            var figures = new List<IReportFigures>();
            app.Scene.FindObjectsOfType(figures);
            foreach (var f in figures) f.AddFigures(report);
            app.Quit();
            return report;
        }
        finally
        {
            Jobs.Runner = previousRunner;
        }
    }

    /// <summary>
    /// Tells when the compiler has gone quiet: no method compiled (first pass or optimising recompile) for
    /// <see cref="JIT_QUIET_MS"/> of wall time. The recompiles run in the background for some seconds after
    /// start, and frames during them are slower than the game's own cost.
    /// </summary>
    private sealed class CompilerWatch
    {
        private long _count = -1;
        private long _since;

        public bool Quiet()
        {
            long count = System.Runtime.JitInfo.GetCompiledMethodCount();
            long now = Stopwatch.GetTimestamp();
            if (count != _count) { _count = count; _since = now; return false; }
            return Stopwatch.GetElapsedTime(_since, now).TotalMilliseconds >= JIT_QUIET_MS;
        }
    }

    /// <summary>How long the compiler must compile nothing before the warm-up may end.</summary>
    public const double JIT_QUIET_MS = 500;

    private static bool AnyWarmedUp(List<IWarmUpMark> marks)
    {
        foreach (var m in marks)
            if (m.WarmedUp) return true;
        return false;
    }

    /// <summary>Bytes allocated from a frame on, how many frames allocated anything, and the same for the quiet
    /// frames alone.</summary>
    private sealed class AllocCount
    {
        private long _last;
        public bool Counting { get; private set; }
        public int From { get; private set; }
        public long Bytes { get; private set; }
        public int Frames { get; private set; }
        public long QuietBytes { get; private set; }
        public int QuietFrames { get; private set; }

        public void Begin(int frame)
        {
            Counting = true;
            From = frame;
            _last = GC.GetTotalAllocatedBytes(precise: true);
        }

        public void EndOfFrame(long now, bool quiet)
        {
            if (!Counting) return;
            if (now != _last) Frames++;
            Bytes += now - _last;
            if (quiet)
            {
                QuietFrames++;
                QuietBytes += now - _last;
            }
            _last = now;
        }
    }
}
