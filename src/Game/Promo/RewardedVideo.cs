/*
 * Passes the ad service's video completions to GiveReward while the object is enabled, and
 * separately shows a video on request if one is available.
 */
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.Promo;

/// <summary>A plain watch-a-video button target: shows a video when one is ready and grants nothing itself.</summary>
public sealed class RewardedVideo : Behaviour
{
    /// <summary>
    /// The service that holds the handler, so OnDisabled unsubscribes from that same instance
    /// without a new lookup.
    /// </summary>
    private AdMediation? _subscribedAds;
    private Action<int>? _onCompleted;

    protected override void OnEnabled()
    {
        AdMediation? ads = FrontendServices.Ads(Engine);
        if (ads != null)
        {
            // Created once and kept, because -= in OnDisabled removes the handler only when given
            // an equal delegate.
            _onCompleted ??= _ => GiveReward();
            ads.RewardedVideoCompleted += _onCompleted;
            _subscribedAds = ads;
        }
    }

    protected override void OnDisabled()
    {
        if (_subscribedAds != null && _onCompleted != null)
        {
            _subscribedAds.RewardedVideoCompleted -= _onCompleted;
        }

        _subscribedAds = null;
    }

    public void showRewardedVideo()
    {
        AdMediation? ads = FrontendServices.Ads(Engine);
        if (ads != null && ads.IsRewardedVideoAvailable(0))
        {
            ads.ShowRewardedVideo(0);
        }
    }

    public void GiveReward()
    {
    }
}
