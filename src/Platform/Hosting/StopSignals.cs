using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// Ctrl+C, a termination request and a closed terminal ask the run to stop (<see cref="Requested"/>),
/// which the hosts read between frames. A frame that never ends (a script call that hangs the main
/// thread) can't read it: the process then ends by itself <see cref="GraceSeconds"/> after the signal,
/// with exit code <see cref="HungExitCode"/>.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>How long a stop request waits for the run to end before the process ends without it.</summary>
    public const double GraceSeconds = 2;

    /// <summary>The exit code of a process ended because its run didn't stop in time.</summary>
    public const int HungExitCode = 1;

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Timer _watchdog;
    private volatile bool _requested;

    public StopSignals()
    {
        _watchdog = new Timer(_ => EndHungRun());
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (_requested) return;
        _requested = true;
        _watchdog.Change(TimeSpan.FromSeconds(GraceSeconds), Timeout.InfiniteTimeSpan);
    }

    private static void EndHungRun()
    {
        Log.Error($"The run did not stop within {GraceSeconds} s of the stop signal (a frame hangs, e.g. in a script call): the process ends now.");
        Environment.Exit(HungExitCode);
    }

    /// <summary>The run has ended: signals take their default action again and the watchdog is off.</summary>
    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _watchdog.Dispose();
    }
}
