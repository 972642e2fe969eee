using System.Reflection;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Scenes;

/// <summary>The shipped game scene's end-of-level buttons, pressed as the scene binds them.</summary>
[Collection("LevelStatics")]
public class GameSceneFlowTests
{
    static GameSceneFlowTests()
    {
        ComponentTypes.RegisterAssembly(Assembly.Load("DepotShift.Game"));
        SceneAssets.Register(new AssetRegistry());
    }

    [Fact]
    public void RestartFromThePausePanelStartsTheSameLevelAfreshAtFullSpeed()
    {
        var log = Log.Silent();
        var engine = new Engine(log, SceneDir());
        engine.SetService(SettingsStore.InMemory(log));
        LevelSelection.current_level = 1;
        try
        {
            GameManager first = StartPlaying(engine, log);
            engine.StepSeconds(2f);
            Assert.True(first.ReportLevelTime < 179f);
            Press(engine, "HUD/Panel0_Play/PauseButton");
            Assert.Equal(0f, engine.Time.TimeScale);
            Press(engine, "HUD/Panel1_Pause/Window/Restart");
            Assert.Equal(1f, engine.Time.TimeScale);
            engine.StepFrames(2);

            GameManager again = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
            Assert.NotSame(first, again);
            Assert.Equal(4, engine.Scene.BuildIndex);
            Assert.Equal(1, again.current_level);
            Assert.Equal(7, again.ReportPanel);
            Assert.Equal(180f, again.ReportLevelTime);
            Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
        }
        finally
        {
            LevelSelection.current_level = 0;
            engine.Dispose();
        }
    }

    [Fact]
    public void CrossOnTheTimeUpOfferFailsTheLevelForGood()
    {
        var log = Log.Silent();
        var engine = new Engine(log, SceneDir());
        var settings = SettingsStore.InMemory(log);
        settings.SetInt("Levels", 1);
        settings.SetFloat("Cash", 100f);
        engine.SetService(settings);
        LevelSelection.current_level = 1;
        try
        {
            GameManager gm = StartPlaying(engine, log);
            gm.currentLevel.level_time = 1f;
            engine.StepSeconds(2.5f);
            Assert.Equal(5, gm.ReportPanel);

            Press(engine, "HUD/Panel5_VideoOffer/Window/Cross");
            Assert.Equal(2, gm.ReportPanel);

            // the staff routine finishing the last task afterwards changes nothing
            TaskManager tm = gm.GetComponent<TaskManager>()!;
            tm.currentTaskIndex = tm.currentLevel.tasks.Length - 1;
            tm.nextTask();
            engine.StepSeconds(1f);
            Assert.Equal(2, gm.ReportPanel);
            Assert.Equal(1, settings.GetInt("Levels"));
            Assert.Equal(100f, settings.GetFloat("Cash"));
        }
        finally
        {
            LevelSelection.current_level = 0;
            engine.Dispose();
        }
    }

    private sealed class FakeSaver(string? result, bool cut) : DepotShift.Platform.Hosting.IReplaySaver
    {
        public int Calls { get; private set; }

        public bool LastSaveCut => cut;

        public string? SaveReplay()
        {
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
        var log = Log.Silent();
        var engine = new Engine(log, SceneDir());
        engine.SetService(SettingsStore.InMemory(log));
        var saver = new FakeSaver(file, cut);
        engine.SetService<DepotShift.Platform.Hosting.IReplaySaver>(saver);
        try
        {
            StartPlaying(engine, log);
            Press(engine, "HUD/Panel0_Play/PauseButton");
            engine.StepFrames(1);
            Text label = engine.Scene.Find("HUD")!.FindChild("Panel1_Pause/Window/SaveReplay/Label")!.GetComponent<Text>()!;
            Assert.Equal("Save replay", label.text);
            Press(engine, "HUD/Panel1_Pause/Window/SaveReplay");
            Assert.Equal(1, saver.Calls);
            Assert.Equal(caption, label.text);

            Press(engine, "HUD/Panel1_Pause/Window/Continue");
            engine.StepFrames(1);
            Press(engine, "HUD/Panel0_Play/PauseButton");
            engine.StepFrames(1);
            Assert.Equal("Save replay", label.text);
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>Loads the game scene for the selected level, presses the objectives' start button and waits the start.</summary>
    internal static GameManager StartPlaying(Engine engine, Log log)
    {
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", log.Lines));
        engine.StepFrames(5);
        Press(engine, "HUD/Panel7_Objectives/Window/Ok");
        engine.StepSeconds(3.5f);
        GameManager gm = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        Assert.Equal(0, gm.ReportPanel);
        return gm;
    }

    [Fact]
    public void Esc_backs_out_of_the_key_list_then_the_settings_menu_and_only_then_the_pause_panel()
    {
        var log = Log.Silent();
        var engine = new Engine(log, SceneDir());
        engine.SetService(SettingsStore.InMemory(log));
        try
        {
            GameManager gm = StartPlaying(engine, log);
            Press(engine, "HUD/Panel0_Play/PauseButton");
            engine.StepFrames(2);
            Press(engine, "HUD/Panel1_Pause/Window/Settings");
            engine.StepFrames(2);
            SettingsMenu menu = engine.Scene.FindComponent<SettingsMenu>()!;
            SceneObject window = menu.panel!, keys = menu.keys_panel!;
            Press(engine, "HUD/SettingsWindow/Window/Keys");
            engine.StepFrames(2);
            Assert.True(window.ActiveInHierarchy && keys.ActiveInHierarchy);

            var seen = new List<(bool Keys, bool Settings, int Panel)>();
            for (int i = 0; i < 3; i++)
            {
                // a real Esc press: down for a frame, then up
                engine.Input.BeginFrame();
                engine.Input.SetKey(DepotShift.Platform.Input.Key.Escape, true);
                engine.Step(1f / 60f);
                engine.Input.BeginFrame();
                engine.Input.SetKey(DepotShift.Platform.Input.Key.Escape, false);
                engine.Step(1f / 60f);
                seen.Add((keys.ActiveInHierarchy, window.ActiveInHierarchy, gm.ReportPanel));
            }

            // one step back per Esc: the key list, the settings (the game still paused), then the pause panel
            Assert.Equal([(false, true, 1), (false, false, 1), (false, false, 0)], seen);
        }
        finally
        {
            engine.Dispose();
        }
    }

    private static void Press(Engine engine, string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        SceneObject button = engine.Scene.Find(path[..slash])!.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("no " + path);
        Assert.True(button.ActiveInHierarchy, path + " is not shown");
        button.GetComponent<Button>()!.onClick.Invoke();
    }

    internal static string SceneDir()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "DepotShift.slnx")) && Directory.Exists(Path.Combine(d, "scenes")))
            {
                return Path.Combine(d, "scenes");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "scenes");
    }
}
