using DepotShift.Game;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// In the shipped game scene, the settings over the pause panel by keys alone: Tab opens them, the arrows change a row,
/// Enter on the first row opens the key list (the pause panel's Continue under it stays put), and Esc backs out one
/// step at a time: key list, settings, pause panel.
/// </summary>
[Collection("LevelStatics")]
public class SettingsByKeysInPlayTests
{
    private static void TapKey(Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.StepFrames(1);
        engine.Input.SetKey(key, false);
        engine.StepFrames(1);
    }

    [Fact]
    public void Keys_alone_change_a_setting_and_esc_closes_key_list_then_settings_then_pause()
    {
        using var world = TestWorld.InShippedGame(level: 0);
        Engine engine = world.Engine;
        Log log = world.Log!;
        SettingsStore store = world.Settings!;
        try
        {
            GameManager gm = world.StartPlaying();
            SceneObject settings = engine.Scene.Find("HUD")!.FindChild("SettingsWindow")!;
            SceneObject keyList = settings.FindChild("KeysWindow")!;

            TapKey(engine, Key.Escape);
            Assert.Equal(1, gm.ReportPanel);
            TapKey(engine, Key.Tab);
            Assert.True(settings.ActiveSelf);

            // rows: Keys, Steering, Volume…: Volume one step down
            TapKey(engine, Key.Down);
            TapKey(engine, Key.Down);
            TapKey(engine, Key.Left);
            Assert.Equal(0.9f, store.GetFloat(GameKeys.MasterVolume), 3);

            TapKey(engine, Key.Up);
            TapKey(engine, Key.Up);
            TapKey(engine, Key.Enter);
            Assert.True(keyList.ActiveSelf);
            Assert.Equal(1, gm.ReportPanel); // the Enter went to the focused row, not to Continue under the window

            TapKey(engine, Key.Escape);
            Assert.False(keyList.ActiveSelf);
            Assert.True(settings.ActiveSelf);
            Assert.Equal(1, gm.ReportPanel);

            TapKey(engine, Key.Escape);
            Assert.False(settings.ActiveSelf);
            Assert.Equal(1, gm.ReportPanel);
            Assert.Equal(0f, engine.Time.TimeScale);

            TapKey(engine, Key.Escape);
            Assert.Equal(0, gm.ReportPanel);
            Assert.Equal(1f, engine.Time.TimeScale);
            Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
        }
        finally
        {
            engine.Time.TimeScale = 1f;
        }
    }
}
