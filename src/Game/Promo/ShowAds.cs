using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;

namespace DepotShift.Game.Promo;

/// <summary>Asks for an interstitial every time its object is shown; any pacing is the ad service's.</summary>
public sealed class ShowAds : Behaviour
{
    protected override void OnEnabled() => FrontendServices.Ads(Engine)?.ShowInterstitial(0);
}
