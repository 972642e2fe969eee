/*
 * Checks the level controller by what the player meets: the countdown, the end panels, rewards,
 * unlocked levels, cash, scene changes and links. A test builds a LevelFixture, whose configure
 * callback writes saved values or services before the scene starts, then stops at the objectives
 * with Started() or goes on past the start wait with Playing(). It acts through btnEvents or a
 * direct call and moves the clock with Frames, a tenth of a second per frame. GameManager.instance
 * and LevelSelection.current_level are static, so the class joins the "LevelStatics" collection,
 * whose tests xUnit does not run in parallel with one another.
 */
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Game.Level;

[Collection("LevelStatics")]
public sealed class GameManagerTests
{
    /// <summary>
    /// The tests that share this list do not advance it, so their levels end only through the
    /// clock, GameFail or GameComplete.
    /// </summary>
    private static readonly TaskEntry[] OneParkTask = { new(CharacterState.truck, TaskType.Park) };

    /// <summary>
    /// Joins the indexes of the items switched on, so one string compare checks which are on and
    /// which are off: on, off, on gives "0,2", and none on gives "". A null slot throws, which
    /// fails the test.
    /// </summary>
    private static string ActiveNames(SceneObject?[] items)
    {
        var on = new List<int>();
        for (int i = 0; i < items.Length; i++)
        {
            // This is the item's own flag, so an item inside a hidden panel still counts as on.
            if (items[i]!.ActiveSelf)
            {
                on.Add(i);
            }
        }

        return string.Join(",", on);
    }

    /// <summary>
    /// The first tick comes as play starts and takes a second off before the text is written, and
    /// fractions are dropped: 180 becomes 179, shown as "2:59", and 90.5 becomes 89.5, shown as
    /// "1:29".
    /// </summary>
    [Theory]
    [InlineData(180f, "2:59")]
    [InlineData(90.5f, "1:29")]
    [InlineData(600f, "9:59")]
    [InlineData(700f, "11:39")]
    [InlineData(60f, "0:59")]
    public void CountdownShowsMinutesAndTwoDigitSecondsAsPlayStarts(float levelTime, string shown)
    {
        using var f = new LevelFixture(OneParkTask, levelTime: levelTime);
        f.Started();
        Assert.Equal(string.Empty, f.Gm.game_timer_txt!.text); // nothing counts while the objectives are up
        f.E.StepFrames(20, 0.1f);
        Assert.Equal(string.Empty, f.Gm.game_timer_txt.text);

        f.Gm.btnEvents("ObjectiveOk");
        Assert.Equal(0, f.Gm.ReportPanel);
        // 2.9 s of the 3 s start wait. The two frames further down carry the clock past 3 s, so
        // summed rounding of the 0.1 s steps cannot decide the result.
        f.Frames(29);
        Assert.Equal(string.Empty, f.Gm.game_timer_txt.text);
        f.Frames(2);
        Assert.Equal(shown, f.Gm.game_timer_txt.text);
        Assert.Equal(0, f.E.ExceptionCount);
    }

    /// <summary>
    /// Playing() has already used the first tick, so 180 stands at 179 and needs 179 more ticks to
    /// reach zero. Zero itself is still play; the tick after it loses the level.
    /// </summary>
    [Fact]
    public void CountdownReachesZeroThenTimesUpWithTheVideoOffer()
    {
        using var f = new LevelFixture(OneParkTask, levelTime: 180f).Playing();
        f.Frames(1790); // 179 s more
        Assert.Equal("0:00", f.Gm.game_timer_txt!.text);
        Assert.Equal(0, f.Gm.ReportPanel);
        int sounds = f.Sounds.Count;
        f.Frames(10);
        Assert.Equal(5, f.Gm.ReportPanel);
        // 2 marks the time reward as pending, which videoComplete later pays out.
        Assert.Equal(2, f.Gm.reward_no);
        Assert.True(f.Gm.game_fail);
        Assert.False(f.Gm.IsRepeating("gameTimer"));
        Assert.Equal(sounds + 1, f.Sounds.Count);
    }

