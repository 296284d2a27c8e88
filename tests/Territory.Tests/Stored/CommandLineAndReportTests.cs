/*
 * Checks three things around a run: how GameOptions.Parse refuses bad arguments, how FrameTimes
 * answers percentiles in fixed memory, and which exit code HeadlessHost.Print returns when its
 * output fails. Parse reports a refusal as a null result plus an error text, so the tests look at
 * both. The print test uses a writer that throws at once and, where the system has one, a device
 * that is always full.
 */
using System.Text;

namespace Territory.Tests.Stored;

/// <summary>The command line and the headless summary line against careless input and a full disk.</summary>
public class CommandLineAndReportTests
{
    [Theory]
    [InlineData("--prefs-dir", "--seed", "3")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--screenshot", "--play")]
    [InlineData("--seed", "--seconds", "5")]
    [InlineData("--prefs-dir=--seed")]
    [InlineData("--lang", "--help")]
    public void AValueThatIsTheNextOptionIsRefused(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.Contains("needs a value", error);
        // The split reduces "--prefs-dir=--seed" to "--prefs-dir", so both spellings must name the
        // option that lacks its value.
        Assert.Contains(args[0].Split('=')[0], error);
    }

    [Fact]
    public void AFileStartingWithDashesCanStillBeNamed()
    {
        var o = GameOptions.Parse(new[] { "--prefs-dir", "./--odd", "--seed", "-3" }, out _)!;
        Assert.Equal("./--odd", o.PrefsDir);
        // One leading dash is still a value; the cases refused above start with two.
        Assert.Equal(-3, o.Seed);
    }

    [Theory]
    [InlineData("1e7")]
    [InlineData("0")]
    [InlineData("-1")]
    public void TheSecondsMessageStatesTheRealLimits(string value)
    {
        Assert.Null(GameOptions.Parse(new[] { "--seconds", value }, out string? error));
        Assert.Contains("above 0", error);
        Assert.Contains("at most 1000000", error);
        // The upper limit is inclusive: 1e6 parses, while 1e7 is refused above.
        Assert.NotNull(GameOptions.Parse(new[] { "--seconds", "1e6" }, out _));
    }

    [Fact]
    public void FrameTimesTakeTheSameMemoryHoweverLongTheRun()
    {
        var times = new FrameTimes();
        var rng = new Random(5);
        var exact = new List<double>();
        for (int i = 0; i < 20000; i++)
        {
            double ms = Math.Exp(rng.NextDouble() * 6 - 3); // 0.05 ms .. 20 ms
            times.Add(ms);
            exact.Add(ms);
        }
        exact.Sort();
        foreach (double p in new[] { 0.5, 0.9, 0.99 })
        {
            // Nearest-rank percentile on the sorted list: for p = 0.5 and 20000 samples it takes
            // index 9999. FrameTimes may differ from it by 1 percent.
            double want = exact[(int)Math.Ceiling(p * exact.Count) - 1];
            Assert.InRange(times.Percentile(p), want * 0.99, want * 1.01);
        }
        Assert.Equal(exact[^1], times.Max);

        // The counter covers this thread alone, so a single allocation inside the million Add
        // calls changes it and fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) times.Add(i % 977 * 0.01);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(1_020_000, times.Count);
    }

    [Fact]
    public void FrameTimesOfEmptyAndOddRunsAreFinite()
    {
        var t = new FrameTimes();
        // With no samples there is nothing to rank, and the answer is 0 rather than NaN.
        Assert.Equal(0, t.Percentile(0.5));
        t.Add(double.NaN);
        t.Add(-1);
        t.Add(1e9);
        Assert.All(new[] { 0.0, 0.5, 1.0 }, p => Assert.True(double.IsFinite(t.Percentile(p))));
    }

    private sealed class FullDisk : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void ASummaryLineThatCannotBeWrittenIsReportedWithAnExitCode()
    {
        var report = new RunReport { Frames = 10 };
        var err = new StringWriter();
        Assert.Equal(HeadlessHost.EXIT_NOT_WRITTEN, HeadlessHost.Print(report, new FullDisk(), err));
        string said = err.ToString();
        Assert.Contains("could not be written", said);
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // one line, no stack trace

        if (File.Exists("/dev/full"))
        {
            // With no buffer in the FileStream, the StreamWriter above it is the one place the
            // line can wait. Print therefore has to flush to learn of the failure and return
            // EXIT_NOT_WRITTEN.
            using var device = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            var full = new StreamWriter(device); // not disposed: it would try its unwritable buffer again
            Assert.Equal(HeadlessHost.EXIT_NOT_WRITTEN, HeadlessHost.Print(report, full, new StringWriter()));
        }
        var ok = new StringWriter();
        Assert.Equal(HeadlessHost.EXIT_OK, HeadlessHost.Print(report, ok, err));
        Assert.StartsWith("{\"frames\": 10", ok.ToString());
    }
}
