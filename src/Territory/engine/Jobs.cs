namespace Territory.Engine;

/// <summary>A value-type work item run on a worker thread. It must touch only its own buffers.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>Completion handle of a scheduled job.</summary>
public readonly struct JobHandle
{
    private readonly JobWork? _work;

    internal JobHandle(JobWork work) => _work = work;

    /// <summary>True once the job has finished. In a deterministic runner this waits for the job, so that the
    /// frame in which a result is collected never depends on thread timing.</summary>
    public bool IsCompleted => _work == null || _work.Poll();

    /// <summary>Waits until the job has finished.</summary>
    public void Complete() => _work?.Wait();
}

/// <summary>Runs jobs. The game uses <see cref="Jobs.Runner"/>; tests may hand a component its own runner.</summary>
public interface IJobRunner
{
    JobHandle Schedule<T>(T job) where T : struct, IJob;
}

internal abstract class JobWork
{
    public abstract bool Poll();
    public abstract void Wait();
}

/// <summary>The thread pool. With <c>deterministic</c> a poll of an unfinished job waits for it.</summary>
public sealed class ThreadPoolJobRunner(bool deterministic) : IJobRunner
{
    public bool Deterministic { get; } = deterministic;

    private sealed class Work<T>(T job, bool deterministic) : JobWork, IThreadPoolWorkItem where T : struct, IJob
    {
        private readonly ManualResetEventSlim _done = new(false);
        private T _job = job;
        private Exception? _error;
        private bool _reported;
        private int _claimed; // 1 once a thread has taken the job to run it

        public void Execute()
        {
            // Whoever comes first runs the job: a worker, or the thread that waits for it (which would
            // otherwise sit idle until a busy pool gets round to it).
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
            try { _job.Execute(); }
            catch (Exception e) { _error = e; }
            finally { _done.Set(); }
        }

        public override bool Poll()
        {
            if (deterministic) Wait();
            bool done = _done.IsSet;
            if (done) Report();
            return done;
        }

        public override void Wait()
        {
            Execute();
            _done.Wait();
            Report();
        }

        private void Report()
        {
            if (_error == null || _reported) return;
            _reported = true;
            Log.Exception($"Job {typeof(T).Name}", _error);
        }
    }

    public JobHandle Schedule<T>(T job) where T : struct, IJob
    {
        var w = new Work<T>(job, Deterministic);
        ThreadPool.UnsafeQueueUserWorkItem(w, preferLocal: false);
        return new JobHandle(w);
    }
}

/// <summary>Holds jobs until the test runs them (<see cref="RunAll"/>); waiting on one runs it inline.</summary>
public sealed class ManualJobRunner : IJobRunner
{
    private readonly List<JobWork> _pending = new();

    private sealed class Work<T>(T job, ManualJobRunner owner) : JobWork where T : struct, IJob
    {
        private T _job = job;
        public bool Done;

        public void Run()
        {
            if (Done) return;
            Done = true;
            try { _job.Execute(); }
            catch (Exception e) { Log.Exception($"Job {typeof(T).Name}", e); }
            owner._pending.Remove(this);
        }

        public override bool Poll() => Done;
        public override void Wait() => Run();
    }

    public int PendingCount => _pending.Count;

    public JobHandle Schedule<T>(T job) where T : struct, IJob
    {
        var w = new Work<T>(job, this);
        _pending.Add(w);
        return new JobHandle(w);
    }

    public void RunAll()
    {
        foreach (var w in _pending.ToArray()) w.Wait();
    }
}

/// <summary>The job runner of the game: the thread pool, deterministic in the headless host.</summary>
public static class Jobs
{
    public static IJobRunner Runner { get; set; } = new ThreadPoolJobRunner(deterministic: false);

    public static JobHandle Schedule<T>(T job) where T : struct, IJob => Runner.Schedule(job);
}
