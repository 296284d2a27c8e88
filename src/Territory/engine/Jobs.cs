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
    private readonly int _use;

    internal JobHandle(JobWork work)
    {
        _work = work;
        _use = work.Use;
    }

    // A runner may hand a finished job's work item to a later job; this handle's job is then long done.
    private bool Current => _work != null && _work.Use == _use;

    /// <summary>True once the job has finished. In a deterministic runner this waits for the job, so that the
    /// frame in which a result is collected never depends on thread timing.</summary>
    public bool IsCompleted => !Current || _work!.Poll();

    /// <summary>Waits until the job has finished.</summary>
    public void Complete()
    {
        if (Current) _work!.Wait();
    }
}

/// <summary>Runs jobs. The game uses <see cref="Jobs.Runner"/>; tests may hand a component its own runner.</summary>
public interface IJobRunner
{
    JobHandle Schedule<T>(T job) where T : struct, IJob;
}

internal abstract class JobWork
{
    /// <summary>Counts the jobs this work item has carried (see <see cref="JobHandle"/>).</summary>
    public int Use;
    public abstract bool Poll();
    public abstract void Wait();
}

/// <summary>The thread pool. With <c>deterministic</c> a poll of an unfinished job waits for it.</summary>
public sealed class ThreadPoolJobRunner(bool deterministic) : IJobRunner
{
    public bool Deterministic { get; } = deterministic;

    /// <summary>A job's work item. Once the game has seen it finish (a poll that answered yes, or a wait), it
    /// goes back to a free list and carries a later job of its kind: its handles then count as finished.</summary>
    private sealed class Work<T> : JobWork, IThreadPoolWorkItem where T : struct, IJob
    {
        private static readonly Stack<Work<T>> Free = new();
        private readonly ManualResetEventSlim _done = new(false);
        private T _job;
        private bool _deterministic;
        private Exception? _error;
        private int _claimed; // 1 once a thread has taken the job to run it (or while the item is free)

        public static Work<T> Take(T job, bool deterministic)
        {
            Work<T>? w = null;
            lock (Free)
                if (Free.Count > 0) w = Free.Pop();
            w ??= new Work<T>();
            w._job = job;
            w._deterministic = deterministic;
            Volatile.Write(ref w._claimed, 0);
            return w;
        }

        public void Execute()
        {
            // Whoever comes first runs the job: a worker, or the thread that waits for it (which would
            // otherwise sit idle until a busy pool gets round to it). A worker that comes late finds the job
            // taken; if the item carries a later job by then, it runs that one, whose own worker then finds it
            // taken.
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
            try { _job.Execute(); }
            catch (Exception e) { _error = e; }
            finally { _done.Set(); }
        }

        public override bool Poll()
        {
            if (_deterministic) { Execute(); _done.Wait(); }
            if (!_done.IsSet) return false;
            Finish();
            return true;
        }

        public override void Wait()
        {
            Execute();
            _done.Wait();
            Finish();
        }

        private void Finish()
        {
            var error = _error;
            _error = null;
            _job = default;
            _done.Reset();
            Use++;
            lock (Free) Free.Push(this);
            if (error != null) Log.Exception($"Job {typeof(T).Name}", error);
        }
    }

    public JobHandle Schedule<T>(T job) where T : struct, IJob
    {
        var w = Work<T>.Take(job, Deterministic);
        var handle = new JobHandle(w);
        ThreadPool.UnsafeQueueUserWorkItem(w, preferLocal: false);
        return handle;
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
