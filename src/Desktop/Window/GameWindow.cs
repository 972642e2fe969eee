using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Window;

/// <summary>
/// The one game window (raylib keeps a single global window). Resizable, vsync and 4x MSAA by default; F11 toggles
/// borderless fullscreen; Esc does not close it (the game uses Esc for pause). GPU resources registered with
/// <see cref="Track"/> are disposed, newest first, before the GL context goes away in <see cref="Close"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static GameWindow? _open;
    private readonly List<IDisposable> _owned = new();
    private bool _closed;

    private GameWindow()
    {
    }

    public static bool IsOpen => _open != null;

    /// <summary>
    /// Whether a window can be opened. On Linux raylib dies with SIGSEGV in InitWindow when there is no display,
    /// so check this first and leave with a one-line message when it is false.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens the window. <paramref name="targetFps"/> 0 runs unpaced (benchmarks).</summary>
    public static GameWindow Open(int width = 1280, int height = 720, string title = "Depot Shift", bool hidden = false, bool vsync = true, int targetFps = 60, bool msaa = true)
    {
        if (_open != null)
        {
            throw new InvalidOperationException("a game window is already open");
        }

        if (!DisplayAvailable())
        {
            throw new InvalidOperationException("no display: set DISPLAY (or run under Xvfb) to open a window");
        }

        RaylibLog.SetLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        SetConfigFlags(flags);
        InitWindow(width, height, title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be created");
        }

        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(targetFps);
        _open = new GameWindow();
        return _open;
    }

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    /// <summary>The close button was pressed (or the system asked the window to close).</summary>
    public bool ShouldClose => WindowShouldClose();

    public bool Resized => IsWindowResized();

    /// <summary>Starts a frame (BeginDrawing).</summary>
    public void BeginFrame() => BeginDrawing();

    /// <summary>Fullscreen as a borderless window over the monitor; F11 flips the player's setting, which lands here.</summary>
    public static void SetFullscreen(bool on)
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) != on)
        {
            ToggleBorderlessWindowed();
        }
    }

    public static void SetVSync(bool on)
    {
        if (on)
        {
            SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Flushes, presents and polls input (EndDrawing).</summary>
    public static void EndFrame() => EndDrawing();

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG at <paramref name="path"/> (folders are created). Call after the
    /// UI is drawn and before <see cref="EndFrame"/>.
    /// </summary>
    public static bool SaveScreenshot(string path) => DepotShift.Desktop.Rendering.Screenshot.Save(path);

    /// <summary>Adds a GPU-holding object to dispose before the window closes.</summary>
    public T Track<T>(T resource)
        where T : IDisposable
    {
        _owned.Add(resource);
        return resource;
    }

    /// <summary>Frees the tracked GPU resources, then closes the window.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try
            {
                _owned[i].Dispose();
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine("window: freeing " + _owned[i].GetType().Name + " failed: " + ex.Message);
            }
        }

        _owned.Clear();
        CloseWindow();
        _open = null;
    }

    public void Dispose() => Close();
}
