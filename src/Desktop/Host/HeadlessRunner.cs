using DepotShift.Platform.Hosting;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Runs the game without a window: a fixed frame time (1/60 s, or --frame-time), or one that strays about it frame by
/// frame from the run's seed (--frame-jitter), as fast as the machine goes, never touching raylib.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Default frame limit when none is given, so a headless run always ends (one hour of game time).</summary>
    public const int DefaultFrameLimit = 60 * 60 * 60;

    /// <summary>Frames an autoplay run goes on after its level is over, so the end panel settles.</summary>
    public const int SettleFrames = 30;

    public static int Run(GameHost host, IFrameDriver? driver)
    {
        if (!host.LoadStartScene())
        {
            host.Log.Error("cannot start: the first scene failed to load");
            return ExitCodes.Failed;
        }

        float frameTime = host.Options.FrameTime ?? FrameTime;
        float jitter = host.Options.FrameJitter ?? 0f;
        // a source of its own, so varying the frame time leaves the game's own draws as they were
        var draws = new Random(host.Engine.Seed);
        int limit = host.Options.Frames ?? DefaultFrameLimit;
        var end = new RunEnd(host);
        for (int frame = 0; frame < limit && !host.ReplayFinished && !StopSignal.Requested; frame++)
        {
            host.Engine.Input.BeginFrame();
            driver?.BeforeFrame(host.Engine);
            host.StepMeasured(host.TakeFrame(jitter > 0f ? Jittered(frameTime, jitter, draws) : frameTime));
            if (host.Engine.QuitRequested || end.AfterFrame())
            {
                break;
            }
        }

        return ExitCodes.Ok;
    }

    /// <summary>
    /// One frame's time: <paramref name="frameTime"/> plus a draw in ±<paramref name="jitter"/>, kept within the frame
    /// times a run may take.
    /// </summary>
    public static float Jittered(float frameTime, float jitter, Random draws) =>
        Math.Clamp(frameTime + ((float)((draws.NextDouble() * 2.0) - 1.0) * jitter), CommandLine.MinFrameTime, CommandLine.MaxFrameTime);
}
