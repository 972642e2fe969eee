using System.Runtime.InteropServices;

namespace DepotShift.Desktop.Host;

/// <summary>
/// A stop asked from outside the game (Ctrl+C in the terminal, SIGTERM from the system or a session manager, the terminal
/// closing) ends the run at the end of its frame the ordinary way, so the recording, the run report and the settings are
/// written just as when the window is closed. A second signal while the first is still being honoured is left to the
/// system, so a stuck run can still be ended with another Ctrl+C.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private static int s_signal;
    private readonly List<PosixSignalRegistration> _registrations = new(3);

    private StopSignal()
    {
    }

    /// <summary>True once a stop signal has arrived; the run loops check it each frame.</summary>
    public static bool Requested => Volatile.Read(ref s_signal) != 0;

    /// <summary>The signal that asked for the stop ("SIGTERM", …), or null.</summary>
    public static string? Name => Volatile.Read(ref s_signal) switch
    {
        0 => null,
        var s => ((PosixSignal)s).ToString(),
    };

    /// <summary>Starts listening for the stop signals this system has; the flag starts cleared.</summary>
    public static StopSignal Listen()
    {
        Volatile.Write(ref s_signal, 0);
        var listener = new StopSignal();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                listener._registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // this system has no such signal: the others still stop the run
            }
        }

        return listener;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // the first stop is ours to finish cleanly; a repeat goes to the system's default, which ends the process
        context.Cancel = Interlocked.CompareExchange(ref s_signal, (int)context.Signal, 0) == 0;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
