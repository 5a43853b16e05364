using System.Runtime.InteropServices;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;

namespace Velmora.App;

/// <summary>
/// Ctrl+C and a termination signal end the run as the back key or closing the window does: the
/// main loop sees the request after its frame, then the runtime raises the quit notice and saves
/// the store, and the development server stops. A second signal while that is still running ends
/// the process at once, for a quit that hangs.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Runtime _runtime;
    private int _received;

    public QuitSignals(Runtime runtime)
    {
        _runtime = runtime;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"[App] {signal} cannot be handled here ({e.Message}); it will end the app without saving.");
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0) return;
        context.Cancel = true;
        Log.Info($"[App] {context.Signal} received; quitting.");
        _runtime.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
