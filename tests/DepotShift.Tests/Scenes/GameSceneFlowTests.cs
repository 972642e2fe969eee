/*
 * Plays the shipped game scene through its own HUD: each test builds a world, starts play, presses
 * buttons by their path in the scene or sends keys, then reads the outcome from the GameManager's
 * panel number, the time scale, a label or the stored settings. Frames are stepped between a press
 * and a check wherever the result needs the engine to run. The class shares the LevelStatics
 * collection with other scene tests, so they do not run in parallel with one another.
 */
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>The shipped game scene's end-of-level buttons, pressed as the scene binds them.</summary>
[Collection("LevelStatics")]
public class GameSceneFlowTests
{
    /// <summary>
    /// Restart has to lift the pause and rebuild the level, so the manager is looked up again
    /// afterwards; the first one belongs to the scene that was left.
    /// </summary>
    [Fact]
    public void RestartFromThePausePanelStartsTheSameLevelAfreshAtFullSpeed()
    {
        using var world = TestWorld.InShippedGame(level: 1);
        Engine engine = world.Engine;
        Log log = world.Log!;
        GameManager first = world.StartPlaying();
        engine.StepSeconds(2f);
        // Shows that the clock has run down from 180, so that reading 180 after the restart means
        // a reset.
        Assert.True(first.ReportLevelTime < 179f);
        world.Press("HUD/Panel0_Play/PauseButton");
        Assert.Equal(0f, engine.Time.TimeScale);
        world.Press("HUD/Panel1_Pause/Window/Restart");
        // Checked before any frame runs: the press itself must restore the time scale.
        Assert.Equal(1f, engine.Time.TimeScale);
        engine.StepFrames(2);

        GameManager again = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        Assert.NotSame(first, again);
        Assert.Equal(4, engine.Scene.BuildIndex);
        Assert.Equal(1, again.current_level);
        // Panel 7 is the objectives panel, so the restarted level waits there with its full time.
        Assert.Equal(7, again.ReportPanel);
        Assert.Equal(180f, again.ReportLevelTime);
        Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
    }

    [Fact]
    public void CrossOnTheTimeUpOfferFailsTheLevelForGood()
    {
        using var world = TestWorld.InShippedGame(level: 1);
        Engine engine = world.Engine;
        var settings = world.Settings!;
        // Known values set before play, so the checks at the end can tell whether a level was
        // unlocked or cash paid.
        settings.SetInt("Levels", 1);
        settings.SetFloat("Cash", 100f);
        GameManager gm = world.StartPlaying();
        // With the limit cut to 1 s, 2.5 s is enough to run out of time and reach the offer on
        // panel 5.
        gm.currentLevel.level_time = 1f;
        engine.StepSeconds(2.5f);
        Assert.Equal(5, gm.ReportPanel);

        world.Press("HUD/Panel5_VideoOffer/Window/Cross");
        Assert.Equal(2, gm.ReportPanel);

        // the staff routine finishing the last task afterwards changes nothing
        TaskManager tm = gm.GetComponent<TaskManager>()!;
        // Put on the last task, the next call steps past the end of the list, which must not turn
        // the failure into a win.
        tm.currentTaskIndex = tm.currentLevel.tasks.Length - 1;
        tm.nextTask();
        // Gives anything delayed by that call a second to show itself.
        engine.StepSeconds(1f);
        Assert.Equal(2, gm.ReportPanel);
        Assert.Equal(1, settings.GetInt("Levels"));
        Assert.Equal(100f, settings.GetFloat("Cash"));
    }

    /// <summary>
    /// Replay saver with a fixed answer: a null result plays a failed save, and the cut flag reads
    /// the same before and after saving.
    /// </summary>
    private sealed class FakeSaver(string? result, bool cut) : DepotShift.Platform.Hosting.IReplaySaver
    {
        public int Calls { get; private set; }

        public bool LastSaveCut => cut;

        public string? SaveReplay()
        {
            // Counted whatever the result, so a failed save is also seen as one call.
            Calls++;
            return result;
        }
    }

    // what the saver gives back, and the caption the player then reads
    [Theory]
    [InlineData("/data/replay-1.dsr", false, "Replay saved")]
    [InlineData("/data/replay-1.dsr", true, "Saved first 30 min")] // the level ran longer than a replay keeps
    [InlineData(null, false, "Could not save")]
    public void SaveReplayOnThePausePanelSavesAndSaysSoUntilThePanelOpensAgain(string? file, bool cut, string caption)
    {
        var saver = new FakeSaver(file, cut);
        using var world = TestWorld.InShippedGame();
        Engine engine = world.Engine;
        // Registered before play starts, so a lookup from then on gets this saver.
        engine.SetService<DepotShift.Platform.Hosting.IReplaySaver>(saver);
        world.StartPlaying();
        world.Press("HUD/Panel0_Play/PauseButton");
        engine.StepFrames(1);
        Text label = engine.Scene.Find("HUD")!.FindChild("Panel1_Pause/Window/SaveReplay/Label")!.GetComponent<Text>()!;
        Assert.Equal("Save replay", label.text);
        world.Press("HUD/Panel1_Pause/Window/SaveReplay");
        Assert.Equal(1, saver.Calls);
        Assert.Equal(caption, label.text);

        // The pause button sits on the play panel, so the pause panel is closed first; opening it
        // again must bring back the first caption on the same label.
        world.Press("HUD/Panel1_Pause/Window/Continue");
        engine.StepFrames(1);
        world.Press("HUD/Panel0_Play/PauseButton");
        engine.StepFrames(1);
        Assert.Equal("Save replay", label.text);
    }

    /// <summary>
    /// Opens three layers, pause panel, settings and key list, then notes what is still showing
    /// after each Esc.
    /// </summary>
    [Fact]
    public void Esc_backs_out_of_the_key_list_then_the_settings_menu_and_only_then_the_pause_panel()
    {
        using var world = TestWorld.InShippedGame();
        Engine engine = world.Engine;
        GameManager gm = world.StartPlaying();
        world.Press("HUD/Panel0_Play/PauseButton");
        engine.StepFrames(2);
        world.Press("HUD/Panel1_Pause/Window/Settings");
        engine.StepFrames(2);
        SettingsMenu menu = engine.Scene.FindComponent<SettingsMenu>()!;
        SceneObject window = menu.panel!, keys = menu.keys_panel!;
        world.Press("HUD/SettingsWindow/Window/Keys");
        engine.StepFrames(2);
        Assert.True(window.ActiveInHierarchy && keys.ActiveInHierarchy);

        // Panel 1 is the pause panel and 0 is play. The states are gathered first and compared
        // together, so a failure shows the whole sequence.
        var seen = new List<(bool Keys, bool Settings, int Panel)>();
        for (int i = 0; i < 3; i++)
        {
            // a real Esc press: down for a frame, then up
            world.KeyFrame(DepotShift.Platform.Input.Key.Escape, true);
            // Without the release, the next round's Esc would be a held key and not a new press.
            world.KeyFrame(DepotShift.Platform.Input.Key.Escape, false);
            seen.Add((keys.ActiveInHierarchy, window.ActiveInHierarchy, gm.ReportPanel));
        }

        // one step back per Esc: the key list, the settings (the game still paused), then the pause panel
        Assert.Equal([(false, true, 1), (false, false, 1), (false, false, 0)], seen);
    }
}
