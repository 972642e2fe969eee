/*
 * Loads the real game scene for one level, confirms the objectives, waits out the start and then
 * finishes each task by calling TaskManager directly, so no driving or physics decides the
 * outcome. Before finishing a task it checks that the task manager, the control panels and the
 * fork trigger agree on who is acting. The saved level count and the error log are checked at the
 * end.
 */
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Level;

/// <summary>
/// The shipped game scene driven through the sequencer's entry points (as the cargo and parking scripts call them):
/// each of the first three levels walks its tasks to the complete panel with the right actor at each step.
/// </summary>
[Collection("LevelStatics")]
public sealed class GameSceneLevelTests
{
    // level, the actor of each task in order
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 0, 2 })]
    public void LevelWalksItsTasksToTheCompletePanel(int level, int[] actors)
    {
        using var world = TestWorld.InShippedGame(level: level);
        Engine engine = world.Engine;
        Log log = world.Log!;
        SettingsStore store = world.Settings!;
        // Completion raises the count only for the highest open level, so the store must match the
        // level played.
        store.SetInt("Levels", level);
        Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", log.Lines));
        engine.StepFrames(3);
        GameManager gm = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        TaskManager tm = gm.GetComponent<TaskManager>()!;
        Assert.Equal(7, gm.ReportPanel);
        gm.btnEvents("ObjectiveOk");
        engine.StepSeconds(3.5f);
        Assert.Equal(0, gm.ReportPanel);

        for (int t = 0; t < actors.Length; t++)
        {
            Assert.Equal(t, tm.currentTaskIndex);
            Assert.Equal(actors[t], tm.currentTask.vehical_index);
            Assert.True(gm.user_ui_control_panel[actors[t]]!.ActiveSelf);
            // The full name keeps this apart from System.Threading.Tasks.Task.
            DepotShift.Game.LevelPlay.Task task = tm.currentTask;
            ForkTriggerCheck? check = tm.vehicals[0].vehical!.GetComponent<ForkTriggerCheck>();
            Assert.Equal(actors[t] == 0, check!.Enabled);
            if (task.type == TaskType.Box)
            {
                Assert.False(task.finalDestination!.ActiveSelf);
                Assert.Same(task.boxes[0], check.current_box);
                for (int b = 0; b < task.boxes.Length; b++)
                {
                    Assert.True(task.boxes[b]!.ActiveSelf);
                    Assert.Same(task.boxes[b], tm.getCurrentBox());
                    if (b < task.boxes.Length - 1)
                    {
                        tm.boxPlaced();
                        // Placing a box moves the one destination object on to the next box's
                        // spot.
                        Assert.Equal(task.frinalDestinationPosition[b + 1]!.LocalPosition, task.finalDestination.LocalPosition);
                    }
                }

                // The last box is placed outside the loop because it ends the task, after which
                // the current box no longer belongs to it.
                tm.boxPlaced();
            }
            else
            {
                Assert.True(task.finalDestination!.ActiveSelf);
                tm.nextTask();
            }

            engine.StepFrames(3);
        }

        Assert.Equal(3, gm.ReportPanel);
        Assert.Equal(level + 1, store.GetInt("Levels"));
        Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
    }
}
