/*
 * Drives AdMediation through simulated time and checks its rewarded video, interstitial and banner
 * behaviour. Each test builds a Fixture, which wires in-memory settings, a silent log and event
 * handlers, and then alternates requests with Run. Time moves only through Run, so the tests
 * bracket each delay by checking just before and just after it. The Events list records the order
 * in which notifications arrive.
 */
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class AdMediationTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// The setup action runs before the service is built, so the service already finds those
        /// settings in its constructor. The handlers are attached before a test can call
        /// Initialize, so no notification is missed.
        /// </summary>
        public Fixture(Action<SettingsStore>? setup = null)
        {
            Settings = SettingsStore.InMemory();
            setup?.Invoke(Settings);
            Ads = new AdMediation(Settings, Log);
            Ads.RewardedVideoLoaded += () => Events.Add("loaded");
            Ads.RewardedVideoFailed += () => Events.Add("failed");
            Ads.RewardedVideoCompleted += r => Events.Add("completed " + r);
        }

        public SettingsStore Settings { get; }

        /// <summary>
        /// Property initialisers run before the constructor body, so the log exists when the
        /// constructor passes it to AdMediation.
        /// </summary>
        public Log Log { get; } = Log.Silent();

        public AdMediation Ads { get; }

        public List<string> Events { get; } = new();

        /// <summary>Steps the service at 60 frames a second for <paramref name="seconds"/>.</summary>
        public void Run(float seconds)
        {
            // Rounds because a product such as 1.4 * 60 may land just under 84 in float, and plain
            // truncation would then lose a frame.
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                Ads.Update(1f / 60f);
            }
        }
    }

    [Fact]
    public void A_video_becomes_available_after_the_load_and_not_before()
    {
        var f = new Fixture();
        Assert.True(f.Ads.IsPresent);
        f.Run(2f);
        Assert.False(f.Ads.IsRewardedVideoAvailable()); // not initialised: nothing loads
        f.Ads.Initialize(consent: true);
        // Together with the 0.2 s below this places the load between 1.4 and 1.6 s after
        // Initialize. The margins absorb the rounding that builds up over many small steps.
        f.Run(1.4f);
        Assert.False(f.Ads.IsRewardedVideoAvailable());
        Assert.Empty(f.Events);
        f.Run(0.2f);
        Assert.True(f.Ads.IsRewardedVideoAvailable(0));
        Assert.Equal(new[] { "loaded" }, f.Events);
    }

    [Fact]
    public void A_watched_video_completes_once_with_its_reward_and_the_next_one_loads()
    {
        var f = new Fixture();
        f.Ads.Initialize(true);
        f.Run(1.6f);
        f.Events.Clear();

        f.Ads.ShowRewardedVideo();
        Assert.True(f.Ads.VideoPlaying);
        Assert.False(f.Ads.IsRewardedVideoAvailable());
        f.Ads.ShowRewardedVideo(); // a second request while playing changes nothing
        f.Run(2.5f);
        // Half way after 2.5 s means a video of about 5 s, so the next 2.6 s carry it past its
        // end.
        Assert.InRange(f.Ads.VideoProgress, 0.49f, 0.51f);
        Assert.Empty(f.Events); // the reward never comes with the request
        f.Run(2.6f);
        Assert.False(f.Ads.VideoPlaying);
        Assert.Equal(new[] { "completed 1" }, f.Events);
        Assert.False(f.Ads.IsRewardedVideoAvailable());
        f.Run(1.6f);
        Assert.True(f.Ads.IsRewardedVideoAvailable());
        Assert.Equal(new[] { "completed 1", "loaded" }, f.Events);
    }

    [Fact]
    public void A_skipped_video_grants_nothing()
    {
        var f = new Fixture();
        f.Ads.Initialize(true);
        f.Run(1.6f);
        f.Ads.ShowRewardedVideo();
        // Stops just short of the end, to show that a nearly complete video still earns nothing.
        f.Run(4.9f);
        f.Ads.SkipVideo();
        Assert.False(f.Ads.VideoPlaying);
        // Long enough to pass the moment when the skipped video would have ended, and to load the
        // next one.
        f.Run(10f);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("completed", StringComparison.Ordinal));
        Assert.True(f.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_unavailable_setting_fails_every_load_and_never_offers_a_video()
    {
        var f = new Fixture(s => s.SetInt("ads.videoUnavailable", 1));
        f.Ads.Initialize(true);
        // A failing load reports after the same wait as a successful one.
        f.Run(1.6f);
        Assert.Equal(new[] { "failed" }, f.Events);
        Assert.False(f.Ads.IsRewardedVideoAvailable());
        f.Ads.ShowRewardedVideo();
        Assert.False(f.Ads.VideoPlaying);
        f.Run(12f); // the retry fails again
        Assert.Equal(new[] { "failed", "failed" }, f.Events);

        // The service is not rebuilt or initialised again, so a later retry has to read the
        // setting afresh.
        f.Settings.SetInt("ads.videoUnavailable", 0);
        f.Run(12f);
        Assert.True(f.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_absent_service_ignores_every_request()
    {
        var f = new Fixture(s =>
        {
            s.SetInt("ads.absent", 1);
            // An address is set on purpose: the null checked below then comes from the absent
            // service and not from a missing setting.
            s.SetString("ads.moreAppsUrl", "https://example.com/more");
        });
        Assert.False(f.Ads.IsPresent);
        f.Ads.Initialize(true);
        f.Ads.ShowBanner();
        f.Ads.ShowInterstitial();
        f.Run(3f);
        f.Ads.ShowRewardedVideo();
        Assert.False(f.Ads.IsInitialized);
        Assert.False(f.Ads.BannerVisible);
        Assert.False(f.Ads.InterstitialVisible);
        Assert.False(f.Ads.IsRewardedVideoAvailable());
        Assert.False(f.Ads.VideoPlaying);
        Assert.Null(f.Ads.MoreAppsUrl);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_three_real_seconds()
    {
        var f = new Fixture();
        f.Ads.ShowInterstitial(); // before initialise: ignored
        Assert.False(f.Ads.InterstitialVisible);
        f.Ads.Initialize(true);
        f.Ads.ShowInterstitial();
        f.Ads.ShowInterstitial();
        // Counts both requests made after Initialize, although the second found the card already
        // showing; the one made before it is not counted.
        Assert.Equal(2, f.Ads.InterstitialRequests);
        Assert.True(f.Ads.InterstitialVisible);
        f.Run(2.9f);
        Assert.False(f.Ads.InterstitialCanClose);
        // A refused close returns false and leaves the card and its timer as they were, so 0.2 s
        // more is enough to pass 3 s.
        Assert.False(f.Ads.CloseInterstitial());
        f.Run(0.2f);
        Assert.True(f.Ads.InterstitialCanClose);
        Assert.True(f.Ads.CloseInterstitial());
        Assert.False(f.Ads.InterstitialVisible);

        f.Ads.ShowInterstitial(); // a new card starts its own 3 s
        Assert.False(f.Ads.InterstitialCanClose);
    }

    [Fact]
    public void Banner_shows_and_hides_and_addresses_come_from_settings()
    {
        var f = new Fixture(s => s.SetString("ads.rateUsUrl", "https://example.com/rate"));
        // Refused consent is stored but does not stop the service from initialising, as the banner
        // below shows.
        f.Ads.Initialize(false);
        Assert.False(f.Ads.Consent);
        f.Ads.ShowBanner();
        Assert.True(f.Ads.BannerVisible);
        f.Ads.HideBanner();
        Assert.False(f.Ads.BannerVisible);
        Assert.Null(f.Ads.MoreAppsUrl);
        Assert.Equal("https://example.com/rate", f.Ads.RateUsUrl);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var f = new Fixture();
        // Handlers run in the order they were added, so this one sits between the fixture's
        // handler and "after". A plain event call would end at the exception, so the service has
        // to guard each handler separately.
        f.Ads.RewardedVideoLoaded += () => throw new InvalidOperationException("boom");
        f.Ads.RewardedVideoLoaded += () => f.Events.Add("after");
        f.Ads.Initialize(true);
        f.Run(1.6f);
        Assert.Equal(new[] { "loaded", "after" }, f.Events);
        Assert.Equal(1, f.Log.ErrorCount);
    }
}
