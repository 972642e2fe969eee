using DepotShift.Game;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The settings menu as shipped in the main menu: each row writes its key at once and shows the stored value.</summary>
[Collection("LevelStatics")]
public sealed class SettingsMenuTests
{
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
        float value = rig.Settings.KindOf(key) == SettingKind.Float ? rig.Settings.GetFloat(key) : rig.Settings.GetInt(key);
        Assert.Equal(stored, value, 3);
        string row = button[..button.IndexOf('/')];
        Assert.Equal(shown, rig.Find(Rows + row + "/Value").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_rows_open_on_the_stored_values_and_stay_in_range()
    {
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
        Assert.Equal(2f, store.GetFloat("SteerSensitivity"));
        Assert.Equal(0f, store.GetFloat("MasterVolume"));
        Assert.Equal(0, store.GetInt("Quality")); // high wraps round to low
        Assert.Equal("0%", rig.Find(Rows + "Master/Value").GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("TiltSensitivityRight", 1.5f, 1.6f)]
    [InlineData("TiltSensivityLeft", 1.5f, 1.4f)]
    [InlineData("TiltSensivityLeft", 0.5f, 0.5f)]
    [InlineData("TiltSensitivityRight", 2f, 2f)]
    public void The_pause_panel_sensitivity_events_step_the_setting(string ev, float before, float after)
    {
        using var f = new DepotShift.Tests.Game.Level.LevelFixture(
            new[] { new DepotShift.Tests.Game.Level.TaskSpec(CharacterState.truck, TaskType.Park) });
        f.Settings.SetFloat("SteerSensitivity", before);
        f.Gm.btnEvents(ev);
        Assert.Equal(after, f.Settings.GetFloat("SteerSensitivity"), 3);
    }

    [Theory]
    [InlineData(true, 1, 0f)]   // playing: losing the focus pauses
    [InlineData(false, 7, 1f)]  // the objectives are up: nothing runs, nothing to pause
    public void Losing_the_window_focus_during_a_level_opens_the_pause_panel(bool playing, int panel, float timeScale)
    {
        using var f = new DepotShift.Tests.Game.Level.LevelFixture(new[] { new DepotShift.Tests.Game.Level.TaskSpec(CharacterState.truck, TaskType.Park) },
            configure: x => x.Root.AddComponent<PauseOnFocusLoss>());
        if (playing)
        {
            f.Playing();
        }
        else
        {
            f.Started();
        }

        f.E.Input.WindowFocused = false;
        f.Frames(3);
        Assert.Equal(panel, f.Gm.ReportPanel);
        Assert.Equal(timeScale, f.E.Time.TimeScale);
        f.E.Input.WindowFocused = true;
        f.Frames(3);
        Assert.Equal(panel, f.Gm.ReportPanel); // coming back leaves the pause panel for the player to close
    }

    private static void Key(FrontendRig rig, DepotShift.Platform.Input.Key key, bool held)
    {
        rig.Engine.Input.BeginFrame();
        rig.Engine.Input.SetKey(key, held);
        rig.Engine.Input.ReleaseUnseenPointers();
        rig.Engine.Step(FrontendRig.Dt);
    }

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
        Assert.Contains("Press a key for Gear", prompt.text, StringComparison.Ordinal);
        Press(rig, DepotShift.Platform.Input.Key.E);
        Assert.Equal("E", gearKey.text);
        Assert.Equal("E", rig.Settings.GetString("BindGear"));

        // Q belongs to the high-view and reverse buttons: refused
        rig.Tap(keys + "KeyGear");
        Press(rig, DepotShift.Platform.Input.Key.Q);
        Assert.Equal("E", gearKey.text);
        Assert.Contains("not changed", prompt.text, StringComparison.Ordinal);

        // C is the camera's: refused and said so
        rig.Tap(keys + "KeyGear");
        Press(rig, DepotShift.Platform.Input.Key.C);
        Assert.Equal("E", gearKey.text);
        Assert.Contains("already Camera", prompt.text, StringComparison.Ordinal);

        // while a key is awaited, Esc only cancels: the settings stay open
        rig.Tap(keys + "KeyPause");
        Press(rig, DepotShift.Platform.Input.Key.Escape);
        rig.Frame();
        Assert.True(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.Equal("Esc", rig.Find(keys + "KeyPause/Key/Label").GetComponent<Text>()!.text);

        rig.Tap(keys + "Reset");
        Assert.Equal("G", gearKey.text);
        Assert.Equal(string.Empty, rig.Settings.GetString("BindGear"));
    }
}
