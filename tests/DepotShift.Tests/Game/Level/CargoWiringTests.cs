/*
 * Checks what the task manager, f.Tm, sets on the cargo components as boxes and tasks change. A
 * LevelFixture builds the level from task entries; the tests then act in place of the physics by
 * setting is_trigger or activating a marker, call boxPlaced, and look at the components. Boxes are
 * indexed by task and then by box within the task.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;

namespace DepotShift.Tests.Game.Level;

/// <summary>How the sequencer drives the cargo components: pick-up check, drop-off pointer, box highlight and fall watcher.</summary>
[Collection("LevelStatics")]
public sealed class CargoWiringTests
{
    private static readonly TaskEntry ForkBox2 = new(CharacterState.fork, TaskType.Box, Boxes: 2, Points: 2);
    private static readonly TaskEntry ForkBox1 = new(CharacterState.fork, TaskType.Box, Boxes: 1, Points: 1);
    private static readonly TaskEntry TruckPark = new(CharacterState.truck, TaskType.Park);

    /// <summary>
    /// The highlight counts as on only when arrow and animation both run; with just one of them
    /// enabled this reads as off.
    /// </summary>
    private static bool EffectOn(SceneObject box) =>
        box.GetComponent<BoxArrow>()!.Enabled && box.GetComponent<AnimatedTextures>()!.Enabled;

    [Fact]
    public void PickUpCheckIsArmedForTheFirstBoxAndOnlyDuringForkliftTasks()
    {
        using var f = new LevelFixture(new[] { ForkBox1, TruckPark }, cargo: true).Playing();
        Assert.True(f.ForkCheck!.Enabled);
        Assert.False(f.ForkCheck.is_trigger);
        Assert.Same(f.Boxes[0][0], f.ForkCheck.current_box);
        Assert.True(EffectOn(f.Boxes[0][0]));

        // Placing the only box ends the forklift task, and the truck task that follows must leave
        // the check disabled and without a box.
        f.Tm.boxPlaced();
        Assert.False(f.ForkCheck.Enabled);
        Assert.Null(f.ForkCheck.current_box);
        Assert.False(EffectOn(f.Boxes[0][0]));
    }

    [Fact]
    public void SecondForkliftBoxTaskInARowIsArmedAfresh()
    {
        using var f = new LevelFixture(new[] { ForkBox2, ForkBox1, TruckPark }, cargo: true).Playing();
        f.ForkCheck!.is_trigger = true; // the first box was reached
        f.Markers[0].SetActive(true);
        f.Tm.boxPlaced();
        // Left set on purpose: the next task is again a forklift one, so only a fresh arming can
        // clear it.
        f.ForkCheck.is_trigger = true; // and the second
        f.Tm.boxPlaced();

        Assert.Equal(1, f.Tm.currentTaskIndex);
        Assert.True(f.ForkCheck.Enabled);
        Assert.False(f.ForkCheck.is_trigger);
        Assert.Same(f.Boxes[1][0], f.ForkCheck.current_box);
        Assert.True(EffectOn(f.Boxes[1][0]));
        Assert.False(EffectOn(f.Boxes[0][1]));
    }

    [Fact]
    public void DropOffPointerGetsTheNextBoxTwoSecondsAfterItBecomesCurrent()
    {
        using var f = new LevelFixture(new[] { ForkBox2, TruckPark }, cargo: true).Playing();
        f.Markers[0].SetActive(true); // the box is on the forks
        f.Frames(1);
        BoxPointer pointer = f.Markers[0].GetComponent<BoxPointer>()!;
        Assert.Same(f.Boxes[0][0], pointer.current_box);
        pointer.is_trigger = true; // accepted
        f.Tm.boxPlaced();

        Assert.True(EffectOn(f.Boxes[0][1]));
        Assert.False(EffectOn(f.Boxes[0][0]));
        // Nineteen frames on, the pointer still holds the old box and its accepted flag; two more
        // and both have changed, so the switch falls in between, at about two seconds.
        f.Frames(19);
        Assert.Same(f.Boxes[0][0], pointer.current_box);
        Assert.True(pointer.is_trigger);
        f.Frames(2);
        Assert.Same(f.Boxes[0][1], pointer.current_box);
        Assert.False(pointer.is_trigger);
    }

    [Fact]
    public void BoxVideoPutsTheFallenBoxBackWhereItWasWhenItBecameCurrent()
    {
        using var f = new LevelFixture(new[] { ForkBox1, TruckPark }, cargo: true, configure: x =>
        {
            // Set while the level is being configured, before it starts, because the place to
            // restore is taken when the box becomes current.
            x.Boxes[0][0].Position = new Vector3(5, 1, 5);
        }).Started();
        SceneObject box = f.Boxes[0][0];
        box.SetPositionAndRotation(new Vector3(40, -2, 9), MathUtil.FromEuler(new Vector3(80, 0, 0)));
        f.Gm.temp_box = box;
        // Selects the box reward; videoComplete must use it up, which the 0 below confirms.
        f.Gm.reward_no = 1;
        f.Gm.videoComplete();
        Assert.Equal(new Vector3(5, 1, 5), box.Position);
        // A dot product near 1 means the two rotations are nearly equal, so the tilt is undone
        // without asking for exact floats.
        Assert.True(Quaternion.Dot(Quaternion.Identity, box.Rotation) > 0.9999f);
        Assert.Equal(0, f.Gm.reward_no);
        Assert.Equal(0, f.Gm.ReportPanel);
    }
}
