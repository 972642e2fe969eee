using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DepotShift.Tests.Desktop;

/// <summary>
/// Gets the window tests a display: the one in DISPLAY, or an Xvfb this fixture starts on a free number (and stops at
/// the end). When neither works <see cref="Available"/> is false and the tests skip, saying why.
/// </summary>
public sealed partial class DisplayFixture : IDisposable
{
    private Process? _xvfb;

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux())
        {
            Available = true;
            return;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Available = true;
            return;
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Reason = "no DISPLAY and no Xvfb on PATH";
            return;
        }

        // -displayfd 1: Xvfb picks a free display number itself (stale locks included) and prints it on stdout.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(arg);
        }

        var p = Process.Start(psi);
        if (p != null)
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n))
            {
                _xvfb = p;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopXvfb();
                SetNativeEnv("DISPLAY", ":" + n);
                Available = true;
                return;
            }

            Stop(p);
        }

        Reason = "Xvfb would not start";
    }

    public bool Available { get; }

    public string Reason { get; } = "";

    public void Dispose() => StopXvfb();

    private void StopXvfb()
    {
        var p = Interlocked.Exchange(ref _xvfb, null);
        if (p != null)
        {
            Stop(p);
            SetNativeEnv("DISPLAY", null);
        }
    }

    /// <summary>SIGTERM first, so Xvfb removes its lock file and socket; SIGKILL only if it hangs.</summary>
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
