/*
 * Checks the settings rows, the key rebinding list and their control by pointer, keyboard and pad,
 * mostly in the shipped main menu. Key and Pad feed the engine input frame by frame, Press builds
 * on Key, and Keys plays a short script of such presses, so a test reads as the player's key
 * sequence. Results are read back both from the stored settings and from the labels on screen. Two
 * tests use a LevelFixture instead of the menu, because the pause panel's events and the pause on
 * lost focus need a running level.
 */
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The settings menu as shipped in the main menu: each row writes its key at once and shows the stored value.</summary>
[Collection("LevelStatics")]
public sealed class SettingsMenuTests
{
    /// <summary>
    /// Common start of the row paths; tests append the row and its button, as in
    /// "Sensitivity/More".
    /// </summary>
    private const string Rows = "MainMenu/SettingsPanel/Window/";

    [Theory]
    [InlineData("Sensitivity/More", "SteerSensitivity", 1.1f, "1.1x")]
    [InlineData("Sensitivity/Less", "SteerSensitivity", 0.9f, "0.9x")]
    [InlineData("Master/Less", "MasterVolume", 0.9f, "90%")]
    [InlineData("Effects/Less", "EffectsVolume", 0.9f, "90%")]
    [InlineData("Fullscreen/Change", "Fullscreen", 1f, "On")]
    [InlineData("VSync/Change", "VSync", 0f, "Off")]
    [InlineData("Fps/Change", "ShowFps", 1f, "On")]
    [InlineData("Minimap/Change", "Minimap", 0f, "Off")]
    [InlineData("Quality/Change", "Quality", 0f, "Low")]
    [InlineData("Colorblind/Change", "ColorBlind", 1f, "On")]
    public void Each_row_writes_its_setting_and_shows_it(string button, string key, float stored, string shown)
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        rig.Tap("MainMenu/MainPanel/Settings");
        rig.Tap(Rows + button);
        // The store keeps a kind for each key, so the getter is chosen by it. An int widens to
        // float, which lets one expected number serve both kinds: VSync off is compared as 0.
        float value = rig.Settings.KindOf(key) == SettingKind.Float ? rig.Settings.GetFloat(key) : rig.Settings.GetInt(key);
        Assert.Equal(stored, value, 3);
        // Cuts the button off the path: "Sensitivity/More" gives "Sensitivity", whose "Value"
        // child holds the shown text.
        string row = button[..button.IndexOf('/')];
        Assert.Equal(shown, rig.Find(Rows + row + "/Value").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_rows_open_on_the_stored_values_and_stay_in_range()
    {
        // Starts the rows at their limits: sensitivity at its top of 2, volume at its bottom of 0,
        // quality on its last choice.
        var store = SettingsStore.InMemory();
        store.SetFloat("SteerSensitivity", 2f);
        store.SetFloat("MasterVolume", 0f);
        store.SetInt("Quality", 2);
        using var rig = new FrontendRig(store);
        rig.Load(1);
        rig.Frame();
        rig.Tap("MainMenu/MainPanel/Settings");
        Assert.Equal("2.0x", rig.Find(Rows + "Sensitivity/Value").GetComponent<Text>()!.text);
        rig.Tap(Rows + "Sensitivity/More");
        rig.Tap(Rows + "Master/Less");
        rig.Tap(Rows + "Quality/Change");
        // The two stepped rows stop at their ends, while the quality row cycles, so the same kind
        // of tap leaves the first two unchanged and moves the third from 2 to 0.
        Assert.Equal(2f, store.GetFloat("SteerSensitivity"));
        Assert.Equal(0f, store.GetFloat("MasterVolume"));
        Assert.Equal(0, store.GetInt("Quality")); // high wraps round to low
        Assert.Equal("0%", rig.Find(Rows + "Master/Value").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The Right event adds 0.1 and the Left event takes 0.1 away, held between 0.5 and 2: 1.5
    /// becomes 1.6 or 1.4, while 0.5 and 2 stay put at their ends. The event names must match the
    /// spelling used here.
    /// </summary>
    [Theory]
    [InlineData("TiltSensitivityRight", 1.5f, 1.6f)]
    [InlineData("TiltSensivityLeft", 1.5f, 1.4f)]
    [InlineData("TiltSensivityLeft", 0.5f, 0.5f)]
    [InlineData("TiltSensitivityRight", 2f, 2f)]
    public void The_pause_panel_sensitivity_events_step_the_setting(string ev, float before, float after)
    {
        using var f = new DepotShift.Tests.Game.Level.LevelFixture(
            new[] { new DepotShift.Tests.Game.Level.TaskEntry(CharacterState.truck, TaskType.Park) });
        f.Settings.SetFloat("SteerSensitivity", before);
        f.Gm.btnEvents(ev);
        Assert.Equal(after, f.Settings.GetFloat("SteerSensitivity"), 3);
    }

    [Theory]
    [InlineData(true, 1, 0f)]   // playing: losing the focus pauses
    [InlineData(false, 7, 1f)]  // the objectives are up: nothing runs, nothing to pause
    public void Losing_the_window_focus_during_a_level_opens_the_pause_panel(bool playing, int panel, float timeScale)
    {
        using var f = new DepotShift.Tests.Game.Level.LevelFixture(new[] { new DepotShift.Tests.Game.Level.TaskEntry(CharacterState.truck, TaskType.Park) },
            configure: x => x.Root.AddComponent<PauseOnFocusLoss>());
        // Playing brings the level into play, whereas Started stops while the objectives panel,
        // number 7, is still up. Only the first leaves something to pause.
        if (playing)
        {
            f.Playing();
        }
        else
        {
            f.Started();
        }

        f.E.Input.WindowFocused = false;
        // Several frames rather than one, which also shows that the panel and time scale settle
        // and do not change again while the focus is away.
        f.Frames(3);
        Assert.Equal(panel, f.Gm.ReportPanel);
        Assert.Equal(timeScale, f.E.Time.TimeScale);
        f.E.Input.WindowFocused = true;
        f.Frames(3);
        Assert.Equal(panel, f.Gm.ReportPanel); // coming back leaves the pause panel for the player to close
    }

    /// <summary>
    /// Runs one whole input frame. BeginFrame opens it, the key state is set next, and Step comes
    /// last so that the engine sees the new state in this very frame. The key stays as set until a
    /// later call changes it.
    /// </summary>
    private static void Key(FrontendRig rig, DepotShift.Platform.Input.Key key, bool held)
    {
        rig.Engine.Input.BeginFrame();
        rig.Engine.Input.SetKey(key, held);
        rig.Engine.Input.ReleaseUnseenPointers();
        rig.Engine.Step(FrontendRig.Dt);
    }

    /// <summary>
    /// A press takes two frames, down and then up. Ending released is what lets the same key count
    /// again, so that two Downs in a row move the focus twice.
    /// </summary>
    private static void Press(FrontendRig rig, DepotShift.Platform.Input.Key key)
    {
        Key(rig, key, true);
        Key(rig, key, false);
    }

    [Fact]
    public void Keys_are_rebound_in_the_settings_a_key_in_use_is_refused_and_reset_restores_them()
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        rig.Tap("MainMenu/MainPanel/Settings");
        rig.Tap(Rows + "Keys");
        const string keys = Rows + "KeysWindow/Window/";
        Text gearKey = rig.Find(keys + "KeyGear/Key/Label").GetComponent<Text>()!;
        Text prompt = rig.Find(keys + "Prompt").GetComponent<Text>()!;
        Assert.Equal("G", gearKey.text);

        rig.Tap(keys + "KeyGear");
        // The tap only starts the wait; the next key pressed becomes the binding. It must show on
        // the label and be stored as the key's name under "BindGear".
        Assert.Contains("Press a key for Gear", prompt.text, StringComparison.Ordinal);
        Press(rig, DepotShift.Platform.Input.Key.E);
        Assert.Equal("E", gearKey.text);
        Assert.Equal("E", rig.Settings.GetString("BindGear"));

        // Q belongs to the high-view and reverse buttons: refused
        rig.Tap(keys + "KeyGear");
        Press(rig, DepotShift.Platform.Input.Key.Q);
        // A refusal keeps the earlier rebinding, E, and does not fall back to the default G.
        Assert.Equal("E", gearKey.text);
        Assert.Contains("not changed", prompt.text, StringComparison.Ordinal);

        // C is the camera's: refused and said so
        rig.Tap(keys + "KeyGear");
        Press(rig, DepotShift.Platform.Input.Key.C);
        Assert.Equal("E", gearKey.text);
        Assert.Contains("already Camera", prompt.text, StringComparison.Ordinal);

        // while a key is awaited, Esc only cancels: the settings stay open
        rig.Tap(keys + "KeyPause");
        // Esc is also the pause action's own key, so the label must still read "Esc" after the
        // cancelled wait. The extra frame gives a late reaction to Esc time to close the settings
        // if there were one.
        Press(rig, DepotShift.Platform.Input.Key.Escape);
        rig.Frame();
        Assert.True(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.Equal("Esc", rig.Find(keys + "KeyPause/Key/Label").GetComponent<Text>()!.text);

        // The gear action still holds E from the first rebinding at this point, so the return to G
        // is the work of the reset.
        rig.Tap(keys + "Reset");
        Assert.Equal("G", gearKey.text);
        Assert.Equal(string.Empty, rig.Settings.GetString("BindGear"));
    }

    /// <summary>
    /// Pad counterpart of Press: one frame with the button down, one with it up.
    /// </summary>
    private static void Pad(FrontendRig rig, DepotShift.Platform.Input.PadButton button)
    {
        foreach (bool held in new[] { true, false })
        {
            rig.Engine.Input.BeginFrame();
            rig.Engine.Input.SetButton(button, held);
            rig.Engine.Input.ReleaseUnseenPointers();
            rig.Engine.Step(FrontendRig.Dt);
        }
    }

    /// <summary>
    /// Plays a script of tokens parted by spaces, each with an optional repeat count: "Down*3 Left"
    /// presses Down three times and Left once. The names A, PadDown and PadLeft go to the pad, so
    /// the keyboard's A cannot be written here. Other names must be members of Key, in the same
    /// case; an unknown one throws and fails the test.
    /// </summary>
    private static void Keys(FrontendRig rig, string keys)
    {
        foreach (string k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] rep = k.Split('*');
            // Without a star the token is pressed once.
            int n = rep.Length > 1 ? int.Parse(rep[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            for (int i = 0; i < n; i++)
            {
                switch (rep[0])
                {
                    case "A":
                        Pad(rig, DepotShift.Platform.Input.PadButton.A);
                        break;
                    case "PadDown":
                        Pad(rig, DepotShift.Platform.Input.PadButton.DPadDown);
                        break;
                    case "PadLeft":
                        Pad(rig, DepotShift.Platform.Input.PadButton.DPadLeft);
                        break;
                    default:
                        Press(rig, Enum.Parse<DepotShift.Platform.Input.Key>(rep[0]));
                        break;
                }
            }
        }
    }

    // rows, top to bottom: control mode, Keys, Steering, Volume, Effects, Colour-blind, Fullscreen, VSync, FPS, Minimap, Quality
    [Theory]
    [InlineData("Right", "Steer", 2f)]                     // from the wheel, the default
    [InlineData("Right Right Right Right", "Steer", 2f)]   // the last card holds
    [InlineData("Left", "Steer", 0f)]
    [InlineData("Left Left Left", "Steer", 0f)]            // and the first
    [InlineData("Down*2 Right", "SteerSensitivity", 1.1f)]
    [InlineData("Down*2 Left Left", "SteerSensitivity", 0.8f)]
    [InlineData("Down*3 Left", "MasterVolume", 0.9f)]
    [InlineData("Down*5 Enter", "ColorBlind", 1f)]
    [InlineData("Down*6 Right", "Fullscreen", 1f)]
    [InlineData("Down*7 Left", "VSync", 0f)]
    [InlineData("Down*20 Left", "Quality", 1f)]             // past the end: still the last row, one choice back from High
    [InlineData("Down*10 Right", "Quality", 0f)]            // the next choice after High wraps to Low
    [InlineData("Down*3 Up*9 Left", "Steer", 0f)]           // back up past the top: the first row
    [InlineData("PadDown*3 PadLeft", "MasterVolume", 0.9f)]
    [InlineData("PadDown*5 A", "ColorBlind", 1f)]
    public void Keys_and_pad_move_the_focus_and_change_the_focused_setting(string keys, string key, float stored)
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        // Opening by key puts the focus on the first row, so the counts in the scripts start
        // there: "Down*2" reaches Steering and "Down*10" the last row, Quality.
        Press(rig, DepotShift.Platform.Input.Key.S); // the main menu's key for the settings
        Assert.True(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Keys(rig, keys);
        float value = rig.Settings.KindOf(key) == SettingKind.Float ? rig.Settings.GetFloat(key) : rig.Settings.GetInt(key);
        Assert.Equal(stored, value, 3);
    }

    [Fact]
    public void The_focused_row_is_outlined_and_every_opening_starts_at_the_top()
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        Press(rig, DepotShift.Platform.Input.Key.S);
        // The first row's outline sits directly under the window; the other rows carry a Focus
        // object of their own.
        SceneObject mode = rig.Find(Rows + "Focus");
        SceneObject steering = rig.Find(Rows + "Sensitivity/Focus");
        Assert.True(mode.ActiveSelf);
        Assert.False(steering.ActiveSelf);

        Keys(rig, "Down Down");
        Assert.False(mode.ActiveSelf);
        Assert.True(steering.ActiveSelf);
        // The escapes are the up and down arrows, which the hint must show.
        Assert.Contains("\u2191 \u2193", rig.Find(Rows + "NavigationHint").GetComponent<Text>()!.text, StringComparison.Ordinal);

        // Closes with the focus on the third row, so that the reopening below proves it goes back
        // to the top and is not remembered.
        Keys(rig, "Escape");
        Assert.False(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Press(rig, DepotShift.Platform.Input.Key.S);
        Assert.True(mode.ActiveSelf);
        Assert.False(steering.ActiveSelf);
    }

    [Fact]
    public void The_key_list_is_reached_and_rebound_by_keys_and_backs_out_one_step_at_a_time()
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        Press(rig, DepotShift.Platform.Input.Key.S);
        Keys(rig, "Down Enter"); // the Keys button
        const string keys = Rows + "KeysWindow/Window/";
        SceneObject list = rig.Find(Rows + "KeysWindow");
        Assert.True(list.ActiveSelf);
        // The list opens with the focus on its first action, the accelerator.
        Assert.True(rig.Find(keys + "KeyAccelerator/Focus").ActiveSelf);
        // The same Enter must not carry over into the list, or it would start a rebinding of the
        // accelerator at once.
        Assert.Null(list.GetComponent<KeyRebinder>()!.Waiting); // the Enter that opened the list chose nothing

        // One step down from the accelerator is the brake; here Enter does start the wait, and the
        // E that follows becomes the binding.
        Keys(rig, "Down Enter");
        Assert.Equal(DepotShift.Platform.Input.InputAction.Brake, list.GetComponent<KeyRebinder>()!.Waiting);
        Keys(rig, "E");
        Assert.Equal("E", rig.Find(keys + "KeyBrake/Key/Label").GetComponent<Text>()!.text);

        // past the last action: "Reset keys"
        Keys(rig, "Down*20");
        Assert.True(rig.Find(keys + "Reset/Focus").ActiveSelf);
        Keys(rig, "Enter");
        // S is the brake's default, so the E bound above is gone.
        Assert.Equal("S", rig.Find(keys + "KeyBrake/Key/Label").GetComponent<Text>()!.text);

        // Esc backs out of the key list alone, then out of the settings
        Keys(rig, "Escape");
        Assert.False(list.ActiveSelf);
        Assert.True(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.True(rig.Find(Rows + "Keys/Focus").ActiveSelf); // the focus stayed on the Keys button
        Keys(rig, "Escape");
        Assert.False(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.True(rig.Find("MainMenu/MainPanel").ActiveSelf);
    }

    [Fact]
    public void Pad_b_backs_out_of_the_key_list_then_the_settings()
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        Press(rig, DepotShift.Platform.Input.Key.S);
        // The menu was opened by keyboard and is worked by pad from here on, so both must share
        // one focus: PadDown goes to the Keys button and A opens the list.
        Keys(rig, "PadDown A");
        SceneObject list = rig.Find(Rows + "KeysWindow");
        Assert.True(list.ActiveSelf);
        // Called directly because a "B" in a Keys script would press the keyboard's B. Each press
        // closes one layer only.
        Pad(rig, DepotShift.Platform.Input.PadButton.B);
        Assert.False(list.ActiveSelf);
        Assert.True(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Pad(rig, DepotShift.Platform.Input.PadButton.B);
        Assert.False(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.True(rig.Find("MainMenu/MainPanel").ActiveSelf);
    }
}
