/*
 * Checks how the task manager walks a level: which content, boxes and markers are active, which
 * vehicle or person has control, and when the level completes. Tests describe a level as a list of
 * task entries, start it through the fixture, and then call boxPlaced or nextTask themselves
 * instead of driving there. boxPlaced steps through the boxes of one task and moves to the next
 * task after the last box; nextTask leaves the current task at once. Panel 3 marks completion.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;

namespace DepotShift.Tests.Game.Level;

[Collection("LevelStatics")]
public sealed class TaskManagerTests
{
    private static readonly TaskEntry ForkBox3 = new(CharacterState.fork, TaskType.Box, Boxes: 3, Points: 3);
    private static readonly TaskEntry ForkBox2 = new(CharacterState.fork, TaskType.Box, Boxes: 2, Points: 2);
    private static readonly TaskEntry ForkBox1 = new(CharacterState.fork, TaskType.Box, Boxes: 1, Points: 1);
    private static readonly TaskEntry TruckPark = new(CharacterState.truck, TaskType.Park);
    private static readonly TaskEntry OnFootRack = new(CharacterState.character, TaskType.Rack);

    /// <summary>
    /// Lists the active boxes as "task.box" pairs joined by commas, so "1.0" means that only the
    /// first box of the second task is on. Comparing the whole string also catches boxes left on
    /// from another task. It is empty when none is active.
    /// </summary>
    private static string ActiveBoxes(LevelFixture f)
    {
        var on = new List<string>();
        for (int t = 0; t < f.Boxes.Count; t++)
        {
            for (int b = 0; b < f.Boxes[t].Count; b++)
            {
                if (f.Boxes[t][b].ActiveSelf)
                {
                    on.Add(t + "." + b);
                }
            }
        }

        return string.Join(",", on);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void OnlyTheSelectedLevelsContentIsActive(int selected)
    {
        using var f = new LevelFixture(new[] { TruckPark, OnFootRack }, selectedLevel: selected).Playing();
        // Content is checked after a task change and some frames, so a later step that switched on
        // another level's content would be caught too.
        f.Tm.nextTask();
        f.Frames(5);
        for (int i = 0; i < f.Contents.Length; i++)
        {
            Assert.Equal(i == selected, f.Contents[i].ActiveSelf);
        }

        Assert.Equal(selected, f.Tm.currentLevelIndex);
    }

    [Fact]
    public void OneTaskLevelCompletesWhenItsGoalIsReached()
    {
        using var f = new LevelFixture(new[] { TruckPark }).Playing();
        f.Tm.nextTask();
        Assert.Equal(3, f.Gm.ReportPanel);
        Assert.Equal(1, f.Settings.GetInt("Levels"));
        // Completing the level does not advance the index: it stays on the last task and never
        // points past the list.
        Assert.Equal(0, f.Tm.currentTaskIndex);
    }

    [Theory]
    [InlineData(TaskType.Box, false)]
    [InlineData(TaskType.Park, true)]
    [InlineData(TaskType.Rack, true)]
    public void FirstMarkerIsShownAtOnceExceptForABoxTask(TaskType type, bool shown)
    {
        TaskEntry first = type == TaskType.Box ? ForkBox1 : new TaskEntry(CharacterState.truck, type);
        // A second task follows so that its marker can be seen to stay hidden. The first marker is
        // moved to its point even in the box case, where it is not shown yet.
        using var f = new LevelFixture(new[] { first, TruckPark }).Started();
        Assert.Equal(shown, f.Markers[0].ActiveSelf);
        Assert.False(f.Markers[1].ActiveSelf);
        Assert.Equal(f.Points[0][0].LocalPosition, f.Markers[0].LocalPosition);
        Assert.True(Quaternion.Dot(f.Points[0][0].Rotation, f.Markers[0].Rotation) > 0.9999f);
    }

    [Fact]
    public void ThreeBoxTaskWalksItsBoxesAndPlacementPointsThenMovesOn()
    {
        using var f = new LevelFixture(new[] { ForkBox3, TruckPark }).Playing();
        Assert.Equal("0.0", ActiveBoxes(f));
        Assert.False(f.Markers[0].ActiveSelf);
        // Kept to show that later boxes move the marker but do not turn it. Only a change of task
        // takes over a point's rotation, as the checks on marker 1 below confirm.
        Quaternion rot = f.Markers[0].LocalRotation;

        for (int k = 1; k < 3; k++)
        {
            f.Tm.boxPlaced();
            Assert.Equal(k, f.Tm.currentBoxIndex);
            Assert.Equal(0, f.Tm.currentTaskIndex);
            Assert.True(f.Boxes[0][k].ActiveSelf); // the next box joins the play
            Assert.Equal(f.Points[0][k].LocalPosition, f.Markers[0].LocalPosition); // box k goes to point k
            Assert.Equal(rot, f.Markers[0].LocalRotation);
            Assert.Same(f.Boxes[0][k], f.Tm.getCurrentBox());
        }

        // The third call finds no box 3 in a three-box task, so it moves on to the truck task
        // instead of raising the box index.
        f.Tm.boxPlaced();
        Assert.Equal(1, f.Tm.currentTaskIndex);
        Assert.False(f.Markers[0].ActiveSelf);
        Assert.True(f.Markers[1].ActiveSelf);
        Assert.Equal(f.Points[1][0].LocalPosition, f.Markers[1].LocalPosition);
        Assert.Equal(f.Points[1][0].LocalRotation, f.Markers[1].LocalRotation);
        Assert.Same(f.Truck, f.Gm.vc);
        Assert.Equal(0, f.E.ExceptionCount);
    }

    [Fact]
    public void BoxTaskAfterABoxTaskStartsAtItsOwnFirstBoxWithTheMarkerHidden()
    {
        using var f = new LevelFixture(new[] { ForkBox2, ForkBox1, TruckPark }).Playing();
        f.Tm.boxPlaced();
        f.Tm.boxPlaced();
        Assert.Equal(1, f.Tm.currentTaskIndex);
        Assert.Equal(0, f.Tm.currentBoxIndex);
        // Both boxes of the finished task must be off as well, and the box index has gone back to
        // 0 rather than carrying on from the last task.
        Assert.Equal("1.0", ActiveBoxes(f));
        Assert.False(f.Markers[1].ActiveSelf);
        Assert.False(f.Markers[0].ActiveSelf);
        Assert.Same(f.Fork, f.Gm.vc);
    }

    [Fact]
    public void MovingFromTheTruckToOnFootStopsFuelAndHandsOverTheCamera()
    {
        using var f = new LevelFixture(new[] { TruckPark, OnFootRack, TruckPark }).Playing();
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        f.Tm.nextTask();
        Assert.False(f.Tm.IsRepeating("fuelConsumption"));
        float fuel = f.Tm.vehicals[1].currenFuelLevel;
        // The truck is moved while the player is on foot. The move must cost no fuel now, nor be
        // charged afterwards: the same level is expected again 20 frames after the return to the
        // truck.
        f.Truck.Object.Position += new Vector3(50, 0, 0);
        f.Frames(30);
        Assert.Equal(fuel, f.Tm.vehicals[1].currenFuelLevel);

        Assert.Equal(1, f.Cam.cameraMode);
        Assert.True(f.Cam.isThirdPerson);
        Assert.Same(f.Character, f.Cam.followTarget);
        Assert.Same(f.Character, f.Gm.map_target!.target);
        Assert.Equal(1f, f.Truck.handbrakeInput);
        Assert.False(f.Gm.check_steer);
        Assert.Same(f.Truck, f.Gm.vc); // left as it was while on foot
        Assert.True(f.Gm.user_ui_control_panel[3]!.ActiveSelf);

        f.Tm.nextTask(); // back into the truck: fuel runs again from where it stands
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        Assert.False(f.Cam.isThirdPerson);
        f.Frames(20);
        Assert.Equal(fuel, f.Tm.vehicals[1].currenFuelLevel);
    }

    // index a caller raises before calling nextTask, then: task index after (or -1 for level complete)
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, -1)]
    [InlineData(5, -1)]
    public void NextTaskAfterACallerRaisedTheIndex(int raisedTo, int after)
    {
        // nextTask adds one to whatever index it finds: 0 gives 1 and 1 gives 2. From 2, the last
        // of three tasks, it completes the level, and from 5, already past the end, it does the
        // same without failing on the lookup.
        using var f = new LevelFixture(new[] { OnFootRack, OnFootRack, TruckPark }).Playing();
        f.Tm.currentTaskIndex = raisedTo;
        f.Tm.nextTask();
        if (after < 0)
        {
            Assert.Equal(3, f.Gm.ReportPanel);
        }
        else
        {
            Assert.Equal(after, f.Tm.currentTaskIndex);
            Assert.True(f.Markers[after].ActiveSelf);
            Assert.Equal(0, f.Gm.ReportPanel);
        }
    }

    [Fact]
    public void TaskChangePutsTheGearsBackToForward()
    {
        using var f = new LevelFixture(new[] { TruckPark, TruckPark }).Playing();
        // Each press steps the gear down, from 1 to 0 to -1, so two presses reach reverse. The
        // single press at the end gives 0, which shows that the cycle itself restarted from
        // forward and not just the display.
        f.Gm.setVehicleGearUi();
        f.Gm.setVehicleGearUi(); // reverse
        Assert.Equal(-1, f.Gm.gear);
        f.Tm.nextTask();
        Assert.Equal(1, f.Gm.gear);
        Assert.Equal("gear_f", f.Gm.truck_gearImage!.sprite!.Name);
        Assert.True(f.Gm.fork_gear_images[1]!.Enabled);
        f.Gm.setVehicleGearUi();
        Assert.Equal(0, f.Gm.gear);
    }
}
