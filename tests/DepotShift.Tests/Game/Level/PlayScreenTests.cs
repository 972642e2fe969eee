/*
 * Drives a level through the fixture and checks what the player would read on screen. A test adds
 * its extra widgets in the configure callback, brings the level to Started (before the objective
 * is confirmed) or Playing, then acts through button events, input, truck movement or direct task
 * calls. Fixture frames last 0.1 s, so frame counts double as a clock. The panel number in
 * ReportPanel, the time scale and the captions are read back from the same game manager that
 * handled the action.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Level;

/// <summary>What the play screen tells the player: the offer's reason, the start countdown, the time left, pause by key,
/// the minimap's goal, the forklift's gear display and the fuel bar after a refill.</summary>
[Collection("LevelStatics")]
public sealed class PlayScreenTests
{
    private static readonly TaskEntry[] OneParkTask = { new(CharacterState.truck, TaskType.Park) };

    /// <summary>
    /// Nests the text two levels below panel 5, so the game has to find it inside the window. It
    /// starts with wording that names no reason, so a match in the test proves the line was
    /// rewritten.
    /// </summary>
    private static Text AddOfferLine(LevelFixture f)
    {
        var window = new SceneObject("Window");
        window.SetParent(f.Gm.panels[5], false);
        var line = new SceneObject("Offer");
        line.SetParent(window, false);
        Text t = line.AddComponent<Text>();
        t.text = "Watch a short video to continue";
        return t;
    }

    [Theory]
    [InlineData("time", 2, "Time is up")]
    [InlineData("fuel", 3, "ran out of fuel")]
    [InlineData("box", 1, "box fell onto the road")]
    public void The_video_offer_says_why_it_appeared(string loss, int reward, string reason)
    {
        Text? line = null;
        // Only the time case gets a 2 s level. The 30 frames below last 3 s, enough to run it out,
        // while the 180 s of the other cases stays far from its end.
        using var f = new LevelFixture(OneParkTask, levelTime: loss == "time" ? 2f : 180f, configure: x =>
        {
            line = AddOfferLine(x);
            x.Gm.is_reward_loaded = true;
            // With 5 units of fuel, the 10 unit move in the fuel case empties the tank. The truck
            // stands still in the other cases, so fuel cannot be what opens their offer.
            x.Tm.vehicals[1].currenFuelLevel = 5f;
        });
        f.Playing();
        if (loss == "fuel")
        {
            f.Truck.Object.Position += new Vector3(10f, 0f, 0f);
        }
        else if (loss == "box")
        {
            // what a box touching the road does with a video ready
            f.Gm.reward_no = 1;
            f.Gm.activatePanel(5);
        }

        f.Frames(30);
        Assert.Equal(5, f.Gm.ReportPanel);
        Assert.Equal(reward, f.Gm.reward_no);
        Assert.Contains(reason, line!.text);
    }

    /// <summary>
    /// Leaves the fade object switched off after adding the overlay, so finding it active later
    /// shows that the countdown switched it on.
    /// </summary>
    private static FadeOverlay AddFade(LevelFixture f)
    {
        FadeOverlay o = f.Gm.fade_obj!.AddComponent<FadeOverlay>();
        f.Gm.fade_obj.SetActive(false);
        return o;
    }

    [Fact]
    public void The_level_fades_in_under_a_three_two_one_before_play()
    {
        FadeOverlay? fade = null;
        using var f = new LevelFixture(OneParkTask, configure: x => fade = AddFade(x));
        f.Started();
        f.Gm.btnEvents("ObjectiveOk");
        // The captions and alphas fit a linear fade over three seconds: at 0.1 s "3" and nearly
        // opaque, at 1.1 s "2" with 1 - 1.1/3 = 0.63, at 2.2 s "1" with 0.27, and past 3 s the
        // overlay is off and play begins.
        f.Frames(1);
        Assert.True(f.Gm.fade_obj!.ActiveSelf);
        Assert.Equal("3", fade!.caption);
        Assert.True(fade.Alpha > 0.9f);

        f.Frames(10); // 1.1 s
        Assert.Equal("2", fade.caption);
        Assert.InRange(fade.Alpha, 0.55f, 0.7f);

        // a pause holds the countdown where it is, with the overlay out of the pause panel's way
        f.Gm.btnEvents("Pause");
        // Two seconds pass while paused. Added to the 1.1 s already counted they would have
        // finished the countdown, so the "2" seen after continuing proves that it was held.
        f.Frames(20);
        Assert.Equal(string.Empty, fade.caption);
        Assert.False(fade.BlocksPointer);
        f.Gm.btnEvents("Continue");
        f.Frames(1);
        Assert.Equal("2", fade.caption);
        Assert.InRange(fade.Alpha, 0.5f, 0.7f);

        f.Frames(10); // 2.2 s
        Assert.Equal("1", fade.caption);
        Assert.True(fade.Alpha < 0.3f);
        // The level timer stays blank during the countdown and gets its first text once play
        // begins, which the last assertion checks.
        Assert.Equal(string.Empty, f.Gm.game_timer_txt!.text);

        f.Frames(10);
        Assert.False(f.Gm.fade_obj.ActiveSelf);
        Assert.NotEqual(string.Empty, f.Gm.game_timer_txt.text);
    }

    /// <summary>
    /// Presses for one step and releases for the next. BeginFrame comes before each change so that
    /// the step sees it as a new press or release; without the release, a second Tap would not
    /// register as a fresh press. The pad cases pass Key.None, and the keyboard cases leave the pad
    /// alone.
    /// </summary>
    private static void Tap(LevelFixture f, Key key, PadButton? pad)
    {
        InputState input = f.E.Input;
        input.BeginFrame();
        input.SetKey(key, true);
        if (pad is PadButton b)
        {
            input.SetButton(b, true);
        }

        f.E.Step(0.1f);
        input.BeginFrame();
        input.SetKey(key, false);
        if (pad is PadButton up)
        {
            input.SetButton(up, false);
        }

        f.E.Step(0.1f);
    }

    [Theory]
    [InlineData(Key.Escape, null)]
    [InlineData(Key.None, PadButton.Start)]
    public void Esc_or_start_pauses_the_countdown_and_continuing_resumes_it(Key key, PadButton? pad)
    {
        FadeOverlay? fade = null;
        using var f = new LevelFixture(OneParkTask, configure: x => fade = AddFade(x));
        f.Started();
        f.Gm.btnEvents("ObjectiveOk");
        // The pause comes at 1.1 s. The two taps add at most 0.2 s of running time between them,
        // so ten frames after resuming the count is still inside "1", and ten more carry it past 3
        // s.
        f.Frames(11); // 1.1 s in: "2"
        Assert.Equal("2", fade!.caption);

        Tap(f, key, pad);
        Assert.Equal(1, f.Gm.ReportPanel);
        Assert.Equal(0f, f.E.Time.TimeScale);
        f.Frames(40); // 4 s paused: the start would have come by now
        Assert.Equal(1, f.Gm.ReportPanel);
        Assert.True(f.Gm.fade_obj!.ActiveSelf);
        Assert.Equal(string.Empty, f.Gm.game_timer_txt!.text);

        // the same key continues, and the countdown picks up where it was held
        Tap(f, key, pad);
        Assert.Equal(0, f.Gm.ReportPanel);
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.Equal("2", fade.caption);
        f.Frames(10);
        Assert.Equal("1", fade.caption);
        f.Frames(10);
        Assert.False(f.Gm.fade_obj.ActiveSelf);
        Assert.NotEqual(string.Empty, f.Gm.game_timer_txt.text);
    }

    [Theory]
    [InlineData(132f, "2:12")]
    [InlineData(55f, "0:55")]
    [InlineData(600f, "10:00")]
    public void The_complete_panel_shows_the_time_left_as_minutes_and_seconds(float left, string shown)
    {
        using var f = new LevelFixture(OneParkTask, levelTime: 700f).Playing();
        // Sets the remaining time directly and completes the one-task level with no frame in
        // between, so nothing is taken off it: 132 s gives 2 * 60 + 12, shown as "2:12". Seconds
        // are padded to two digits, minutes are not.
        f.Gm.currentLevel.level_time = left;
        f.Tm.nextTask();
        Assert.Equal(3, f.Gm.ReportPanel);
        Assert.Equal(shown, f.Gm.gameEndTxt!.text);
    }

    [Theory]
    [InlineData(Key.Escape, null)]
    [InlineData(Key.None, PadButton.Start)]
    public void Esc_or_start_closes_the_pause_panel(Key key, PadButton? pad)
    {
        using var f = new LevelFixture(OneParkTask).Playing();
        f.Gm.btnEvents("Pause");
        f.Frames(2);
        Assert.Equal(1, f.Gm.ReportPanel);
        Assert.Equal(0f, f.E.Time.TimeScale);

        InputState input = f.E.Input;
        input.BeginFrame();
        input.SetKey(key, true);
        if (pad is PadButton b)
        {
            input.SetButton(b, true);
        }

        // The step takes effect although the time scale is 0, so the pause key must be read
        // independently of scaled game time.
        f.E.Step(0.1f);
        Assert.Equal(0, f.Gm.ReportPanel);
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void The_minimap_goal_follows_the_task_box_then_its_marker()
    {
        // A box task comes first because its marker starts hidden, which leaves the box itself as
        // the goal. The park task after it has no box, so the goal there is its marker.
        using var f = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1), new TaskEntry(CharacterState.truck, TaskType.Park) }).Playing();
        Minimap map = f.Gm.map_target!;
        SceneObject box = f.Boxes[0][0];
        Assert.Same(box, map.goal);

        f.Markers[0].SetActive(true); // the forks reached the box: the drop spot comes up
        // The goal is refreshed as frames run, so each change needs one step before it can be
        // read.
        f.Frames(1);
        Assert.Same(f.Markers[0], map.goal);

        f.Tm.nextTask();
        f.Frames(1);
        Assert.Same(f.Markers[1], map.goal);

        f.Gm.btnEvents("Pause");
        f.Frames(1);
        Assert.Null(map.goal);
    }

    /// <summary>
    /// Sprite 1 and lamp 1 belong to forward. Gears 0 and -1 both show sprite 2 and lamp 0, so the
    /// forklift has no separate display for them. The test first sets 1 - |gear|, which is 1 for
    /// gear 0 and 0 for gears 1 and -1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, true)]
    [InlineData(1, 1, true, false)]
    [InlineData(-1, 2, false, true)]
    public void The_forklift_gear_shows_on_its_lamps_and_the_gear_display(int gear, int sprite, bool forwardLamp, bool reverseLamp)
    {
        using var f = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1) }).Playing();
        f.Gm.setForkGear(1 - Math.Abs(gear)); // from the other gear
        f.Gm.setForkGear(gear);
        Assert.Same(f.Gm.truck_gearSprites[sprite], f.Gm.truck_gearImage!.sprite);
        Assert.Equal(forwardLamp, f.Gm.fork_gear_images[1]!.Enabled);
        Assert.Equal(reverseLamp, f.Gm.fork_gear_images[0]!.Enabled);
    }

    /// <summary>
    /// The bar shows fuel divided by a tank of 300: 110 / 300 = 0.3667, compared to three decimals.
    /// No frame runs after Playing, so the fill must already be set when the truck is handed over,
    /// and neither level is low enough to start the blinking.
    /// </summary>
    [Theory]
    [InlineData(110f, 0.3667f)]
    [InlineData(300f, 1f)]
    public void Taking_over_the_truck_shows_its_tank_before_it_moves(float fuel, float shown)
    {
        using var f = new LevelFixture(OneParkTask, configure: x => x.Tm.vehicals[1].currenFuelLevel = fuel).Playing();
        Assert.Equal(shown, f.Gm.fuelFiller!.fillAmount, 3);
        Assert.False(f.Gm.effect);
    }

    [Fact]
    public void Blinking_stops_once_the_tank_is_filled_by_the_video()
    {
        using var f = new LevelFixture(OneParkTask, configure: x =>
        {
            x.Tm.vehicals[1].currenFuelLevel = 60f;
            x.Gm.is_reward_loaded = true;
        }).Playing();
        // Fuel is drained by distance, so moving the truck's position stands for driving. After
        // these two moves the bar is blinking, and the 45 units further down bring the total to 65
        // against 60 units of fuel, which empties the tank.
        f.Truck.Object.Position += new Vector3(10f, 0f, 0f);
        f.Frames(10);
        f.Truck.Object.Position += new Vector3(10f, 0f, 0f);
        f.Frames(10);
        Assert.True(f.Gm.effect);

        f.Truck.Object.Position += new Vector3(45f, 0f, 0f); // empty
        f.Frames(10);
        Assert.Equal(5, f.Gm.ReportPanel);
        f.Gm.videoComplete();
        Assert.Equal(1f, f.Gm.fuelFiller!.fillAmount);
        Assert.False(f.Gm.parking_pointer!.ActiveSelf);
        // Blinking switches the bar's Enabled flag on and off, so a single check could land on a
        // visible phase. Looking at each of 30 frames, 3 s in all, rules that out.
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            Assert.True(f.Gm.fuelFiller.Enabled);
        }

        Assert.False(f.Gm.effect);
    }
}
