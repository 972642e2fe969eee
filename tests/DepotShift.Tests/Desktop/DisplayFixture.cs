using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DepotShift.Tests.Desktop;

/// <summary>
/// Gets the window tests a display: the one in DISPLAY when its X server answers, or an Xvfb this fixture starts on a free number (and stops at
/// the end). When neither works <see cref="Available"/> is false and the tests skip, saying why.
/// </summary>
public sealed partial class DisplayFixture : IDisposable
{
    private readonly object _gate = new();
    private DepotShift.Desktop.Window.GameWindow? _window;

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux())
        {
            Available = true;
            return;
        }

        // the same question the game asks: a DISPLAY is only good when its X server answers (raylib kills the whole
        // test host with SIGSEGV otherwise)
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? problem = DepotShift.Desktop.Host.DisplayProbe.Problem();
        if (problem == null)
        {
            Available = true;
            return;
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Reason = (string.IsNullOrEmpty(display) ? "no DISPLAY" : problem) + " and no Xvfb on PATH";
            return;
        }

        // Xvfb picks a free display number itself (-displayfd) and prints it. A small shell watchdog stops it once this
        // test process is gone, however the process ends (the window stays open until then; see Window).
        const string script = "exec 3>&1; \"$1\" -displayfd 3 -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & x=$!; "
            + "trap 'kill $x 2>/dev/null; exit 0' TERM; while kill -0 \"$2\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", script, "xvfb-watch", xvfb, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(arg);
        }

        var p = Process.Start(psi);
        if (p != null)
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, out int n))
            {
                SetNativeEnv("DISPLAY", ":" + n);
                if (DepotShift.Desktop.Host.DisplayProbe.Problem() == null)
                {
                    Available = true;
                    return;
                }
            }

            Stop(p);
        }

        Reason = "Xvfb would not start";
    }

    public bool Available { get; }

    public string Reason { get; } = "";

    /// <summary>
    /// The one hidden 1280 x 720 window of this test run, opened on first use and left open until the process ends.
    /// Closing and reopening windows while other tests keep the machine busy let Mesa's worker threads outlive the
    /// driver they run in (a crash of the test host), so the tests share this window and only ever open it once.
    /// </summary>
    public DepotShift.Desktop.Window.GameWindow Window
    {
        get
        {
            lock (_gate)
            {
                _window ??= DepotShift.Desktop.Window.GameWindow.Open(1280, 720, "Depot Shift tests", hidden: true, vsync: false, targetFps: 0);
                return _window;
            }
        }
    }

    /// <summary>Xvfb (if this fixture started it) is stopped by its watchdog after the process exits, not here: the window is still open.</summary>
    public void Dispose()
    {
    }

    /// <summary>SIGTERM first, so Xvfb (through its watchdog) removes its lock file and socket; SIGKILL only if it hangs.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                _ = kill(p.Id, 15);
                if (!p.WaitForExit(5000))
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
    }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe)))
            {
                return Path.Combine(dir, exe);
            }
        }

        return null;
    }

    /// <summary>Sets a variable in the process environment that native code (GLFW) reads, not just .NET's copy.</summary>
    internal static void SetNativeEnv(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null)
        {
            _ = unsetenv(name);
        }
        else
        {
            _ = setenv(name, value, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
}
