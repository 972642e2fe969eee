using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Input;

/// <summary>
/// Counts left-button presses as the window system delivers them, so a click that goes down and up between two frames
/// (a quick click, a touchpad tap) is not lost: raylib keeps only the button's state at the end of its event poll. The
/// GLFW built into raylib's Linux library is not exported, so the counter finds glfwSetMouseButtonCallback through the
/// library's own symbol table, checks the address against an exported raylib function, and chains raylib's callback.
/// Anywhere that does not hold (another platform, a different build of the library), it stays off and input works as
/// before.
/// </summary>
public static unsafe class MouseClickCounter
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static int s_presses;

    /// <summary>Whether presses are being counted.</summary>
    public static bool Active { get; private set; }

    /// <summary>Why it is off, for the log.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Installs the counter on the open window (call once, after the window is created).</summary>
    public static bool Install()
    {
        if (Active)
        {
            return true;
        }

        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            {
                Problem = "only on Linux x64";
                return false;
            }

            if (!TryFindLibrary(out string path, out nint handle))
            {
                Problem = "raylib's library is not loaded";
                return false;
            }

            if (!TryReadSymbols(path, out ulong isDown, out ulong setCallback))
            {
                Problem = "the library's symbol table has no GLFW mouse-button entry";
                return false;
            }

            if (!NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out nint exported))
            {
                Problem = "raylib's IsMouseButtonDown is not exported";
                return false;
            }

            nint bias = exported - (nint)isDown;
            nint window = (nint)GetWindowHandle();
            if (window == 0)
            {
                Problem = "no window";
                return false;
            }

            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(bias + (nint)setCallback);
            s_previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, &OnMouseButton);
            Active = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            Problem = ex.Message;
            return false;
        }
    }

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakeLeftPresses() => Active ? Interlocked.Exchange(ref s_presses, 0) : 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1)
        {
            Interlocked.Increment(ref s_presses);
        }

        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    private static bool TryFindLibrary(out string path, out nint handle)
    {
        path = string.Empty;
        handle = 0;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/', StringComparison.Ordinal);
            if (at < 0 || !line.EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal))
            {
                continue;
            }

            path = line[at..].Trim();
            return NativeLibrary.TryLoad(path, out handle);
        }

        return false;
    }

    /// <summary>Reads two function symbols' values from an ELF64 little-endian file's .symtab.</summary>
    private static bool TryReadSymbols(string path, out ulong isDown, out ulong setCallback)
    {
        isDown = 0;
        setCallback = 0;
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return false;
        }

        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + (i * shentsize));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(sh + 4));
            if (type != 2)
            {
                continue; // SHT_SYMTAB
            }

            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(sh + 0x18));
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(sh + 0x20));
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(sh + 0x28));
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(sh + 0x38));
            int strsh = checked((int)shoff + ((int)link * shentsize));
            int stroff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(strsh + 0x18)));
            for (ulong e = 0; entsize > 0 && e + entsize <= size; e += entsize)
            {
                int sym = checked((int)(off + e));
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(sym));
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(sym + 8));
                if (value == 0)
                {
                    continue;
                }

                string n = NameAt(f, stroff + (int)name);
                if (n == "IsMouseButtonDown")
                {
                    isDown = value;
                }
                else if (n == "glfwSetMouseButtonCallback")
                {
                    setCallback = value;
                }
            }
        }

        return isDown != 0 && setCallback != 0;
    }

    private static string NameAt(byte[] f, int at)
    {
        int end = Array.IndexOf(f, (byte)0, at);
        return end > at ? Encoding.ASCII.GetString(f, at, end - at) : string.Empty;
    }

    /// <summary>For the log: a short description of the state.</summary>
    public static string Describe() => Active ? "mouse clicks counted between frames" : "mouse clicks between frames not counted: " + (Problem ?? "not installed");
}
