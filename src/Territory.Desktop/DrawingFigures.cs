using Territory.Engine;

namespace Territory.Desktop;

/// <summary>
/// What drawing costs, reported with --screenshot: frame times, and the time of submitting a frame's draws,
/// both as wall time and as the main thread's processor time (their difference is time spent waiting, for
/// the software renderer's threads to finish what they were given). The figures cover the last
/// <see cref="SECONDS"/> s before the picture, so that the loading screen and the screens before the one
/// looked at are left out.
/// </summary>
internal sealed class DrawingFigures
{
    public const double SECONDS = 5.0;

    private FrameTimes _frames = new(), _wall = new(), _cpu = new(), _worldCpu = new(), _uiCpu = new();
    private double _mark, _worldPart;
    private long _things, _count;
    private double _from = double.NaN, _wallStart, _cpuStart;
    private readonly double _resetAt;

    /// <param name="shootAt">Seconds from the start at which the picture is taken.</param>
    public DrawingFigures(double shootAt) => _resetAt = shootAt - SECONDS;

    /// <summary>Called once a frame, before anything is drawn, with the seconds since the start.</summary>
    public void FrameStart(double now, double lastFrameMs)
    {
        if (double.IsNaN(_from) || (now >= _resetAt && _from < _resetAt))
        {
            _from = now;
            _frames = new FrameTimes(); _wall = new FrameTimes(); _cpu = new FrameTimes();
            _worldCpu = new FrameTimes(); _uiCpu = new FrameTimes();
            _things = _count = 0;
        }
        else _frames.Add(lastFrameMs);
    }

    public void SubmitStart()
    {
        _wallStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _cpuStart = _mark = ThreadClock.Milliseconds();
        _worldPart = 0;
    }

    /// <summary>Between the world's cameras and the interface: the processor time of the world so far.</summary>
    public void WorldDone()
    {
        double now = ThreadClock.Milliseconds();
        _worldPart = now - _mark;
        _mark = now;
    }

    public void SubmitEnd(int things)
    {
        _wall.Add(System.Diagnostics.Stopwatch.GetElapsedTime((long)_wallStart).TotalMilliseconds);
        double cpu = ThreadClock.Milliseconds() - _cpuStart;
        if (double.IsFinite(cpu))
        {
            _cpu.Add(cpu);
            _worldCpu.Add(_worldPart);
            _uiCpu.Add(ThreadClock.Milliseconds() - _mark);
        }
        _things += things;
        _count++;
    }

    public string Report(double now, int culled)
    {
        double seconds = Math.Max(1e-3, now - _from);
        string cpu = _cpu.Count > 0 ? $", of it working {_cpu.Percentile(0.5):0.00} ms (p99 {_cpu.Percentile(0.99):0.00}; " +
                                      $"world {_worldCpu.Percentile(0.5):0.00}, interface {_uiCpu.Percentile(0.5):0.00})" : "";
        return $"last {seconds:0.0} s: {_frames.Count / seconds:0} fps; frame median {_frames.Percentile(0.5):0.0} ms, " +
               $"p99 {_frames.Percentile(0.99):0.0} ms, longest {_frames.Max:0.0} ms; drawing submitted in median {_wall.Percentile(0.5):0.00} ms, " +
               $"p99 {_wall.Percentile(0.99):0.00} ms{cpu}; {_things / Math.Max(1, _count):0} world things a frame, " +
               $"{culled} off-screen left out";
    }
}
