using System.Runtime.InteropServices;

namespace Leapwood.Desktop;

/// <summary>
/// The end of a desktop session (SIGTERM) or a closed terminal (SIGHUP) asks the game to quit the way
/// closing its window does: the run ends after the current frame, destroy hooks run and the progress
/// and window settings are saved. A second signal, for a game that does not get there, ends it at once.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private ExitSignals() { }

    /// <summary>A quit was asked for by a signal.</summary>
    public bool Received => Volatile.Read(ref _received) != 0;

    /// <summary>Starts listening; the signals keep their usual effect again once disposed.</summary>
    public static ExitSignals Listen()
    {
        var s = new ExitSignals();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGHUP])
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    private void Handle(PosixSignalContext context)
    {
        // the first signal asks; a later one keeps its usual effect (the process ends)
        if (Interlocked.Exchange(ref _received, 1) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
