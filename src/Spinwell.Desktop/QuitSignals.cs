using System.Runtime.InteropServices;

namespace Spinwell.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP ask the game to close as its window's close button does:
/// the frame loop ends, the quit step writes the delayed saves, the log says "Closed." and the
/// process exits 0. A second signal while the first is being handled stops the process at once,
/// so a game that hangs on its way out can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly CancellationTokenSource requested = new();
    private readonly List<PosixSignalRegistration> registrations = [];

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on Windows; the others map to console events there.
            }
        }
    }

    /// <summary>Cancelled once a polite stop has been asked for (handlers run on a thread of their own).</summary>
    public CancellationToken Token => requested.Token;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested.IsCancellationRequested) return; // the second one: the default action ends the process
        context.Cancel = true;
        requested.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        requested.Dispose();
    }
}