    // how the level ends: 0 no video and a dry tank, 1 no video and a box on the road, 2 time up then "No thanks",
    // 3 time up, "Watch video" with no video, then closing that notice; the loss the failed panel names
    [Theory]
    [InlineData(0, 3, "The truck ran out of fuel")]
    [InlineData(1, 1, "A box fell onto the road")]
    [InlineData(2, 2, "Time is up")]
    [InlineData(3, 2, "Time is up")]
    public void FailedPanelSaysWhatEndedTheLevel(int ending, int reason, string line)
    {
        using var f = new LevelFixture(OneParkTask, levelTime: 2f).Playing();
        // The test adds the text under the failed panel before the level is lost, so the
        // controller has somewhere to write the reason.
        var text = f.E.CreateObject("Reason", f.Gm.panels[2]).AddComponent<DepotShift.Platform.UI.Text>();
        switch (ending)
        {
            case 0:
                f.Gm.GameFail(3);
                break;
            case 1:
                f.Gm.GameFail(1);
                break;
            default:
                // With 2 s on the clock, play starts at 1, shows 0 a second later and is lost a
                // second after that, so 2.5 s is past the loss with half a second to spare.
                f.Frames(25);
                Assert.Equal(5, f.Gm.ReportPanel);
                if (ending == 2)
                {
                    f.Gm.btnEvents("Cross");
                }
                else
                {
                    // This fixture has no ad service, so the button opens the no-video notice, and
                    // closing that gives up the offer. The reason must still be the one set when
                    // the time ran out.
                    f.Gm.btnEvents("RewardedVideo");
                    f.Gm.CloseVideoNotAvailable();
                }

                break;
        }

        Assert.Equal(2, f.Gm.ReportPanel);
        Assert.Equal(reason, f.Gm.fail_reason);
        Assert.Equal(line, text.text);
    }

    [Fact]
    public void CountdownTextIsCachedPerSecond()
    {
        using var f = new LevelFixture(OneParkTask).Started();
        string a = f.Gm.CountdownText(95f);
        // Assert.Same compares references: 95 and 95.7 lie in the same second, so the second call
        // must return the first string and not an equal new one.
        Assert.Same(a, f.Gm.CountdownText(95.7f));
        Assert.Equal("1:35", a);
        // Minutes are rounded down, not toward zero: -0.5 is -1 minute plus 59.5 seconds.
        Assert.Equal("-1:59", f.Gm.CountdownText(-0.5f));
    }

    /// <summary>
    /// The reward puts 120 s on the clock and the restarted countdown takes its first tick at once,
    /// so 119 shows without any frame being stepped. The later "1:58" proves that the timer is
    /// running again.
    /// </summary>
    [Fact]
    public void TimeRewardGivesTwoMinutesShownAtOnce()
    {
        using var f = new LevelFixture(OneParkTask, levelTime: 2f).Playing();
        f.Frames(25);
        Assert.Equal(5, f.Gm.ReportPanel);

        f.Gm.videoComplete();
        Assert.Equal("1:59", f.Gm.game_timer_txt!.text);
        Assert.Equal(119f, f.Gm.ReportLevelTime);
        Assert.False(f.Gm.game_fail);
        Assert.Equal(0, f.Gm.reward_no);
        Assert.Equal(0, f.Gm.ReportPanel);
        f.Frames(10);
        Assert.Equal("1:58", f.Gm.game_timer_txt.text);
    }

    /// <summary>
    /// With reward_no at 0 a finished video must not pay out or end the pause. The clock stays at
    /// 99, which is 100 less the tick taken as play started.
    /// </summary>
    [Fact]
    public void VideoNotificationWithNoPendingRewardChangesNothing()
    {
        using var f = new LevelFixture(OneParkTask, levelTime: 100f).Playing();
        f.Gm.btnEvents("Pause");
        f.Gm.videoComplete();
        Assert.Equal(1, f.Gm.ReportPanel);
        Assert.Equal(99f, f.Gm.ReportLevelTime);
        Assert.Equal("1:39", f.Gm.game_timer_txt!.text);
        Assert.Equal(0f, f.E.Time.TimeScale);
    }

