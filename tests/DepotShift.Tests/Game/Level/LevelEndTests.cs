/*
 * Plays single-task levels and checks how they start and end: what is paid, which panel shows and
 * which timers still run. The tests build their scene with LevelFixture, several through
 * TruckLevel, then move it on with simulated frames, button events and direct calls such as
 * nextTask and GameFail. Results are read from the settings store, the recorded sound names and
 * ReportPanel, where 0 is play, 2 failure, 3 completion, 5 the video offer and 9 the no-video
 * panel. The fixture writes static state, so the class joins the LevelStatics collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;

namespace DepotShift.Tests.Game.Level;

/// <summary>How a level ends: paid once, never both failed and complete, and no video offer hiding another.</summary>
[Collection("LevelStatics")]
public sealed class LevelEndTests
{
    /// <summary>
    /// With a single task, one nextTask call already finishes the level.
    /// </summary>
    private static readonly TaskEntry[] OneParkTask = { new(CharacterState.truck, TaskType.Park) };

    /// <summary>
    /// The fuel and settings go in through configure, which runs before the scene objects join the
    /// engine, so the first frame already sees them. Index 1 in vehicals is the truck. The level is
    /// returned past its 3-second start, with play running.
    /// </summary>
    private static LevelFixture TruckLevel(float levelTime = 180f, float fuel = 300f, bool rewardLoaded = true) =>
        new LevelFixture(OneParkTask, levelTime: levelTime, configure: x =>
        {
            x.Tm.vehicals[1].currenFuelLevel = fuel;
            x.Gm.is_reward_loaded = rewardLoaded;
            x.Settings.SetInt("Levels", 0);
            x.Settings.SetFloat("Cash", 0f);
        }).Playing();

    /// <summary>
    /// Jumps the truck along X by setting its position, with no physics. With 10 units of fuel, a
    /// jump of 10 brings up the empty-tank offer within a second of frames.
    /// </summary>
    private static void Drive(LevelFixture f, float dx) => f.Truck.Object.Position += new Vector3(dx, 0, 0);

    private static int Count(List<string> sounds, string name) => sounds.FindAll(s => s == name).Count;

    [Fact]
    public void FinishingTheLastTaskTwicePaysOnce()
    {
        using LevelFixture f = TruckLevel();
        f.Tm.nextTask();
        // The second nextTask and the direct GameComplete both arrive after completion and must
        // change nothing. The fixture pays 500 for level 0, so a second payment would show as 1000
        // and Levels as 2.
        f.Tm.nextTask();
        f.Gm.GameComplete();
        Assert.Equal(500f, f.Settings.GetFloat("Cash"));
        Assert.Equal(1, f.Settings.GetInt("Levels"));
        Assert.Equal(1, Count(f.Sounds, "complete"));
        Assert.Equal(3, f.Gm.ReportPanel);
    }

    // how the level was lost before the staff routine finishes the last task late
    [Theory]
    [InlineData("GameFail")]
    [InlineData("Cross")]
    [InlineData("CloseVideoNotAvailable")]
    public void ALateLastTaskAfterAFailureNeitherCompletesNorPays(string how)
    {
        using LevelFixture f = TruckLevel(levelTime: 2f);
        if (how == "GameFail")
        {
            f.Gm.GameFail();
        }
        else
        {
            // 25 frames of 0.1 s are 2.5 s, enough to use up the 2-second level.
            f.Frames(25); // time up: the video offer
            Assert.Equal(5, f.Gm.ReportPanel);
            if (how == "Cross")
            {
                f.Gm.btnEvents("Cross");
            }
            else
            {
                f.Gm.btnEvents("RewardedVideo"); // no video service: the no-video panel
                Assert.Equal(9, f.Gm.ReportPanel);
                f.Gm.CloseVideoNotAvailable();
            }
        }

        Assert.Equal(2, f.Gm.ReportPanel);
        // The task and a video both finish late, once the failure panel is up. Neither may reopen
        // the level, so panel, cash, Levels and sounds are all checked afterwards.
        f.Tm.nextTask();
        f.Gm.videoComplete();
        Assert.Equal(2, f.Gm.ReportPanel);
        Assert.Equal(0, f.Settings.GetInt("Levels"));
        Assert.Equal(0f, f.Settings.GetFloat("Cash"));
        Assert.Equal(0, Count(f.Sounds, "complete"));
    }

    /// <summary>
    /// The player finishes while the time-up offer is open, so the answer to the offer decides:
    /// watching gives panel 3 with 500 cash and one level, declining gives panel 2 and nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void ALastTaskFinishedDuringTheTimeUpOfferWaitsForTheOffer(bool watched, int panel)
    {
        using LevelFixture f = TruckLevel(levelTime: 2f);
        f.Frames(25);
        Assert.Equal(5, f.Gm.ReportPanel);
        f.Tm.nextTask();
        Assert.Equal(5, f.Gm.ReportPanel); // held while the offer is up
        Assert.Equal(0f, f.Settings.GetFloat("Cash"));

        if (watched)
        {
            f.Gm.videoComplete();
        }
        else
        {
            f.Gm.btnEvents("Cross");
        }

        Assert.Equal(panel, f.Gm.ReportPanel);
        Assert.Equal(watched ? 500f : 0f, f.Settings.GetFloat("Cash"));
        Assert.Equal(watched ? 1 : 0, f.Settings.GetInt("Levels"));
        // The end must be final: the countdown is stopped, and neither two more seconds of frames
        // nor a late GameFail may replace the panel.
        Assert.False(f.Gm.IsRepeating("gameTimer"));
        f.Frames(20);
        Assert.Equal(panel, f.Gm.ReportPanel);
        f.Gm.GameFail();
        Assert.Equal(panel, f.Gm.ReportPanel);
    }

    /// <summary>
    /// Both losses happen in each case and only their order differs. In these checks reward_no 3
    /// goes with the fuel offer and 2 with the time offer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyTankAndTimeUpEachGetTheirVideoInEitherOrder(bool fuelFirst)
    {
        using LevelFixture f = TruckLevel(levelTime: 4f, fuel: 10f);
        if (fuelFirst)
        {
            Drive(f, 10f);
            f.Frames(10);
            Assert.Equal((5, 3), (f.Gm.ReportPanel, f.Gm.reward_no));
            f.Frames(40); // the countdown runs out while the fuel offer is up
        }
        else
        {
            // 4.5 s uses up the 4-second level while the truck stands still, so the time offer
            // comes first; the jump then empties the tank behind it.
            f.Frames(45);
            Assert.Equal((5, 2), (f.Gm.ReportPanel, f.Gm.reward_no));
            Drive(f, 10f);
            f.Frames(12);
        }

        Assert.True(f.Gm.game_fail);
        Assert.False(f.Tm.IsRepeating("fuelConsumption"));

        // One video settles one loss. The panel number stays 5 because the remaining offer takes
        // its place, and only the second video brings play back.
        f.Gm.videoComplete();
        Assert.Equal(5, f.Gm.ReportPanel); // the other loss is still offered
        f.Gm.videoComplete();
        Assert.Equal((0, 0), (f.Gm.ReportPanel, f.Gm.reward_no));
        // The tank is filled to the truck's maxFuel of 300, not back to the 10 it started with.
        Assert.Equal(300f, f.Tm.vehicals[1].currenFuelLevel);
        Assert.False(f.Gm.game_fail);
        f.Frames(20);
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        Assert.True(f.Gm.IsRepeating("gameTimer"));
        // The level began with 4 s, so a value above 100 can only come from time granted by the
        // video.
        Assert.True(f.Gm.ReportLevelTime > 100f);
        Assert.Equal(0, f.Gm.ReportPanel);
    }

    [Fact]
    public void DecliningTheSecondOfTwoOffersFailsTheLevel()
    {
        using LevelFixture f = TruckLevel(levelTime: 3f, fuel: 10f);
        Drive(f, 10f);
        // 4 s covers both losses: the jump has emptied the tank and the 3-second level has run
        // out. Accepting one video therefore still leaves an offer to decline.
        f.Frames(40);
        f.Gm.videoComplete();
        Assert.Equal(5, f.Gm.ReportPanel);
        f.Gm.btnEvents("Cross");
        Assert.Equal(2, f.Gm.ReportPanel);
        f.Gm.videoComplete();
        f.Tm.nextTask();
        Assert.Equal(2, f.Gm.ReportPanel);
        Assert.Equal(0f, f.Settings.GetFloat("Cash"));
    }

    [Fact]
    public void TheSecondObjectiveOkStartsNoSecondCountdown()
    {
        // Uses Started rather than Playing, because the test has to press ObjectiveOk itself.
        using var f = new LevelFixture(OneParkTask, levelTime: 100f).Started();
        f.Gm.btnEvents("ObjectiveOk");
        f.Frames(5);
        f.Gm.btnEvents("ObjectiveOk");
        // With the 5 frames before, this makes 6.1 s since the first press: 3 s of start, then
        // ticks at about 3, 4, 5 and 6 s. A second countdown would take off more than those four
        // seconds.
        f.Frames(26 + 30);
        Assert.Equal(100f - 1f - 3f, f.Gm.ReportLevelTime); // one tick at once, then one a second
        Assert.Equal("1:36", f.Gm.game_timer_txt!.text);
        // Both presses click, so the second one did arrive and was not simply lost.
        Assert.Equal(2, Count(f.Sounds, "click"));
    }

    // "Levels" at scene start: the band shown on every band display, and the progress markers shown
    [Theory]
    [InlineData(0, "0")]
    [InlineData(4, "1")]
    [InlineData(6, "2")]
    [InlineData(9, "")]
    [InlineData(12, "3")]
    public void BandDisplaysFollowTheSavedLevelsFromTheStart(int levels, string band)
    {
        // Levels is stored before the first frame, since the displays are set up from it at scene
        // start.
        using var f = new LevelFixture(OneParkTask, configure: x => x.Settings.SetInt("Levels", levels)).Started();
        foreach (SceneObject?[] items in new[] { f.Gm.awards, f.Gm.awards_level_fail, f.Gm.award_time_up, f.Gm.companies, f.Gm.owners })
        {
            Assert.Equal(band, Shown(items));
        }

        // Markers 0 up to the saved level are on, so 4 gives "0,1,2,3,4". The cap of 14 is the
        // last index of the 15 markers the fixture builds.
        string upTo = string.Join(",", Enumerable.Range(0, Math.Min(levels, 14) + 1));
        Assert.Equal(upTo, Shown(f.Gm.contents_level_fail));
        Assert.Equal(upTo, Shown(f.Gm.contents_award_timeup));
    }

    [Fact]
    public void TheFadeCoversTheThreeSecondStartAndLiftsWhenPlayBegins()
    {
        using var f = new LevelFixture(OneParkTask).Started();
        var fade = f.Gm.fade_obj!.AddComponent<Animator>();
        // Hides the fade first, so that seeing it active after ObjectiveOk proves the button
        // switched it on.
        f.Gm.doFade(false);
        Assert.False(f.Gm.fade_obj.ActiveSelf);
        f.Gm.btnEvents("ObjectiveOk");
        Assert.True(f.Gm.fade_obj.ActiveSelf);
        Assert.True(fade.GetBool("Fade"));
        // 2.9 s is just inside the 3-second start; the two frames after the next check carry it to
        // 3.1 s, just past it.
        f.Frames(29);
        Assert.True(fade.GetBool("Fade"));
        f.Frames(2);
        Assert.False(f.Gm.fade_obj.ActiveSelf);
        Assert.False(fade.GetBool("Fade"));
    }

    /// <summary>
    /// Lists the indexes of the active objects, joined by commas: "1" when only the second is on,
    /// an empty string when none is. Comparing the whole list also catches an extra object left on.
    /// </summary>
    private static string Shown(SceneObject?[] items)
    {
        var on = new List<int>();
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i]!.ActiveSelf)
            {
                on.Add(i);
            }
        }

        return string.Join(",", on);
    }
}
