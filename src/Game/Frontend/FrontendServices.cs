using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.Frontend;

/// <summary>
/// Service look-ups shared by the menu screens and the level controller: the settings store with its progress and
/// options views, the ad service when it is there, and the safe address opener.
/// </summary>
internal static class FrontendServices
{
    public static SettingsStore Settings(Engine engine)
    {
        SettingsStore? s = engine.GetService<SettingsStore>();
        if (s == null)
        {
            engine.Log.Warn("front end: no settings store, using an in-memory one");
            s = SettingsStore.InMemory(engine.Log);
            engine.SetService(s);
        }

        return s;
    }

    public static Progress Progress(Engine engine) => new(Settings(engine));

    public static Options Options(Engine engine) => new(Settings(engine));

    public static PromoState Promo(Engine engine) => new(Settings(engine));

    /// <summary>The control mode played: the run's override when there is one, else the stored "Steer".</summary>
    public static int PlayedControlMode(Engine engine) =>
        engine.GetService<ControlModeOverride>()?.Mode ?? Options(engine).ControlMode;

    /// <summary>The ad mediation service, or null when it is not present in this run.</summary>
    public static AdMediation? Ads(Engine engine)
    {
        AdMediation? ads = engine.GetService<AdMediation>();
        return ads != null && ads.IsPresent ? ads : null;
    }

    /// <summary>Opens an address through the platform's opener, which refuses anything but http(s); null opens nothing.</summary>
    public static void OpenUrl(Engine engine, string? url)
    {
        if (url != null)
        {
            engine.GetService<UrlOpener>()?.Open(url);
        }
    }

    /// <summary>Opens the store page of one of the maker's other titles (its package id is a setting).</summary>
    public static void OpenStorePage(Engine engine, string packageKey)
    {
        UrlOpener? opener = engine.GetService<UrlOpener>();
        AppInfo? app = engine.GetService<AppInfo>();
        if (opener != null && app != null)
        {
            opener.OpenStorePage(app.StorePageUrl, Promo(engine).LinkPackage(packageKey));
        }
    }
}
