using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// Runs the shipped game scene headless for its first seconds: the objectives come up, the objectives' start button
/// (bound in the scene) hands play to the level's first actor with its controls, and nothing logs an error.
/// </summary>
[Collection("LevelStatics")]
public class GameSceneStartTests
{
    [Theory]
    [InlineData(0, "ForkliftControls", "5:2")]
    [InlineData(1, "TruckControls", "2:5")]
    [InlineData(2, "ForkliftControls", "3:1")]
    public void ObjectivesThenTheFirstActorsControls(int level, string panel, string timerPrefix)
    {
        using var world = TestWorld.InShippedGame(level: level);
        Engine engine = world.Engine;
        Log log = world.Log!;
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", log.Lines));
        engine.StepFrames(5);
        SceneObject objectives = world.Find("HUD/Panel7_Objectives");
        Assert.True(objectives.ActiveInHierarchy);
        Assert.False(world.Find("HUD/Panel0_Play").ActiveSelf);
        Assert.True(world.Find("HUD/Panel7_Objectives/Window/Objectives/Objective" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ActiveSelf);

        objectives.FindChild("Window/Ok")!.GetComponent<Button>()!.onClick.Invoke();
        engine.StepSeconds(3.5f);

        SceneObject play = world.Find("HUD/Panel0_Play");
        Assert.True(play.ActiveSelf);
        foreach (string p in new[] { "ForkliftControls", "TruckControls", "VanControls", "OnFootControls" })
        {
            Assert.Equal(p == panel, play.FindChild(p)!.ActiveSelf);
        }

        string timer = play.FindChild("TimerBox/Timer")!.GetComponent<Text>()!.text;
        Assert.StartsWith(timerPrefix, timer, StringComparison.Ordinal);
        Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
    }
}
