/*
 * Carries the ad service's state as plain values that Capture fills and Restore reads back,
 * comparable field by field.
 */
namespace DepotShift.Platform.Services;

/// <summary>A snapshot of <see cref="AdMediation"/>, as a recording keeps it at a level start.</summary>
public struct AdState : IEquatable<AdState>
{
    public bool Initialized;
    public bool Consent;
    public bool BannerVisible;
    public bool InterstitialVisible;
    public int InterstitialRequests;
    /// <summary>
    /// VideoState as a number, 0 (NotLoaded) to 4 (Playing); Restore turns anything above 4 into
    /// NotLoaded, and reordering that enum changes what stored values mean.
    /// </summary>
    public byte Video;
    public float LoadRemaining;
    public float VideoElapsed;
    public float InterstitialElapsed;
    public bool EarlyRequestLogged;

    /// <summary>
    /// The floats use Equals because == would make a snapshot holding NaN differ from its own copy.
    /// </summary>
    public readonly bool Equals(AdState other) =>
        Initialized == other.Initialized && Consent == other.Consent && BannerVisible == other.BannerVisible
        && InterstitialVisible == other.InterstitialVisible && InterstitialRequests == other.InterstitialRequests
        && Video == other.Video && LoadRemaining.Equals(other.LoadRemaining) && VideoElapsed.Equals(other.VideoElapsed)
        && InterstitialElapsed.Equals(other.InterstitialElapsed) && EarlyRequestLogged == other.EarlyRequestLogged;

    public override readonly bool Equals(object? obj) => obj is AdState other && Equals(other);

    /// <summary>
    /// Hashes only some compared fields: equal snapshots still hash alike, and two differing only
    /// in Consent collide until Equals separates them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Initialized, BannerVisible, Video, LoadRemaining, VideoElapsed, InterstitialRequests);
}
