using System.Numerics;
using DepotShift.Desktop.Audio;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Rendering;
using Raylib_cs;

namespace DepotShift.Desktop.Host;

/// <summary>Runs the game in a raylib window: input, one engine frame, then the 3D scene, the UI and the immediate-mode pass.</summary>
public static class WindowRunner
{
    /// <summary>Whether a window can be opened at all (raylib kills the process when there is no display).</summary>
    public static bool DisplayAvailable() => GameWindow.DisplayAvailable();

    public static int Run(GameHost host, IFrameDriver? driver)
    {
        // the scene's assets are made on a worker while the window opens
        int startScene = host.Options.Scene ?? (host.Options.Level != null ? 4 : 0);
        Task warm = AssetWarmup.Start(host.Assets, host.Engine.Scenes.PathOf(startScene), host.Engine.Scenes.Directory);
        RenderQuality quality = RenderQuality.For(DepotShift.Game.GameKeys.GetInt(host.Settings, DepotShift.Game.GameKeys.Quality));
        using GameWindow window = GameWindow.Open(1280, 720, "Depot Shift", msaa: quality.Msaa);
        Input.MouseClickCounter.Install();
        host.Log.Info(Input.MouseClickCounter.Describe());
        Engine engine = host.Engine;
        engine.IsHeadless = false;
        using var renderer = new Renderer(quality: quality);
        using var audio = new AudioBridge(AudioOut.Open());
        engine.SetService<IAudioSink>(audio);
        var frontEnd = new WindowFrontEnd(engine, renderer);
        host.RenderStats = new FrameStats();
        long loopStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            warm.Wait();
        }
        catch (AggregateException ex)
        {
            // only a head start: the scene load makes whatever is missing and reports real faults itself
            host.Log.Warn("asset warm-up: " + ex.InnerException?.Message);
        }

        if (!host.LoadStartScene())
        {
            host.Log.Error("cannot start: the first scene failed to load");
            return 2;
        }

        int frames = 0;
        int limit = host.Options.Frames ?? int.MaxValue;
        while (!window.ShouldClose && !engine.QuitRequested && !host.ReplayFinished)
        {
            engine.ScreenSize = new Vector2(window.Width, window.Height);
            engine.Input.BeginFrame();
            frontEnd.FeedInput();
            driver?.BeforeFrame(engine);
            host.StepMeasured(host.TakeFrame(Raylib.GetFrameTime()));
            audio.Update();

            // drawing and present, measured apart from update and physics
            host.RenderStats.BeginFrame();
            renderer.Preload(host.Assets); // what a scene load made goes up now, behind the loading screen
            window.BeginFrame();
            DrawWorld(engine, renderer, window);
            frontEnd.DrawUi(SceneLook.Default);
            frames++;
            bool last = frames >= limit || host.ReplayFinished;
            if (last && host.Options.Screenshot is string shot && !GameWindow.SaveScreenshot(shot))
            {
                host.Log.Error("could not write the screenshot " + shot);
            }

            GameWindow.EndFrame();
            host.RenderStats.EndFrame();
            host.WindowSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(loopStart).TotalSeconds;
            if (last)
            {
                break;
            }
        }

        frontEnd.Dispose();
        return 0;
    }

    internal static void DrawWorld(Engine engine, Renderer renderer, GameWindow window)
    {
        SceneLook look = SceneLook.Default;
        Camera? cam = Camera.MainOf(engine.Scene);
        if (cam == null)
        {
            Raylib.ClearBackground(RlColor.From(look.SkyTop));
            return;
        }

        SceneObject o = cam.Object;
        Vector3 pos = o.Position;
        var view = new ViewCamera(pos, pos + o.Forward, o.Up, cam.fieldOfView, cam.near, cam.far, false, window.Width / (float)Math.Max(1, window.Height));
        renderer.DrawScene(engine.Scene, view, look);
    }
}
