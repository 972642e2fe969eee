/*
 * Tests how AdMediationEvents passes ad notifications on to listeners bound in scene JSON. Scene
 * prepares settings, services and engine, loads two objects whose event lists point at a
 * VideoBelief, and returns the pieces. The tests then step time or toggle the object and read the
 * ready flag.
 */
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Services;

/// <summary>Stands for the game's controller: remembers whether a video is believed ready.</summary>
public sealed class VideoBelief : Behaviour
{
    public bool ready;

    /// <summary>
    /// The scene JSON binds this method by its name, so the spelling here and there must change
    /// together.
    /// </summary>
    public void loadRwardedVideo() => ready = true;

    public void videoFailure() => ready = false;
}

public sealed class AdMediationEventsTests
{
    private static (Engine e, VideoBelief belief, PlatformServices s) Scene(bool unavailable, bool absent = false)
    {
        // Lets the loader find VideoBelief by its type name, so it has to come before LoadString.
        ComponentTypes.RegisterAssembly(typeof(AdMediationEventsTests).Assembly);
        SettingsStore settings = SettingsStore.InMemory();
        if (unavailable)
        {
            settings.SetInt("ads.videoUnavailable", 1);
        }

        if (absent)
        {
            settings.SetInt("ads.absent", 1);
        }

        TestWorld w = new TestWorld(null).WithTestServices(settings);
        Engine e = w.Engine;
        PlatformServices s = w.Services!;
        s.Ads.Initialize(true);
        e.NewScene();
        LoadedScene scene = new SceneLoader(_ => null).LoadString("""
            [{"id": "gm", "name": "GM", "components": [{"type": "VideoBelief", "ready": true}]},
             {"name": "AdEvents", "components": [{"type": "AdMediationEvents",
                "onRewardedVideoLoaded": [{"target": "#gm", "method": "loadRwardedVideo"}],
                "onRewardedVideoFailed": [{"target": "#gm", "method": "videoFailure"}]}]}]
            """);
        foreach (SceneObject r in scene.Roots)
        {
            e.AddObject(r);
        }

        return (e, scene.Roots[0].GetComponent<VideoBelief>()!, s);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LoadedAndFailedNotificationsReachTheBoundListeners(bool unavailable, bool readyAfter)
    {
        (Engine e, VideoBelief belief, PlatformServices _) = Scene(unavailable);
        // Starts from the opposite value, so only a delivered notification can make the assertion
        // hold.
        belief.ready = !readyAfter;
        e.StepSeconds(3f);
        Assert.Equal(readyAfter, belief.ready);
    }

    [Fact]
    public void AVideoReadyBeforeTheSceneIsReportedWhenEnabled()
    {
        (Engine e, VideoBelief belief, PlatformServices _) = Scene(false);
        e.StepSeconds(3f);
        SceneObject events = e.Scene.Find("AdEvents")!;
        // The loaded notification has already gone out by now. Turning the object off and on must
        // report the waiting video again, and at once, since no frame is stepped before the
        // assertion.
        events.SetActive(false);
        belief.ready = false;
        events.SetActive(true);
        Assert.True(belief.ready);
    }

    [Fact]
    public void AnAbsentServiceChangesNothing()
    {
        (Engine e, VideoBelief belief, PlatformServices _) = Scene(false, absent: true);
        e.StepSeconds(3f);
        // The JSON starts the flag as true, so a failure notification would show up here as false.
        Assert.True(belief.ready);
    }
}
