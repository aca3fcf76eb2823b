using System.Runtime.InteropServices;

namespace Exclusion.Hosting;

/// <summary>
/// Turns SIGTERM, SIGHUP and SIGINT (a system shutting down, a closed terminal, Ctrl+C) into a
/// request to stop at the end of the frame, so prefs and window settings are saved as at a normal
/// quit. A second signal while the first still waits ends the process at once, so a run stuck
/// inside a frame can still be stopped.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    private StopSignals() { }

    /// <summary>Starts listening; where the system has no such signals, nothing is registered.</summary>
    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        if (OperatingSystem.IsWindows()) return signals;
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(s, signals.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    /// <summary>A stop signal came.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The name of the signal that asked to stop, for the log.</summary>
    public string? SignalName => _signal switch { 0 => null, var s => ((PosixSignal)s).ToString() };

    private void Handle(PosixSignalContext context)
    {
        if (_signal != 0) return; // the second one: the system's own action, the process ends
        _signal = (int)context.Signal;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
