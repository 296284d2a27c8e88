using System.Collections.Concurrent;

namespace Territory.Engine;

/// <summary>
/// Brings work done on other threads back to the world's main thread: a posted call runs at the frame-start
/// step of the next frame. In a deterministic run (the headless host, tests) a frame that starts while a tracked
/// task is still running waits for it, so that its continuation always lands on the same frame and a seed
/// replays the same run.
/// </summary>
public sealed class MainThread : Scene.ISystem
{
    /// <summary>Longest a deterministic frame waits for a tracked task (a task with a shorter timeout of its own
    /// ends sooner).</summary>
    public static readonly TimeSpan DETERMINISTIC_WAIT_LIMIT = TimeSpan.FromSeconds(30);

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Scene _scene;
    private int _tracked;

    private MainThread(Scene scene) => _scene = scene;

    public static MainThread Of(Scene scene) => scene.GetOrAddSystem(static s => new MainThread(s));

    /// <summary>Continuations still to run.</summary>
    public int Pending => Volatile.Read(ref _tracked);

    /// <summary>Runs <paramref name="call"/> on the main thread at the next frame start. Safe from any thread.</summary>
    public void Post(Action call)
    {
        _posted.Enqueue(call);
        _signal.Release();
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/> has ended,
    /// whatever its outcome.</summary>
    public void ContinueWith<T>(T task, Action<T> continuation) where T : Task
    {
        Interlocked.Increment(ref _tracked);
        task.ContinueWith(_ => Post(() =>
        {
            Interlocked.Decrement(ref _tracked);
            continuation(task);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Scene.ISystem.FrameStart(Scene scene)
    {
        if (Jobs.Runner is ThreadPoolJobRunner { Deterministic: true })
        {
            var deadline = DateTime.UtcNow + DETERMINISTIC_WAIT_LIMIT;
            while (Volatile.Read(ref _tracked) > _posted.Count && DateTime.UtcNow < deadline)
                _signal.Wait(TimeSpan.FromMilliseconds(50));
        }
        // Calls posted while these run wait for the next frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var call); n--)
        {
            try { call(); }
            catch (Exception e) { _scene.ReportException("Main-thread continuation", e); }
        }
    }
}
