using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.Promo;

/// <summary>
/// Asks for the banner once when its object starts; the ad service keeps it up from then on. A banner asked for before
/// the service has started is asked for again once it has, and "BANNER SHOWED" is logged only when the strip is up.
/// </summary>
public sealed class Banner : Behaviour
{
    private AdMediation? _ads;
    private Func<bool>? _adsStarted;

    protected override void OnStart()
    {
        _ads = FrontendServices.Ads(Engine);
        if (_ads != null)
        {
            StartRoutine(Request());
        }
    }

    private IEnumerator<Wait> Request()
    {
        if (!_ads!.IsInitialized)
        {
            _adsStarted ??= () => _ads.IsInitialized;
            yield return Wait.Until(_adsStarted);
        }

        _ads.ShowBanner(0);
        if (_ads.BannerVisible)
        {
            Log.Info("BANNER SHOWED");
        }
    }
}
