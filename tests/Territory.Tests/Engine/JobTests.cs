/*
 * Checks ThreadPoolJobRunner handles across two jobs run one after the other: an old handle must
 * keep describing its own job after the next is scheduled, and a job that throws must be logged
 * once without spoiling the one after it.
 */
namespace Territory.Tests.Engine;

[Collection(GlobalState.NAME)]
public class JobTests
{
    private struct Fill(int[] into, int value, bool fail) : IJob
    {
        public void Execute()
        {
            // Throws before touching the array, so a failed job leaves no partial fill.
            if (fail) throw new InvalidOperationException("job failed");
            Array.Fill(into, value);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFinishedJobsHandleStaysFinishedWhenItsWorkCarriesTheNextJob(bool deterministic)
    {
        var runner = new ThreadPoolJobRunner(deterministic);
        var a = new int[64];
        var first = runner.Schedule(new Fill(a, 1, false));
        while (!first.IsCompleted) Thread.Yield();
        var b = new int[64];
        var second = runner.Schedule(new Fill(b, 2, false));
        Assert.True(first.IsCompleted);
        first.Complete(); // returns at once: its job is long done
        second.Complete();
        Assert.True(second.IsCompleted);
        Assert.All(a, v => Assert.Equal(1, v));
        Assert.All(b, v => Assert.Equal(2, v));
    }

    [Fact]
    public void AFailedJobIsReportedOnceAndItsWorkServesTheNextJob()
    {
        var runner = new ThreadPoolJobRunner(deterministic: true);
        using var log = new LogCapture();
        var failed = runner.Schedule(new Fill(new int[1], 0, true));
        // No wait comes first: with deterministic true, the job must already be over here. Two
        // reads and a Complete give the failure three chances to be reported, yet one log line is
        // expected.
        Assert.True(failed.IsCompleted);
        Assert.True(failed.IsCompleted);
        failed.Complete();
        var b = new int[8];
        var next = runner.Schedule(new Fill(b, 5, false));
        Assert.True(next.IsCompleted);
        Assert.All(b, v => Assert.Equal(5, v));
        Assert.Single(log.Lines, l => l.Text.Contains("job failed"));
    }
}
