using System.Diagnostics;
using System.Globalization;

namespace DepotShift.Desktop.Host;

/// <summary>
/// With DEPOTSHIFT_STARTUP_TRACE=1 in the environment, prints on stderr how long each stage of the start took, from the
/// process start to the first frame shown: "startup: window open 212.4 ms (+96.1), methods compiled so far 310 in 41.0 ms, 30.2 ms of it on this thread". Off, each mark is one flag test.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("DEPOTSHIFT_STARTUP_TRACE") == "1";
    private static double _last;

    /// <summary>Notes that <paramref name="stage"/> has just finished.</summary>
    public static void Mark(string stage)
    {
        if (!On)
        {
            return;
        }

        double now = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine("startup: " + stage + " " + now.ToString("0.0", CultureInfo.InvariantCulture) + " ms (+"
            + (now - _last).ToString("0.0", CultureInfo.InvariantCulture) + "), methods compiled so far "
            + System.Runtime.JitInfo.GetCompiledMethodCount() + " in " + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms, "
            + System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms of it on this thread");
        _last = now;
    }
}
