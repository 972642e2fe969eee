namespace DepotShift.Platform.Core;

/// <summary>What a routine waits for before its next step.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame's routine pass.</summary>
    NextFrame,

    /// <summary>Seconds of scaled time (frozen at time scale 0).</summary>
    ScaledSeconds,

    /// <summary>Seconds of real time (runs on while paused).</summary>
    RealSeconds,

    /// <summary>Until a condition holds (checked once per frame).</summary>
    Until,

    /// <summary>Until an asynchronous operation reports done.</summary>
    Operation,
}