    /// <summary>
    /// Follows the whole path: the service loads a video, the button plays it, and its end reaches
    /// the controller, which pays the pending reward. The test moves the service's own clock by
    /// calling ads.Update.
    /// </summary>
    [Fact]
    public void CompletedVideoReachesTheControllerThroughTheAdServiceOnlyWhileEnabled()
    {
        var store = SettingsStore.InMemory();
        var ads = new AdMediation(store, Log.Silent());
        ads.Initialize(true);
        // The extra tenth carries the service past its load time, so a video is ready before the
        // level asks for one.
        ads.Update(AdMediation.LoadSeconds + 0.1f);
        using var f = new LevelFixture(OneParkTask, levelTime: 2f, ads: ads).Playing();
        f.Frames(25);
        Assert.Equal(5, f.Gm.ReportPanel);

        f.Gm.btnEvents("RewardedVideo");
        Assert.True(ads.VideoPlaying);
        ads.Update(AdMediation.VideoSeconds);
        Assert.Equal(0, f.Gm.ReportPanel);
        Assert.Equal("1:59", f.Gm.game_timer_txt!.text);

        // a disabled controller no longer hears the service
        f.Gm.reward_no = 2;
        f.Gm.Enabled = false;
        // The first video has been used, so the service gets another full load time before the
        // next one is shown.
        ads.Update(AdMediation.LoadSeconds + 0.1f);
        ads.ShowRewardedVideo(0);
        ads.Update(AdMediation.VideoSeconds);
        // Paying a reward resets reward_no to 0, so the 2 still standing here shows that the
        // controller did not react.
        Assert.Equal(2, f.Gm.reward_no);
    }

    [Theory]
    [InlineData(false, 9)]
    [InlineData(true, 9)]
    public void RewardedVideoButtonWithoutAReadyVideoShowsTheNoVideoPanel(bool withService, int panel)
    {
        // A service that has been neither initialized nor updated has no video ready, so it must
        // lead to the same panel as having no service at all.
        AdMediation? ads = withService ? new AdMediation(SettingsStore.InMemory(), Log.Silent()) : null;
        using var f = new LevelFixture(OneParkTask, ads: ads).Playing();
        f.Gm.btnEvents("RewardedVideo");
        Assert.Equal(panel, f.Gm.ReportPanel);
        f.Gm.CloseVideoNotAvailable();
        Assert.Equal(2, f.Gm.ReportPanel);
    }

    /// <summary>
    /// The start wait runs on scaled time, so the 10 s of frames during the pause add nothing to
    /// it. One second before the pause and 1.9 s after it make 2.9 s, just short of the start; two
    /// more frames pass it.
    /// </summary>
    [Fact]
    public void PauseDuringTheStartWaitDelaysTheStartUntilContinue()
    {
        using var f = new LevelFixture(OneParkTask, levelTime: 180f).Started();
        f.Gm.btnEvents("ObjectiveOk");
        f.Frames(10);
        f.Gm.btnEvents("Pause");
        Assert.Equal(0f, f.E.Time.TimeScale);
        f.Frames(100);
        Assert.Equal(string.Empty, f.Gm.game_timer_txt!.text);
        Assert.False(f.Gm.check_steer);

        f.Gm.btnEvents("Continue");
        Assert.Equal(1f, f.E.Time.TimeScale);
        f.Frames(19);
        Assert.Equal(string.Empty, f.Gm.game_timer_txt.text);
        f.Frames(2);
        Assert.Equal("2:59", f.Gm.game_timer_txt.text);
        Assert.True(f.Gm.check_steer);
    }

    // levels before completing, the selected level, levels after, band element shown ("" = none)
    [Theory]
    [InlineData(8, 8, 9, "")]
    [InlineData(9, 9, 10, "3")]
    [InlineData(0, 0, 1, "0")]
    [InlineData(2, 2, 3, "1")]
    [InlineData(5, 5, 6, "2")]
    [InlineData(5, 3, 5, "1")]
    public void CompletionRaisesLevelsOnlyForTheHighestAndShowsTheBand(int before, int selected, int after, string shown)
    {
        using var f = new LevelFixture(OneParkTask, selectedLevel: selected, levelCount: 12,
            configure: x =>
            {
                x.Settings.SetInt("Levels", before);
                x.Settings.SetFloat("Cash", 1000.5f);
            }).Playing();
        f.Gm.GameComplete();
        Assert.Equal(after, f.Settings.GetInt("Levels"));
        // A replay pays too: with 5 levels done, finishing level 3 leaves the count at 5 but adds
        // 500 + 300, giving 1800.5.
        Assert.Equal(1000.5f + 500 + (100 * selected), f.Settings.GetFloat("Cash"));
        Assert.Equal(shown, ActiveNames(f.Gm.awards));
        Assert.Equal(shown, ActiveNames(f.Gm.awards_level_fail));
        Assert.Equal(shown, ActiveNames(f.Gm.award_time_up));
        Assert.Equal(shown, ActiveNames(f.Gm.companies));
        Assert.Equal(shown, ActiveNames(f.Gm.owners));
        // The dots lit run from 0 through the new count, because the level after the last finished
        // one is open as well: a count of 6 lights seven dots.
        Assert.Equal(string.Join(",", Enumerable.Range(0, after + 1)), ActiveNames(f.Gm.contents));
        Assert.Equal(ActiveNames(f.Gm.contents), ActiveNames(f.Gm.contents_level_fail));
        // The invariant culture keeps the decimal point in "1800.5" on a machine whose locale
        // writes a comma.
        Assert.Equal((1000.5f + 500 + (100 * selected)).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gm.gameEndCashTxt!.text);
    }

