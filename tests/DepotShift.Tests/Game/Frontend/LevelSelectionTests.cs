/*
 * Drives the level-selection scene (build index 2) through FrontendRig: the tests load it, step a
 * frame, act by taps, keys or direct calls, and read the widgets, settings and scene index that
 * result. The stored "Levels" value is the highest unlocked index: levels up to it can be played,
 * the next is offered for a video and later ones are locked. Progress is stored before the load,
 * because the opening state is derived from it. The selected level is a static that outlives a
 * rig, so a test must not rely on its value from before the load.
 */
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The level-selection scene as shipped: where it opens, the lock states, playing, scrolling and the video unlock.</summary>
[Collection("LevelStatics")]
public class LevelSelectionTests
{
    /// <summary>
    /// Joined directly to the object names in tap paths, so the trailing slash is needed.
    /// </summary>
    private const string Root = "LevelSelection/";

    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 4)]
    [InlineData(14, 14)]
    [InlineData(15, 14)] // every level done: "Levels" is one past the last, the screen opens on the last level
    public void Opens_on_the_highest_unlocked_level(int? levels, int opened)
    {
        using var rig = new FrontendRig();
        // With null the key stays absent, as before any progress is saved, and level 0 must open.
        if (levels is int l)
        {
            rig.Settings.SetInt(GameKeys.Levels, l);
        }

        // Plants a stale selection that no row expects, so the test fails if the screen keeps the
        // old static value instead of working out its own.
        LevelSelection.current_level = 9;
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        Assert.Equal(opened, LevelSelection.current_level);
        // Levels count from 0 in code and from 1 on screen: index 14 reads "15".
        Assert.Equal((opened + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.level_no!.text);
        Assert.Equal(screen.levelObjectiveTexts[opened], screen.objective_text!.text);
        Assert.True(screen.NextButtonObject!.ActiveSelf);
        Assert.Equal(15, screen.Content!.ChildCount);
        Assert.Equal(15, screen.level_info_images.Length);
        // Exactly one card mark (child 1 of the card) and one info image may be on, so all 15 are
        // checked and not just the opened one.
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(i == opened, screen.Content.GetChild(i).GetChild(1).ActiveSelf);
            Assert.Equal(i == opened, screen.level_info_images[i].ActiveSelf);
        }

        Assert.Equal(1, rig.Clicks); // opening ends in a click
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }

    /// <summary>
    /// With "Levels" at 4, levels 2 and 4 play, 5 = 4 + 1 is the video offer and 6 is locked. An
    /// absent key acts as 0, which makes level 1 the video offer.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "play")]
    [InlineData(null, 1, "video")]
    [InlineData(null, 2, "lock")]
    [InlineData(null, 14, "lock")]
    [InlineData(4, 2, "play")]
    [InlineData(4, 4, "play")]
    [InlineData(4, 5, "video")]
    [InlineData(4, 6, "lock")]
    public void Tapping_a_level_shows_its_lock_state(int? levels, int level, string shown)
    {
        using var rig = new FrontendRig();
        if (levels is int l)
        {
            rig.Settings.SetInt(GameKeys.Levels, l);
        }

        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        // Brings the card into view before the tap, with a frame for the strip to move. The
        // position runs from 0 to 1 over 15 cards, so card 6 is at 6 / 14 = 0.43.
        screen.scrol_rect!.horizontalNormalizedPosition = level / 14f;
        rig.Frame();
        rig.Tap(screen.Content!.GetChild(level));

        Assert.Equal(level, LevelSelection.current_level);
        // The three states exclude one another: whatever the row, one of these objects is on and
        // the other two are off.
        Assert.Equal(shown == "play", screen.NextButtonObject!.ActiveSelf);
        Assert.Equal(shown == "video", screen.RVImage!.ActiveSelf);
        Assert.Equal(shown == "lock", screen.LockImage!.ActiveSelf);
        SceneObject button = screen.Content.GetChild(level);
        // The card carries its own badges for the same state; a playable level shows neither.
        Assert.Equal(shown == "lock", button.FindChild("Lock")!.ActiveSelf);
        Assert.Equal(shown == "video", button.FindChild("Video")!.ActiveSelf);
        Assert.Equal(screen.levelObjectiveTexts[level], screen.objective_text!.text);
    }

    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(4, 4, true)]
    [InlineData(4, 5, false)]
    [InlineData(0, 3, false)]
    public void Select_plays_only_unlocked_levels(int levels, int level, bool plays)
    {
        using var rig = new FrontendRig();
        rig.Settings.SetInt(GameKeys.Levels, levels);
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        screen.btnEvents(level);
        // Counted after the level is chosen, so a click made by choosing it is not mistaken for
        // the one Select makes.
        int clicks = rig.Clicks;
        screen.Select();
        // The click is due even when the level is refused.
        Assert.Equal(clicks + 1, rig.Clicks);
        rig.Frame();
        // Scene 3 is the loading screen; staying on 2 means the locked level was refused. The
        // selection itself stands either way.
        Assert.Equal(plays ? 3 : 2, rig.SceneIndex);
        Assert.Equal(level, LevelSelection.current_level);
    }

    [Fact]
    public void Back_by_escape_returns_to_the_menu()
    {
        using var rig = new FrontendRig();
        rig.Load(2);
        rig.Frame();
        rig.PressKey(DepotShift.Platform.Input.Key.Escape);
        rig.Frame();
        Assert.Equal(1, rig.SceneIndex);
    }

    /// <summary>
    /// One press moves the strip by 0.09 and stops at the ends: 0.5 goes to 0.59 or 0.41, while
    /// 0.95 + 0.09 = 1.04 is held at 1 and 0.05 - 0.09 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.14f, 0f)]
    [InlineData(0.5f, 0.59f, 0.41f)]
    [InlineData(0.95f, 1f, 0.86f)]
    [InlineData(1f, 1f, 0.91f)]
    [InlineData(0f, 0.09f, 0f)]
    public void Right_scrolls_toward_later_levels_and_left_toward_earlier_within_the_ends(float start, float afterRight, float afterLeft)
    {
        using var rig = new FrontendRig();
        rig.Load(2);
        rig.Frame();
        ScrollView strip = Screen(rig).scrol_rect!;
        strip.horizontalNormalizedPosition = start;
        Screen(rig).scrolRectRightBtn();
        Assert.Equal(afterRight, strip.horizontalNormalizedPosition, 4);
        // Back to the start value, so the left press is not measured from where the right press
        // ended.
        strip.horizontalNormalizedPosition = start;
        Screen(rig).ScrolRectLeftBtn();
        Assert.Equal(afterLeft, strip.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Every_press_after_reaching_an_end_moves_the_strip_back()
    {
        using var rig = new FrontendRig();
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        ScrollView strip = screen.scrol_rect!;
        // Twenty presses of 0.09 add up to 1.8, well beyond the range. If the excess were
        // remembered, the first press to the left would show no movement; it has to give 1 - 0.09
        // = 0.91.
        for (int i = 0; i < 20; i++)
        {
            screen.scrolRectRightBtn();
        }

        Assert.Equal(1f, strip.horizontalNormalizedPosition);
        screen.ScrolRectLeftBtn();
        Assert.Equal(0.91f, strip.horizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// Key.None or a null pad button leaves that device out, so each row tries one input. The
    /// screen opens on "Levels", so Right from 4 selects 5 although it is still locked, while Left
    /// from 0 and Right from 14 stay where they are.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, null, 4, 5)]
    [InlineData(Key.Left, null, 4, 3)]
    [InlineData(Key.None, PadButton.DPadRight, 4, 5)]
    [InlineData(Key.None, PadButton.DPadLeft, 0, 0)]
    [InlineData(Key.Right, null, 14, 14)]
    public void Arrow_keys_and_the_pad_move_the_selection_between_cards(Key key, PadButton? pad, int levels, int selected)
    {
        using var rig = new FrontendRig();
        rig.Settings.SetInt(GameKeys.Levels, levels);
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        InputState input = rig.Engine.Input;
        // The press is fed by hand: begin the input frame, set the state, step the engine. The
        // same order then brings the release, so the key is down for exactly one step and the
        // selection should move by one card.
        input.BeginFrame();
        if (key != Key.None)
        {
            input.SetKey(key, true);
        }

        if (pad is PadButton b)
        {
            input.SetButton(b, true);
        }

        rig.Engine.Step(FrontendRig.Dt);
        input.BeginFrame();
        input.SetKey(key, false);
        if (pad is PadButton b2)
        {
            input.SetButton(b2, false);
        }

        rig.Engine.Step(FrontendRig.Dt);
        Assert.Equal(selected, LevelSelection.current_level);
        Assert.Equal((selected + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.level_no!.text);
        Assert.True(screen.Content!.GetChild(selected).GetChild(1).ActiveSelf);
        // The strip follows the selection: card 5 puts it at 5 / 14 = 0.357.
        Assert.Equal(selected / 14f, screen.scrol_rect!.horizontalNormalizedPosition, 3);
        Assert.Equal(selected <= levels, screen.NextButtonObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 2)]
    [InlineData(4, 5)]
    public void A_completed_video_unlocks_one_level_and_selects_it(int levels, int selectedBefore)
    {
        using var rig = new FrontendRig();
        rig.Settings.SetInt(GameKeys.Levels, levels);
        rig.Ads.Initialize(true);
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        // Selects the level just past the unlocked ones, the only one that offers a video.
        screen.btnEvents(levels + 1);
        // The video becomes available only after LoadSeconds; the extra 0.2 s keeps the rounding
        // of frame times from deciding the result.
        rig.Seconds(AdMediation.LoadSeconds + 0.2f);
        Assert.True(rig.Ads.IsRewardedVideoAvailable(0));
        rig.Tap(Root + "WatchVideo");
        Assert.True(rig.Ads.VideoPlaying);
        Assert.Equal(levels, rig.Settings.GetInt(GameKeys.Levels, 0)); // nothing before the video completes

        // Choosing another card while the video plays must not redirect the reward: with "Levels"
        // at 4 and card 2 chosen, level 5 is still the one unlocked and selected.
        screen.btnEvents(selectedBefore);
        rig.Seconds(AdMediation.VideoSeconds + 0.2f);
        Assert.Equal(levels + 1, rig.Settings.GetInt(GameKeys.Levels, 0));
        Assert.Equal(levels + 1, LevelSelection.current_level);
        Assert.True(screen.NextButtonObject!.ActiveSelf);
        Assert.False(screen.RVImage!.ActiveSelf);
    }

    // a damaged store: "Levels" negative or of another type still opens on a playable level 0, offers level 1 for a
    // video, and that video unlocks level 1
    [Theory]
    [InlineData("int", -3)]
    [InlineData("int", -1)]
    [InlineData("int", int.MinValue)]
    [InlineData("string", 0)]
    [InlineData("float", 2)]
    public void A_damaged_levels_value_still_plays_level_0(string kind, int value)
    {
        using var rig = new FrontendRig();
        switch (kind)
        {
            case "int":
                rig.Settings.SetInt(GameKeys.Levels, value);
                break;
            case "string":
                rig.Settings.SetString(GameKeys.Levels, "lots");
                break;
            default:
                // Stores 2.5 for the row's value 2, so the key exists but holds a float where an
                // int is expected.
                rig.Settings.SetFloat(GameKeys.Levels, value + 0.5f);
                break;
        }

        rig.Ads.Initialize(true);
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        Assert.Equal(0, LevelSelection.current_level);
        Assert.True(screen.NextButtonObject!.ActiveSelf);
        Assert.False(screen.LockImage!.ActiveSelf);
        Assert.False(screen.RVImage!.ActiveSelf);

        screen.btnEvents(1);
        Assert.True(screen.RVImage.ActiveSelf);
        rig.Seconds(AdMediation.LoadSeconds + 0.2f);
        screen.ShowRV();
        rig.Seconds(AdMediation.VideoSeconds + 0.2f);
        // The damaged value has to be replaced, not counted up: -3 + 1 would be -2 and leave level
        // 1 locked after the video.
        Assert.Equal(1, rig.Settings.GetInt(GameKeys.Levels, 0));
        Assert.Equal(1, LevelSelection.current_level);

        // Goes back to level 0 to show that it can still be started after the repair.
        screen.btnEvents(0);
        screen.Select();
        rig.Frame();
        Assert.Equal(3, rig.SceneIndex);
    }

    [Theory]
    [InlineData(false, false)] // no ad service
    [InlineData(true, true)]   // the service has no video to give
    public void No_video_shows_the_message_and_changes_nothing(bool adsPresent, bool videoUnavailable)
    {
        // The store is filled before the rig is built, because the rig receives both it and the
        // presence of the ad service through its constructor.
        var store = SettingsStore.InMemory();
        store.SetInt(GameKeys.Levels, 2);
        if (videoUnavailable)
        {
            store.SetInt(AdMediation.VideoUnavailableKey, 1);
        }

        using var rig = new FrontendRig(store, adsPresent);
        rig.Ads.Initialize(true);
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        // "Levels" is 2, so level 3 is the one offering a video and the WatchVideo button is there
        // to tap.
        screen.btnEvents(3);
        // The full loading time passes first, so a missing video comes from the setup and not from
        // asking too early.
        rig.Seconds(AdMediation.LoadSeconds + 0.2f);
        rig.Tap(Root + "WatchVideo");
        Assert.True(screen.VideoNotAvailablePanel!.ActiveSelf);
        Assert.False(rig.Ads.VideoPlaying);
        rig.Tap(Root + "VideoNotAvailable/Window/Close");
        Assert.False(screen.VideoNotAvailablePanel.ActiveSelf);
        Assert.Equal(2, rig.Settings.GetInt(GameKeys.Levels, 0));
    }

    [Fact]
    public void Leaving_the_screen_unsubscribes_from_the_video_notification()
    {
        using var rig = new FrontendRig();
        rig.Settings.SetInt(GameKeys.Levels, 1);
        rig.Ads.Initialize(true);
        rig.Load(2);
        rig.Frame();
        // Deactivating the object stands for leaving the screen. The video is then shown through
        // the ad service itself, so it completes with no screen open; a handler left behind would
        // raise "Levels" from 1 to 2.
        Screen(rig).Object.SetActive(false);
        rig.Seconds(AdMediation.LoadSeconds + 0.2f);
        rig.Ads.ShowRewardedVideo(0);
        rig.Seconds(AdMediation.VideoSeconds + 0.2f);
        Assert.Equal(1, rig.Settings.GetInt(GameKeys.Levels, 0));
    }

    [Fact]
    public void Cards_show_the_stars_and_best_time_of_finished_levels()
    {
        using var rig = new FrontendRig();
        rig.Settings.SetInt(GameKeys.Levels, 3);
        rig.Settings.SetInt("Stars0", 3);
        // 95.4 s must read 1:36, the part second counted up to 96 = 60 + 36; the 141 s below reads
        // 2:21.
        rig.Settings.SetFloat("BestTime0", 95.4f);
        rig.Settings.SetInt("Stars1", 2);
        rig.Settings.SetFloat("BestTime1", 141f);
        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        (int Lit, string? Best)[] expected = { (3, "1:36"), (2, "2:21"), (0, null), (0, null) };
        // Covers two finished levels and two that are unlocked but have no record, which must show
        // neither stars nor time.
        for (int i = 0; i < expected.Length; i++)
        {
            SceneObject card = screen.Content!.GetChild(i);
            // Child 4 of a card is the row of stars and child 5 the best time. Both are reached by
            // index, so reordering the card's children breaks this test.
            SceneObject row = card.GetChild(4);
            Assert.Equal(expected[i].Lit > 0, row.ActiveSelf);
            for (int s = 0; s < 3; s++)
            {
                Rgba c = row.GetChild(s).GetComponent<Image>()!.color;
                // An unlit star stays in the row and differs only by its alpha. This is checked
                // for hidden rows too, where no star may be lit.
                Assert.Equal(s < expected[i].Lit, c.A > 0.9f);
            }

            Assert.Equal(expected[i].Best != null, card.GetChild(5).ActiveSelf);
            if (expected[i].Best is string best)
            {
                Assert.Equal(best, card.GetChild(5).GetComponent<Text>()!.text);
            }
        }
    }

    /// <summary>
    /// The par itself is the limit for 3 stars and twice the par the limit for 2: a par of 60 s
    /// gives 1:00 and 2:00. A par of 0 means none is set, so only the 1 star for finishing is
    /// promised. With 3 stars the time to beat is the player's own best.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f, "Not finished yet      No par time yet: finishing gives 1 star")]
    [InlineData(60f, 0, 0f, "Not finished yet      Beat 2:00 for 2 stars, 1:00 for 3")]
    [InlineData(60f, 2, 75f, "Best 1:15   2 stars      Beat 1:00 for 3 stars")]
    [InlineData(60f, 3, 50f, "Best 0:50   3 stars      All 3 stars: beat 0:50 for a new best")]
    public void The_selected_level_shows_its_record_and_the_time_to_beat(float par, int stars, float best, string shown)
    {
        using var rig = new FrontendRig();
        rig.Settings.SetInt(GameKeys.Levels, 2);
        // With no stars the record keys stay absent, which is what makes a level count as not
        // finished.
        if (stars > 0)
        {
            rig.Settings.SetInt("Stars1", stars);
            rig.Settings.SetFloat("BestTime1", best);
        }

        rig.Load(2);
        rig.Frame();
        LevelSelection screen = Screen(rig);
        // Replaces the scene's own par times, so the expected text does not depend on them. This
        // must precede btnEvents, which refreshes the record line for the chosen level.
        screen.levelParTimes = new float[15];
        screen.levelParTimes[1] = par;
        screen.btnEvents(1);
        Assert.Equal(shown, screen.record_text!.text);
    }

    /// <summary>
    /// Searches the current scene, so it is valid only while level selection is the one loaded.
    /// </summary>
    private static LevelSelection Screen(FrontendRig rig) => rig.Engine.Scene.FindComponent<LevelSelection>()!;
}
