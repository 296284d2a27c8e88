using System.Runtime.InteropServices;
using Territory.Engine;

namespace Territory.Desktop;

/// <summary>
/// A logout, a shutdown (SIGTERM), a closed terminal (SIGHUP) or Ctrl+C (SIGINT) ends the game as closing its
/// window does: the frame loop ends and the game saves what it holds. Only the first signal is held back; should
/// the game not end, the next one ends the process as usual.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public static QuitSignals Watch(GameApp app) => new(app);

    private QuitSignals(GameApp app)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref _received) > 1) return;
                    context.Cancel = true;
                    app.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
