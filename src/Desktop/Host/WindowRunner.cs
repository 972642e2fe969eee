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
    public static int Run(GameHost host, IFrameDriver? driver)
    {
        // the first scene's file is read and built, and its assets made, on workers while the window opens
        int startScene = host.StartSceneIndex;
        Task warm = AssetWarmup.Start(host.Assets, host.Engine.Scenes.PathOf(startScene), host.Engine.Scenes.Directory);
        host.Engine.Scenes.Prefetch(startScene);
        Task physicsWarm = PhysicsWarmup.Start();
        Task<FontSet.Glyphs> glyphs = Task.Run(() => FontSet.Rasterise());
        var quality = new QualityFollower(host.Settings);
        using GameWindow window = GameWindow.Open(1280, 720, "Depot Shift", msaa: quality.Current.Msaa);
        StartupTrace.Mark("window open");
        Input.MouseClickCounter.Install();
        host.Log.Info(Input.MouseClickCounter.Describe());
        Engine engine = host.Engine;
        engine.IsHeadless = false;
        using var renderer = new Renderer(quality: quality.Current);
        StartupTrace.Mark("renderer made (shaders, shadow map)");
        // the sound library talks on stderr when there is no sound card: into the log with it
        using var audio = new AudioBridge(NativeStderr.Capture(AudioOut.Open, host.Log));
        engine.SetService<IAudioSink>(audio);
        StartupTrace.Mark("audio open");
        var frontEnd = new WindowFrontEnd(engine, renderer, glyphs.GetAwaiter().GetResult());
        StartupTrace.Mark("front end made (fonts, UI painters)");
        var options = new OptionsApplier(engine, host.Settings, audio, frontEnd, renderer, quality);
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

        try
        {
            physicsWarm.Wait();
        }
        catch (AggregateException ex)
        {
            host.Log.Warn("physics warm-up: " + ex.InnerException?.Message);
        }

        StartupTrace.Mark("asset and physics warm-ups joined");
        if (!host.LoadStartScene())
        {
            host.Log.Error("cannot start: the first scene failed to load");
            frontEnd.Dispose();
            return ExitCodes.Failed;
        }

        StartupTrace.Mark("start scene loaded");
        int frames = 0;
        int limit = host.Options.Frames ?? int.MaxValue;
        Action feed = frontEnd.FeedInput; // made once: the loop allocates nothing
        int code = ExitCodes.Ok;

        // a demo (--autoplay alone) goes on showing the end panel; with an output to write it ends as the headless run does
        var end = new RunEnd(host);
        bool endsWithLevel = host.Options.Report != null || host.Options.Screenshot != null || host.Options.Frames != null;
        while (!window.ShouldClose && !engine.QuitRequested && !host.ReplayFinished && !StopSignal.Requested)
        {
            engine.ScreenSize = new Vector2(window.Width, window.Height);
            TakeInput(engine, driver, feed);
            host.StepMeasured(host.TakeFrame(Raylib.GetFrameTime()));
            if (frames == 0)
            {
                StartupTrace.Mark("first update");
            }
            options.Apply();
            audio.Update();

            // drawing and present, measured apart from update and physics
            host.RenderStats.BeginFrame();
            renderer.Preload(host.Assets); // what a scene load made goes up now, behind the loading screen
            if (frames == 0)
            {
                StartupTrace.Mark("first uploads");
            }
            window.BeginFrame();
            DrawWorld(engine, renderer, window);
            if (frames == 0)
            {
                StartupTrace.Mark("first 3D scene drawn");
            }

            frontEnd.DrawUi(SceneLook.Default);
            if (frames == 0)
            {
                StartupTrace.Mark("first UI drawn");
            }
            options.DrawFps();
            frames++;
            bool last = frames >= limit || host.ReplayFinished || (end.AfterFrame() && endsWithLevel);
            if (last && host.Options.Screenshot is string shot && !GameWindow.SaveScreenshot(shot))
            {
                host.Log.Error("could not write the screenshot " + shot);
                code = ExitCodes.Failed;
            }

            GameWindow.EndFrame();
            if (frames == 1)
            {
                StartupTrace.Mark("first frame shown");
            }

            host.RenderStats.EndFrame();
            host.WindowSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(loopStart).TotalSeconds;
            if (last)
            {
                break;
            }
        }

        frontEnd.Dispose();
        return code;
    }

    /// <summary>
    /// Begins the frame's input: the player's keyboard, mouse, touch and pad through <paramref name="feed"/>, or, when a
    /// driver plays, the driver's input alone. The desktop feed lifts every touch it did not see this frame, so with
    /// both a driver's held touch (a pedal, the lift lever) would let go and press again every frame.
    /// </summary>
    internal static void TakeInput(Engine engine, IFrameDriver? driver, Action feed)
    {
        engine.Input.BeginFrame();
        if (driver == null)
        {
            feed();
        }
        else
        {
            driver.BeforeFrame(engine);
        }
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

        renderer.DrawScene(engine.Scene, ViewOf(cam, window.Width / (float)Math.Max(1, window.Height)), look);
    }

    /// <summary>The view the window draws for the scene's main camera.</summary>
    internal static ViewCamera ViewOf(Camera cam, float aspect)
    {
        SceneObject o = cam.Object;
        Vector3 pos = o.Position;
        return new ViewCamera(pos, pos + o.Forward, o.Up, cam.fieldOfView, cam.near, cam.far, false, aspect);
    }
}