    // levels before, the selected level, the words under the dots at the start and after completing
    [Theory]
    [InlineData(0, 0, "1 of 15 levels unlocked", "2 of 15 levels unlocked")]
    [InlineData(5, 2, "6 of 15 levels unlocked", "6 of 15 levels unlocked")] // a replay unlocks nothing
    [InlineData(13, 13, "14 of 15 levels unlocked", "15 of 15 levels unlocked")]
    [InlineData(14, 14, "15 of 15 levels unlocked", "15 of 15 levels unlocked")] // the last level done: all of them, not 16
    public void TheProgressDotsSayHowManyLevelsAreUnlocked(int before, int selected, string atStart, string afterwards)
    {
        // The number shown is the levels done plus one, held at the level count: 13 done reads 14
        // of 15, and 14 done reads 15 of 15 both before and after the last level is finished.
        using var f = new LevelFixture(OneParkTask, selectedLevel: selected, levelCount: 15,
            configure: x => x.Settings.SetInt("Levels", before)).Playing();
        Assert.All(f.Gm.unlocked_texts, t => Assert.Equal(atStart, t!.text));
        f.Gm.GameComplete();
        Assert.All(f.Gm.unlocked_texts, t => Assert.Equal(afterwards, t!.text));
        // the count in words is the count of dots lit
        int lit = f.Gm.contents.Count(c => c!.ActiveSelf);
        // The trailing " of " makes the whole number match, so a count of 1 would not pass against
        // "15 of 15".
        Assert.StartsWith(lit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of ", afterwards);
    }

    /// <summary>
    /// Level 11 ends on panel 8 where 0 and 10 end on panel 3. The end text is the time left: 100
    /// starts play at 99, and 5.5 s hold five more ticks, leaving 94, or "1:34".
    /// </summary>
    [Theory]
    [InlineData(10, 3)]
    [InlineData(11, 8)]
    [InlineData(0, 3)]
    public void CompletePanelDependsOnTheSelectedLevel(int selected, int panel)
    {
        using var f = new LevelFixture(OneParkTask, selectedLevel: selected, levelCount: 15, levelTime: 100f).Playing();
        f.Frames(55);
        f.Gm.GameComplete();
        Assert.Equal(panel, f.Gm.ReportPanel);
        Assert.Equal("1:34", f.Gm.gameEndTxt!.text);
        Assert.Equal("complete", f.Sounds[^1]);
        Assert.False(f.Gm.IsRepeating("gameTimer"));
    }

    /// <summary>
    /// Started() leaves the objectives unconfirmed, so all that is checked here comes from the
    /// scene start alone. The saved cash and level count have to be in the store by then.
    /// </summary>
    [Fact]
    public void SceneStartShowsObjectivesCashAndOwnerAndMarksFirstRun()
    {
        using var f = new LevelFixture(OneParkTask, selectedLevel: 1,
            configure: x =>
            {
                x.Settings.SetFloat("Cash", 1500f);
                x.Settings.SetInt("Levels", 4);
            }).Started();
        Assert.Equal(7, f.Gm.ReportPanel);
        Assert.Equal("1", ActiveNames(f.Gm.objective_dialouge));
        Assert.Equal("1500", f.Gm.gamePlayCash!.text);
        Assert.Equal("1", ActiveNames(f.Gm.owners));
        Assert.Equal(1, f.Settings.GetInt("FirstRun"));
        Assert.Equal(1, f.Gm.ReportLevel);
        Assert.Same(f.Gm, GameManager.instance);
    }

    [Fact]
    public void GameFailActsOnce()
    {
        using var f = new LevelFixture(OneParkTask).Playing();
        int sounds = f.Sounds.Count;
        f.Gm.GameFail();
        Assert.Equal(2, f.Gm.ReportPanel);
        Assert.False(f.Gm.IsRepeating("gameTimer"));
        // Putting the play panel back by hand makes a second failure visible: if it acted, panel 2
        // would open again and another sound would play.
        f.Gm.activatePanel(0);
        f.Gm.GameFail();
        Assert.Equal(0, f.Gm.ReportPanel);
        Assert.Equal(sounds + 1, f.Sounds.Count);
    }

    /// <summary>
    /// The scene column is the build index after the click, and -1 means the fixture's own scene
    /// has not given way to a numbered one. An unknown name still clicks but loads nothing.
    /// </summary>
    [Theory]
    [InlineData("Levels", 2, 0, 1)]
    [InlineData("Home", 1, 0, 1)]
    [InlineData("Next", -1, 1, 0)] // the game scene reloads with the next level
    [InlineData("Next", 2, 2, 1)] // after the last level "Next" leads to level selection
    [InlineData("Nope", -1, 0, 0)]
    public void SceneButtonsLoadTheirScene(string name, int scene, int selected, float scale)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ds-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Empty scenes are enough, since only the build index is checked; the number leading
            // each file name is the index expected.
            File.WriteAllText(Path.Combine(dir, "1-home.json"), "[]");
            File.WriteAllText(Path.Combine(dir, "2-levels.json"), "[]");
            // "Next" goes to level selection only from the last level, index 2 here, so that case
            // has to start there.
            int start = name == "Next" && scene == 2 ? 2 : 0;
            using var f = new LevelFixture(OneParkTask, selectedLevel: start, scenesDir: dir).Playing();
            // Time is stopped first, as on a paused or finished level, so the scale column shows
            // which buttons set it running again.
            f.E.Time.TimeScale = 0f;
            int sounds = f.Sounds.Count;
            f.Gm.btnEvents(name);
            Assert.Equal(sounds + 1, f.Sounds.Count);
            // The click asks for the scene; this step gives the load a frame to happen in before
            // the index is read.
            f.E.Step(0.1f);
            Assert.Equal(scene, f.E.Scene.BuildIndex);
            Assert.Equal(start == 2 ? 2 : selected, LevelSelection.current_level);
            Assert.Equal(scale, f.E.Time.TimeScale);
        }
        finally
        {
            // The fixture is disposed as the try block ends, so the level is gone before its scene
            // folder is deleted, even when an assertion fails.
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("buttons", 0)]
    [InlineData("steering", 1)]
    [InlineData("tilt", 2)]
    public void ControlModeButtonsStoreTheModeAndShowItsGroup(string name, int mode)
    {
        // The stored mode starts at 1, so the buttons and tilt cases have to overwrite it to pass.
        using var f = new LevelFixture(OneParkTask, configure: x => x.Settings.SetInt("Steer", 1)).Playing();
        f.Gm.control_selected_images = new[] { LevelFixture.Sprite("s0"), LevelFixture.Sprite("s1"), LevelFixture.Sprite("s2") };
        f.Gm.control_normal_images = new[] { LevelFixture.Sprite("n0"), LevelFixture.Sprite("n1"), LevelFixture.Sprite("n2") };
        var imgs = new DepotShift.Platform.UI.Image?[3];
        for (int i = 0; i < 3; i++)
        {
            imgs[i] = f.E.CreateObject("C" + i).AddComponent<DepotShift.Platform.UI.Image>();
        }

        f.Gm.controls_images = imgs;
        f.Gm.btnEvents(name);
        Assert.Equal(mode, f.Settings.GetInt("Steer"));
        Assert.Equal(mode.ToString(System.Globalization.CultureInfo.InvariantCulture), ActiveNames(f.Gm.fork_steer_inputs));
        Assert.Equal(ActiveNames(f.Gm.fork_steer_inputs), ActiveNames(f.Gm.other_steer_inputs));
        Assert.Equal(ActiveNames(f.Gm.fork_steer_inputs), ActiveNames(f.Gm.hinge_steer_inputs));
        for (int i = 0; i < 3; i++)
        {
            // The chosen mode takes the selected sprite and the others the normal one: mode 1
            // gives n0, s1, n2.
            Assert.Equal((i == mode ? "s" : "n") + i, imgs[i]!.sprite!.Name);
        }
    }

