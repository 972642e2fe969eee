using DepotShift.Platform.Services;

namespace DepotShift.Platform.Input;

/// <summary>What a run started from: scene, level, control mode, seed, date and every setting.</summary>
public sealed class RecordingHeader
{
    /// <summary>The build of the game that made the recording; another build may play differently, so it is refused.</summary>
    public string GameVersion { get; set; } = string.Empty;

    public int Scene { get; set; }

    /// <summary>The level selected at start, −1 for none.</summary>
    public int Level { get; set; } = -1;

    /// <summary>The control mode the run was played in for this run only, −1 for the stored one.</summary>
    public int ControlMode { get; set; } = -1;

    public int Seed { get; set; }

    /// <summary>The local date of the run (the weekly refresh reads it).</summary>
    public DateTime Date { get; set; }

    public List<SettingEntry> Settings { get; } = new();

    /// <summary>The time scale the first frame runs at (a level started from a paused panel may start at another).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Keys held in the frame before the first (a recording that starts in the middle of a run).</summary>
    public ulong HeldKeys { get; set; }

    /// <summary>Pad buttons held in the frame before the first.</summary>
    public uint HeldButtons { get; set; }

    /// <summary>The ad service as the first scene found it; a replay that starts in the game scene puts it back.</summary>
    public AdState Ads { get; set; }

    /// <summary>Scaled seconds on the engine's clock before the first frame (0 at a run's start).</summary>
    public double ClockTime { get; set; }

    /// <summary>Real seconds on the engine's clock before the first frame.</summary>
    public double ClockRealTime { get; set; }

    /// <summary>Frames run before the first.</summary>
    public long ClockFrames { get; set; }

    /// <summary>Physics steps run before the first frame.</summary>
    public long ClockPhysicsSteps { get; set; }
}
