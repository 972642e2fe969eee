using DepotShift.Platform.Hosting;
using Raylib_cs;

namespace DepotShift.Desktop.Host;

/// <summary>Runs the game in a raylib window.</summary>
public static class WindowRunner
{
    /// <summary>Whether a window can be opened at all (raylib kills the process when there is no display).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    public static int Run(GameHost host, IFrameDriver? driver)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Depot Shift");
        host.Engine.IsHeadless = false;
        if (!host.LoadStartScene())
        {
            Raylib.CloseWindow();
            return 2;
        }

        int frames = 0;
        while (!Raylib.WindowShouldClose() && !host.Engine.QuitRequested)
        {
            host.Engine.Input.BeginFrame();
            driver?.BeforeFrame(host.Engine);
            host.StepMeasured(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 190, 230, 255));
            Raylib.EndDrawing();
            frames++;
            if (host.Options.Frames is int k && frames >= k)
            {
                break;
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