    [Fact]
    public void SceneStartSendsTheAnalyticsStartEvent()
    {
        Analytics analytics = Analytics.InMemory();
        analytics.Initialize();
        // Consent comes before the fixture starts, because the event is sent during the scene
        // start.
        analytics.SetConsent(true);
        using var f = new LevelFixture(OneParkTask, selectedLevel: 2, configure: x => x.E.SetService(analytics)).Started();
        AnalyticsEvent ev = Assert.Single(analytics.Events, e => e.Event == "progression");
        Assert.Equal(ProgressionStatus.Start, ev.Status);
        Assert.Equal("Level:", ev.Name);
        Assert.Equal(2, ev.Score);
    }

    /// <summary>
    /// The first two addresses are stored whole under the ad service's keys, while Link2 adds an
    /// app id to the store page prefix held for AppInfo.
    /// </summary>
    [Theory]
    [InlineData("moreapps", "https://more.example/apps")]
    [InlineData("RateUs", "https://rate.example/us")]
    [InlineData("Link2", "https://store.example/details?id=com.depotshift.citybus")]
    public void LinkButtonsOpenTheirAddresses(string name, string opened)
    {
        SettingsStore store = SettingsStore.InMemory();
        store.SetString(AdMediation.MoreAppsUrlKey, "https://more.example/apps");
        store.SetString(AdMediation.RateUsUrlKey, "https://rate.example/us");
        store.SetString(AppInfo.StorePageUrlKey, "https://store.example/details?id=");
        var urls = new RecordingUrlOpener();
        using var f = new LevelFixture(OneParkTask, configure: x =>
        {
            // Registered as UrlOpener and not under its own type, so code asking for a UrlOpener
            // gets the recorder and no browser opens.
            x.E.SetService<UrlOpener>(urls);
            x.E.SetService(new AppInfo(store, Path.GetTempPath()));
        }, ads: new AdMediation(store, Log.Silent())).Started();
        f.Gm.btnEvents(name);
        Assert.Equal(new[] { opened }, urls.Opened);
    }

