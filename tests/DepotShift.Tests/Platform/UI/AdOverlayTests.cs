/*
 * Drives the ad overlay through a headless test engine: ads are requested on AdMediation, the
 * engine is stepped, and the overlay's scene objects are inspected. Every test starts from Setup,
 * and the two that press buttons do so through simulated pointer input, so hit testing and button
 * wiring are covered too.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

public sealed class AdOverlayTests
{
    private static (Engine e, AdMediation ads, AdOverlay overlay) Setup()
    {
        TestWorld w = new TestWorld(null).WithTestServices();
        Engine e = w.Engine;
        PlatformServices s = w.Services!;
        // The registry and UI system are set up before the overlay is created, and ads are
        // initialized last.
        e.SetService(new AssetRegistry());
        UiSystem.For(e);
        e.NewScene();
        AdOverlay overlay = AdOverlay.Create(e);
        s.Ads.Initialize(true);
        // Gives the ad service two simulated seconds before a test requests an ad.
        e.StepSeconds(2f);
        return (e, s.Ads, overlay);
    }

    private static void Tap(Engine e, SceneObject target)
    {
        Vector2 at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release go in separate frames, each opened by BeginFrame, so the UI sees both
        // edges of a click.
        e.Input.BeginFrame();
        e.Input.SetPointer(1, at, true);
        e.Step(1f / 60f);
        e.Input.BeginFrame();
        e.Input.SetPointer(1, at, false);
        e.Step(1f / 60f);
    }

    private static SceneObject Part(AdOverlay o, string path) => o.Object.FindChild(path)!;

    [Fact]
    public void TheVideoShowsItsProgressAndSkippingGrantsNothing()
    {
        (Engine e, AdMediation ads, AdOverlay o) = Setup();
        int rewards = 0;
        ads.RewardedVideoCompleted += _ => rewards++;
        ads.ShowRewardedVideo();
        e.StepSeconds(2f);
        SceneObject video = Part(o, "RewardedVideo");
        Assert.True(video.ActiveSelf);
        float fill = Part(o, "RewardedVideo/Bar/Fill").GetComponent<Image>()!.fillAmount;
        // Two seconds in, a fill of 0.3 to 0.5 implies a video of roughly 4 to 6.7 seconds.
        Assert.InRange(fill, 0.3f, 0.5f);
        Tap(e, Part(o, "RewardedVideo/Skip"));
        Assert.False(ads.VideoPlaying);
        Assert.False(video.ActiveSelf);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void TheInterstitialCloseButtonAppearsAfterThreeSeconds()
    {
        (Engine e, AdMediation ads, AdOverlay o) = Setup();
        ads.ShowInterstitial();
        e.StepSeconds(1f);
        Assert.True(Part(o, "Interstitial").ActiveSelf);
        Assert.False(Part(o, "Interstitial/Card/Close").ActiveSelf);
        // 1 + 2.5 = 3.5 seconds, just past the three-second wait.
        e.StepSeconds(2.5f);
        Assert.True(Part(o, "Interstitial/Card/Close").ActiveSelf);
        Tap(e, Part(o, "Interstitial/Card/Close"));
        Assert.False(ads.InterstitialVisible);
        Assert.False(Part(o, "Interstitial").ActiveSelf);
    }

    [Fact]
    public void TheOverlaySurvivesSceneChangesAndShowsTheBanner()
    {
        (Engine e, AdMediation ads, AdOverlay o) = Setup();
        ads.ShowBanner();
        // Changing scenes while the banner is up would destroy an overlay that belonged to the old
        // scene.
        e.NewScene("next");
        e.Step(1f / 60f);
        Assert.False(o.Object.IsDestroyed);
        Assert.True(Part(o, "Banner").ActiveSelf);
    }
}
