namespace DepotShift.Platform.Services;

/// <summary>Status of a progression event; the numbers are the ones scenes store.</summary>
public enum ProgressionStatus
{
    /// <summary>No status.</summary>
    Undefined = 0,

    /// <summary>A level started.</summary>
    Start = 1,

    /// <summary>A level was completed.</summary>
    Complete = 2,

    /// <summary>A level was failed.</summary>
    Fail = 3,
}
