using DepotShift.Platform.Hosting;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Runs the game without a window: a fixed frame time (1/60 s, or --frame-time), as fast as the machine goes, never
/// touching raylib.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Default frame limit when none is given, so a headless run always ends (one hour of game time).</summary>
    public const int DefaultFrameLimit = 60 * 60 * 60;

    public static int Run(GameHost host, IFrameDriver? driver)
    {
        if (!host.LoadStartScene())
        {
            host.Log.Error("cannot start: the first scene failed to load");
            return 2;
        }

        float frameTime = host.Options.FrameTime ?? FrameTime;
        int limit = host.Options.Frames ?? DefaultFrameLimit;
        int overFrames = -1;
        for (int frame = 0; frame < limit && !host.ReplayFinished; frame++)
        {
            host.Engine.Input.BeginFrame();
            driver?.BeforeFrame(host.Engine);
            host.StepMeasured(host.TakeFrame(frameTime));
            if (host.Engine.QuitRequested)
            {
                break;
            }

            if (host.Options.Autoplay && overFrames < 0 && host.Engine.GetService<IGameStatus>() is { LevelOver: true })
            {
                overFrames = 0;
            }

            // let the end panel settle for a moment, then stop
            if (overFrames >= 0 && ++overFrames > 30)
            {
                break;
            }
        }

        return 0;
    }
}