    /// <summary>
    /// An empty store supplies no address. Both buttons must still play their click, hence two more
    /// sounds.
    /// </summary>
    [Fact]
    public void LinkButtonsWithoutAddressesOnlyClick()
    {
        var urls = new RecordingUrlOpener();
        using var f = new LevelFixture(OneParkTask, configure: x => x.E.SetService<UrlOpener>(urls),
            ads: new AdMediation(SettingsStore.InMemory(), Log.Silent())).Started();
        int sounds = f.Sounds.Count;
        f.Gm.btnEvents("moreapps");
        f.Gm.btnEvents("RateUs");
        Assert.Empty(urls.Opened);
        Assert.Equal(sounds + 2, f.Sounds.Count);
    }

    /// <summary>
    /// The controller itself is the status service, and its values are read live. 100 starts play
    /// at 99, and 20 frames take two more ticks, leaving 97; moving to the next task does not
    /// disturb the clock.
    /// </summary>
    [Fact]
    public void RunReportReadsLevelTaskPanelAndCountdown()
    {
        using var f = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park), new TaskEntry(CharacterState.truck, TaskType.Park) },
            selectedLevel: 1, levelTime: 100f).Playing();
        var status = f.E.GetService<DepotShift.Platform.Hosting.IGameStatus>();
        Assert.Same(f.Gm, status);
        f.Tm.nextTask();
        f.Frames(20);
        Assert.Equal((1, 1, 0, 97f, false), (status!.Level, status.Task, status.Panel, status.LevelTime, status.LevelOver));
        // Moving on from the last task completes the level.
        f.Tm.nextTask();
        Assert.Equal((3, true), (status.Panel, status.LevelOver));
        foreach (SceneObject? p in f.Gm.panels)
        {
            p!.SetActive(false);
        }

        Assert.Equal(-1, status.Panel);
    }
}
