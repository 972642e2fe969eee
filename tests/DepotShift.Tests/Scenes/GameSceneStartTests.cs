using System.Reflection;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// Runs the shipped game scene headless for its first seconds: the objectives come up, the objectives' start button
/// (bound in the scene) hands play to the level's first actor with its controls, and nothing logs an error.
/// </summary>
[Collection("LevelStatics")]
public class GameSceneStartTests
{
    static GameSceneStartTests()
    {
        ComponentTypes.RegisterAssembly(Assembly.Load("DepotShift.Game"));
        SceneAssets.Register(new AssetRegistry());
    }

    [Theory]
    [InlineData(0, "ForkliftControls", "5:2")]
    [InlineData(1, "TruckControls", "2:5")]
    [InlineData(2, "ForkliftControls", "3:1")]
    public void ObjectivesThenTheFirstActorsControls(int level, string panel, string timerPrefix)
    {
        var log = Log.Silent();
        var engine = new Engine(log, SceneDir());
        engine.SetService(SettingsStore.InMemory(log));
        LevelSelection.current_level = level;
        try
        {
            Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", log.Lines));
            engine.StepFrames(5);
            SceneObject objectives = Find(engine, "HUD/Panel7_Objectives");
            Assert.True(objectives.ActiveInHierarchy);
            Assert.False(Find(engine, "HUD/Panel0_Play").ActiveSelf);
            Assert.True(Find(engine, "HUD/Panel7_Objectives/Window/Objectives/Objective" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ActiveSelf);

            objectives.FindChild("Window/Ok")!.GetComponent<Button>()!.onClick.Invoke();
            engine.StepSeconds(3.5f);

            SceneObject play = Find(engine, "HUD/Panel0_Play");
            Assert.True(play.ActiveSelf);
            foreach (string p in new[] { "ForkliftControls", "TruckControls", "VanControls", "OnFootControls" })
            {
                Assert.Equal(p == panel, play.FindChild(p)!.ActiveSelf);
            }

            string timer = play.FindChild("TimerBox/Timer")!.GetComponent<Text>()!.text;
            Assert.StartsWith(timerPrefix, timer, StringComparison.Ordinal);
            Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
        }
        finally
        {
            LevelSelection.current_level = 0;
        }
    }

    private static SceneObject Find(Engine engine, string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        SceneObject root = engine.Scene.Find(path[..slash])!;
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("no " + path);
    }

    private static string SceneDir()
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
