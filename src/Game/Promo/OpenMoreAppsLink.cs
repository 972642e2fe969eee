using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Promo;

/// <summary>On a button: a click opens the ad service's more-apps address, when it has one.</summary>
public sealed class OpenMoreAppsLink : Behaviour
{
    private Action? _click;

    protected override void OnStart()
    {
        Button? button = GetComponent<Button>();
        if (button != null)
        {
            _click ??= Open;
            button.onClick.AddListener(_click);
        }
    }

    private void Open() => FrontendServices.OpenUrl(Engine, FrontendServices.Ads(Engine)?.MoreAppsUrl);
}
