using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Promo;

/// <summary>Places the promotion button on this screen and reveals it once a picture is loaded; hides it when the screen goes.</summary>
public sealed class CrossPromotionController : Behaviour
{
    /// <summary>Where the promotion button sits on this screen (optional).</summary>
    public RectTransform? adButtonRectTransform;

    private Func<bool>? _displayExists;
    private Func<bool>? _pictureReady;

    protected override void OnEnabled()
    {
        _displayExists ??= () => CPPlugin.Live != null;
        _pictureReady ??= () => CPPlugin.Live is { filesLoadedAndReady: true };
        StartRoutine(ShowButton());
    }

    protected override void OnDisabled() => CPPlugin.Live?.HideAdButton();

    public IEnumerator<Wait> ShowButton()
    {
        yield return Wait.Until(_displayExists!);
        CPPlugin display = CPPlugin.Live!;
        display.moreAppsBtn?.SetActive(false);
        RectTransform? button = display.adButton?.GetComponent<RectTransform>();
        if (adButtonRectTransform != null && button != null)
        {
            button.anchorMax = adButtonRectTransform.anchorMax;
            button.anchorMin = adButtonRectTransform.anchorMin;
            button.pivot = adButtonRectTransform.pivot;
            button.Position = adButtonRectTransform.Position;
        }

        yield return Wait.RealSeconds(0.5f);
        yield return Wait.Until(_pictureReady!);
        CPPlugin.Live?.ShowAdButton();
    }
}
