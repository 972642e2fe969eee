/*
 * Runs the set of platform services in its two forms. Create works on a real folder and is driven
 * by an engine's frames, so settings, ads and analytics are checked through Engine.Step and the
 * files left behind. ForTests keeps analytics events, opened addresses and settings in memory,
 * with a date the test chooses.
 */
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class PlatformServicesTests
{
    [Fact]
    public void Installed_services_save_settings_by_the_end_of_the_frame_and_tick_ads_on_real_time()
    {
        using var dir = new TempDir();
        var log = Log.Silent();
        using var engine = new Engine(log);
        PlatformServices services = PlatformServices.Create(log, dir.Path);
        services.Install(engine);
        Assert.Same(services.Settings, engine.RequireService<SettingsStore>());
        Assert.Same(services.Urls, engine.RequireService<UrlOpener>());
        Assert.Equal(dir.Path, services.App.PersistentDataPath);

        services.Settings.SetInt("Levels", 2);
        engine.Step(1f / 60f);
        // No Flush is called: one Step has to write the file, and a second store reading it from
        // disk proves that.
        Assert.Equal(2, SettingsStore.Open(dir.File("settings.json"), Log.Silent()).GetInt("Levels"));

        int loaded = 0;
        // The handler is attached before Initialize, so a load cannot slip by uncounted.
        services.Ads.RewardedVideoLoaded += () => loaded++;
        services.Ads.Initialize(true);
        engine.Time.TimeScale = 0f; // paused game: the ad clock still runs
        // 100 steps of 1/60 s come to about 1.67 s of real time, while scaled game time stands
        // still.
        for (int i = 0; i < 100; i++)
        {
            engine.Step(1f / 60f);
        }

        Assert.Equal(1, loaded);
        Assert.True(services.Ads.IsRewardedVideoAvailable());

        services.Analytics.Initialize();
        services.Analytics.SetConsent(true);
        services.Analytics.ProgressionEvent(ProgressionStatus.Start, "Level:", 0);
        Assert.True(File.Exists(dir.File("analytics.jsonl")));
    }

    [Fact]
    public void Test_services_record_instead_of_writing_or_opening()
    {
        var date = new LocalDate(new DateTime(2026, 8, 7));
        PlatformServices s = PlatformServices.ForTests(date: date);
        s.Analytics.SetConsent(true);
        s.Analytics.Initialize();
        s.Analytics.ProgressionEvent(ProgressionStatus.Start, "Level:", 0);
        // The filter leaves room for other recorded events; only the progression one must be
        // single.
        AnalyticsEvent e = Assert.Single(s.Analytics.Events, x => x.Event == "progression");
        Assert.Equal((ProgressionStatus.Start, "Level:", 0), (e.Status, e.Name, e.Score));
        // A null path means there is no file behind the recorded events.
        Assert.Null(s.Analytics.FilePath);

        Assert.True(s.Urls.Open("https://example.com/more"));
        Assert.Equal("https://example.com/more", Assert.Single(((RecordingUrlOpener)s.Urls).Opened));
        Assert.Equal(new DateTime(2026, 8, 7), s.Date.Today);
        Assert.Null(s.Settings.FilePath);
    }
}
