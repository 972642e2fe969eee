namespace DepotShift.Platform.Core;

/// <summary>
/// Frame time: the real time since the last frame, clamped to <see cref="MaxDeltaTime"/>, times <see cref="TimeScale"/>.
/// Scaled time freezes at time scale 0; real time does not.
/// </summary>
public sealed class GameTime
{
    private float _deltaTime = 1f / 60f;

    /// <summary>Scaled seconds since the previous frame (the fixed step while physics callbacks run).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Unscaled (but clamped) seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Real seconds since the previous frame, not clamped.</summary>
    public float RealDeltaTime { get; private set; } = 1f / 60f;

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest frame time taken per frame (0.1 s in play; tests may raise it).</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun so far (1 during the first frame).</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Physics steps run since the engine started.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>
    /// Sets the clocks as another run had them at a frame's start (a replay that begins in the middle of a run), so
    /// timers, waits and frame counts compare exactly as they did there.
    /// </summary>
    public void SetClocks(double time, double realTime, long frameCount, long physicsStepCount)
    {
        Time = time;
        RealTime = realTime;
        FrameCount = frameCount;
        PhysicsStepCount = physicsStepCount;
    }

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0f || float.IsNaN(realDt))
        {
            realDt = 0f;
        }

        FrameCount++;
        RealDeltaTime = realDt;
        UnscaledDeltaTime = MathF.Min(realDt, MaxDeltaTime);
        _deltaTime = UnscaledDeltaTime * TimeScale;
        Time += _deltaTime;
        RealTime += realDt;
    }
}
