using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Promo;

/// <summary>
/// On a rich-text label: a click on one of its named links opens the address listed for that name (the first entry
/// with exactly that name; only http(s) addresses open). It listens while its object is shown, again after every re-activation.
/// </summary>
public sealed class HrefManager : Behaviour
{
    public List<HyperLinkDetails> hyperLinkDetails = new();

    private Text? _label;
    private Action<string>? _onClick;

    protected override void OnEnabled()
    {
        _label ??= GetComponent<Text>();
        if (_label != null)
        {
            _onClick ??= OnHrefClick;
            _label.onLinkClicked.AddListener(_onClick);
        }
    }

    protected override void OnDisabled()
    {
        if (_label != null && _onClick != null)
        {
            _label.onLinkClicked.RemoveListener(_onClick);
        }
    }

    public void OnHrefClick(string hrefName)
    {
        Log.Info("Click on the " + hrefName);
        foreach (HyperLinkDetails link in hyperLinkDetails)
        {
            if (link != null && string.Equals(link.hyperlinkName, hrefName, StringComparison.Ordinal))
            {
                FrontendServices.OpenUrl(Engine, link.hyperlinkURL);
                return;
            }
        }
    }
}
