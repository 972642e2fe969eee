using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>Asks for the banner once when its object starts; the ad service keeps it up from then on.</summary>
public sealed class Banner : Behaviour
{
    protected override void OnStart()
    {
        var ads = FrontendServices.Ads(Engine);
        if (ads != null)
        {
            ads.ShowBanner(0);
            Log.Info("BANNER SHOWED");
        }
    }
}
