using System.Runtime.InteropServices;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Whether a window can be opened: on Linux the X server that DISPLAY names must answer (raylib dies with SIGSEGV in
/// InitWindow when it does not, so this is asked first). The test fixture asks the same question.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be opened, else one line saying why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display found (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            return "no display can be opened: libX11 is not installed";
        }

        // libX11 stays loaded: the window opens it again, and unloading it under a live connection is not safe
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
            {
                return "no display can be opened: libX11 lacks XOpenDisplay";
            }

            IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                IntPtr connection = OpenDisplay(open, name);
                if (connection == IntPtr.Zero)
                {
                    return "the display '" + display + "' does not answer (no X server is running there)";
                }

                CloseDisplay(close, connection);
                return null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(name);

    private static unsafe void CloseDisplay(IntPtr fn, IntPtr display) => _ = ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
