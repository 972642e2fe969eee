/*
 * Checks the components that ask for banners, interstitials and rewarded videos, and the one that
 * reports a level's end, by attaching each to an object in a FrontendRig and stepping frames.
 * Several tests run with the ad service present and absent, and expect the absent case to do
 * nothing and fail nowhere. Results are read from the rig's ad service, its log and the recorded
 * analytics events. The order of initialising the service and creating the object matters, and the
 * banner is tested both ways round.
 */
using DepotShift.Game.Frontend;
using DepotShift.Game.Promo;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Tests.Game.Frontend;

namespace DepotShift.Tests.Game.Promo;

/// <summary>The small ad and analytics components, with the ad service present and absent.</summary>
[Collection("LevelStatics")]
public class AdHooksTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Banner_is_requested_once_when_its_object_starts(bool adsPresent)
    {
        using var rig = new FrontendRig(adsPresent: adsPresent);
        rig.Ads.Initialize(true);
        rig.NewObject("Banner").AddComponent<Banner>();
        // One frame lets the new component start; the request is made then, not when the component
        // is added.
        rig.Frame();
        Assert.Equal(adsPresent, rig.Ads.BannerVisible);
        Assert.Equal(adsPresent, rig.Log.Contains("BANNER SHOWED"));
    }

    [Fact]
    public void Banner_asked_for_before_the_service_starts_shows_and_logs_once_it_has_started()
    {
        using var rig = new FrontendRig();
        rig.NewObject("Banner").AddComponent<Banner>();
        // A full second passes with the service not yet initialised, so the request has to be kept
        // rather than dropped.
        rig.Seconds(1f);
        Assert.False(rig.Ads.BannerVisible);
        Assert.False(rig.Log.Contains("BANNER SHOWED"));
        rig.Ads.Initialize(false);
        rig.Frame();
        Assert.True(rig.Ads.BannerVisible);
        // Counts lines instead of using Contains, because a request repeated while waiting would
        // log more than once.
        Assert.Equal(1, rig.Log.Lines.Count(l => l.Contains("BANNER SHOWED", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Show_ads_requests_an_interstitial_each_time_its_object_is_shown(bool adsPresent, int requests)
    {
        using var rig = new FrontendRig(adsPresent: adsPresent);
        rig.Ads.Initialize(true);
        SceneObject panel = rig.NewObject("Panel");
        // Hidden before the component is added, so the three activations in the loop are the only
        // showings that can count: three requests with ads, none without.
        panel.SetActive(false);
        panel.AddComponent<ShowAds>();
        for (int i = 0; i < 3; i++)
        {
            panel.SetActive(true);
            // A frame runs in each state, so that showing and hiding are both processed before the
            // next change.
            rig.Frame();
            panel.SetActive(false);
            rig.Frame();
        }

        Assert.Equal(requests, rig.Ads.InterstitialRequests);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Level_end_events_go_out_for_the_panels_shown(bool showComplete, bool showFail)
    {
        using var rig = new FrontendRig();
        rig.Services.Analytics.Initialize();
        rig.Services.Analytics.SetConsent(true);
        // A static value, shared with other tests; the class belongs to the LevelStatics
        // collection, whose tests xUnit does not run in parallel with each other.
        LevelSelection.current_level = 6;
        SceneObject complete = rig.NewObject("Complete");
        SceneObject fail = rig.NewObject("Failed");
        // Both panels are hidden while their status is set, so that no event can go out with an
        // unset status.
        complete.SetActive(false);
        fail.SetActive(false);
        complete.AddComponent<AnalyticsLevelEnd>().gAProgressionStatus = ProgressionStatus.Complete;
        fail.AddComponent<AnalyticsLevelEnd>().gAProgressionStatus = ProgressionStatus.Fail;
        complete.SetActive(showComplete);
        fail.SetActive(showFail);

        // Built in the order in which the panels are activated above, because the comparison below
        // also checks order: Complete, then Fail.
        var expected = new List<ProgressionStatus>();
        if (showComplete)
        {
            expected.Add(ProgressionStatus.Complete);
        }

        if (showFail)
        {
            expected.Add(ProgressionStatus.Fail);
        }

        List<AnalyticsEvent> events = rig.Services.Analytics.Events.Where(e => e.Event == "progression").ToList();
        Assert.Equal(expected, events.Select(e => e.Status));
        // The level number travels as the event's score and the name stays fixed at "Level:", so
        // level 6 gives ("Level:", 6).
        Assert.All(events, e => Assert.Equal(("Level:", 6), (e.Name, e.Score)));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]  // no video ready: nothing happens
    [InlineData(false, false, false)]
    public void Rewarded_video_button_shows_only_an_available_video(bool adsPresent, bool unavailable, bool plays)
    {
        var store = SettingsStore.InMemory();
        if (unavailable)
        {
            // Stored before the rig is built, so the ad service finds it when it begins loading.
            store.SetInt(AdMediation.VideoUnavailableKey, 1);
        }

        using var rig = new FrontendRig(store, adsPresent);
        rig.Ads.Initialize(true);
        RewardedVideo button = rig.NewObject("Video").AddComponent<RewardedVideo>();
        // Waits just past the load time; a click before that would find no video even in the case
        // that should play.
        rig.Seconds(AdMediation.LoadSeconds + 0.2f);
        button.showRewardedVideo();
        Assert.Equal(plays, rig.Ads.VideoPlaying);
        rig.Seconds(AdMediation.VideoSeconds + 0.2f);
        // Runs past the video's length first, so an error raised when it finishes is caught too.
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }
}
