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

        for (int n = 91; n < 99; n++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(":" + n);
            psi.ArgumentList.Add("-screen");
            psi.ArgumentList.Add("0");
            psi.ArgumentList.Add("1280x720x24");
            psi.ArgumentList.Add("-nolisten");
            psi.ArgumentList.Add("tcp");
            var p = Process.Start(psi);
            if (p == null)
            {
                continue;
            }

            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists("/tmp/.X11-unix/X" + n))
            {
                Thread.Sleep(50);
            }

            if (p.HasExited)
            {
                continue;
            }

            _xvfb = p;
            SetNativeEnv("DISPLAY", ":" + n);
            Available = true;
            return;
        }

        Reason = "Xvfb would not start";
    }

    public bool Available { get; }

    public string Reason { get; } = "";

    public void Dispose()
    {
        if (_xvfb != null)
        {
            try
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }

            _xvfb.Dispose();
            SetNativeEnv("DISPLAY", null);
        }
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
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
}
