namespace DepotShift.Platform.Services;

/// <summary>
/// Listens to the ad service's rewarded-video completion while a screen is enabled: <see cref="Attach"/> when it becomes
/// enabled, <see cref="Detach"/> when it is disabled, so a completed video reaches only the screen that is running.
/// </summary>
public sealed class RewardedVideoSubscription
{
    private readonly Action<int> _onCompleted;
    private AdMediation? _ads;

    public RewardedVideoSubscription(Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        _onCompleted = _ => onCompleted();
    }

    public bool IsAttached => _ads != null;

    /// <summary>Starts listening to <paramref name="ads"/> (nothing when it is null); a previous service is let go first.</summary>
    public void Attach(AdMediation? ads)
    {
        Detach();
        if (ads != null)
        {
            ads.RewardedVideoCompleted += _onCompleted;
            _ads = ads;
        }
    }

    public void Detach()
    {
        if (_ads != null)
        {
            _ads.RewardedVideoCompleted -= _onCompleted;
            _ads = null;
        }
    }
}
