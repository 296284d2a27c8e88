namespace Territory.Tests.Engine;

public class JobRunnerTests
{
    private struct Count : IJob
    {
        public int[] Runs;
        public int Index;
        public void Execute() => Interlocked.Increment(ref Runs[Index]);
    }

    /// <summary>A job waited for at once may be run by the waiting thread instead of a worker: either way it
    /// runs exactly once, and its result is there when the wait returns.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJobWaitedForRunsOnceWhoeverRunsIt(bool deterministic)
    {
        var runner = new ThreadPoolJobRunner(deterministic);
        var runs = new int[400];
        for (int i = 0; i < runs.Length; i++)
        {
            var handle = runner.Schedule(new Count { Runs = runs, Index = i });
            if (i % 2 == 0) handle.Complete();
            else while (!handle.IsCompleted) { }
            Assert.Equal(1, Volatile.Read(ref runs[i]));
        }
        // The workers that find their job taken leave it alone.
        while (ThreadPool.PendingWorkItemCount > 0) Thread.Yield();
        Assert.All(runs, n => Assert.Equal(1, n));
    }
}
