using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Platform.Services;

/// <summary>
/// Hands the ad service's rewarded-video notifications to listeners bound in scene data (the game scene binds them to
/// its controller). A video that is already ready when this becomes enabled is reported at once, so a scene loaded after
/// the service has finished loading still hears of it.
/// </summary>
public sealed class AdMediationEvents : Component
{
    public SceneEvent onRewardedVideoLoaded = new();
    public SceneEvent onRewardedVideoFailed = new();

    private readonly Action _loaded;
    private readonly Action _failed;
    private AdMediation? _ads;

    public AdMediationEvents()
    {
        _loaded = () => onRewardedVideoLoaded.Invoke();
        _failed = () => onRewardedVideoFailed.Invoke();
    }

    protected override void OnEnabled()
    {
        _ads = Engine.GetService<AdMediation>();
        if (_ads == null || !_ads.IsPresent)
        {
            _ads = null;
            return;
        }

        _ads.RewardedVideoLoaded += _loaded;
        _ads.RewardedVideoFailed += _failed;
        if (_ads.IsRewardedVideoAvailable())
        {
            _loaded();
        }
    }

    protected override void OnDisabled()
    {
        if (_ads != null)
        {
            _ads.RewardedVideoLoaded -= _loaded;
            _ads.RewardedVideoFailed -= _failed;
            _ads = null;
        }
    }
}
