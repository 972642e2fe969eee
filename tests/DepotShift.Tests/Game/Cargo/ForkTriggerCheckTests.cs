/*
 * Drives ForkTriggerCheck on a forklift that stands still at the origin, so the positions of the
 * current box and of an optional stray collider decide the outcome. Each test builds a Rig, steps
 * physics frames, then reads the check's state and the goal marker it raises. Together they pin
 * down two separate conditions, a collider tagged "Box" inside the forks' volume and the current
 * box within 3 units, and the latch that stops the check acting twice.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no two of them have a level up at
/// the same time.
/// </summary>
[Collection("LevelStatics")]
public class ForkTriggerCheckTests
{
    public enum Other
    {
        None,
        StrayBox,
        StrayUntagged,
    }

    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        /// <summary>
        /// Filled by the configure callback while the level is built; Stray stays null for
        /// Other.None.
        /// </summary>
        public ForkTriggerCheck Check = null!;
        public SceneObject Box = null!;
        public SceneObject? Stray;

        public Rig(Vector3 boxPos, Other other)
        {
            // forklift at the origin; its forks' trigger volume spans x 2..4 in front of it
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1) }, configure: x =>
            {
                SceneObject fork = x.Fork.Object;
                TestWorld.KinematicBox(fork);
                SceneObject forks = TestWorld.Child(fork, "Forks", new Vector3(3, 0, 0));
                TestWorld.Volume(forks, new Vector3(2, 2, 2));
                Check = fork.AddComponent<ForkTriggerCheck>();
                x.Fork.Enabled = false; // held still by nobody: the test moves it

                Box = x.Boxes[0][0];
                Box.Position = boxPos;
                TestWorld.KinematicBox(Box);
                Box.AddComponent<MinimapMarker>();

                if (other != Other.None)
                {
                    // Both kinds of stray stand at the centre of the forks' volume, so the tag is
                    // all that differs between them.
                    Stray = new SceneObject("Stray") { Position = new Vector3(3, 0, 0) };
                    if (other == Other.StrayBox)
                    {
                        Stray.Tag = "Box";
                    }

                    TestWorld.KinematicBox(Stray);
                    x.E.AddObject(Stray);
                }
            });
            L.Started();
        }

        public SceneObject Marker => L.Markers[0];

        public void Frames(int n) => L.E.StepFrames(n, TestWorld.PhysicsDt);

        public void Dispose() => L.Dispose();
    }

    // the current box in the forks' volume, or outside it with another collider in the volume instead
    [Theory]
    [InlineData(3.0f, 0f, Other.None, true)]
    [InlineData(3.01f, 0f, Other.None, false)]
    [InlineData(0f, 3.0f, Other.StrayBox, true)]       // another box wakes the check; the current box's distance decides
    [InlineData(0f, 3.01f, Other.StrayBox, false)]
    [InlineData(0f, 3.0f, Other.StrayUntagged, false)] // only a "Box" collider wakes it
    public void The_goal_marker_comes_up_when_the_current_box_is_within_3_units(float x, float z, Other other, bool reached)
    {
        // At x = 3.01 the box is still inside the volume, which reaches x = 4, yet out of range,
        // so touching the forks is not enough. At z = 3 its centre is outside the volume, which
        // ends at z = 1, so the stray has to wake the check.
        using var r = new Rig(new Vector3(x, 0, z), other);
        Assert.False(r.Marker.ActiveSelf);
        r.Frames(5);

        Assert.Same(r.Box, r.Check.current_box);
        Assert.Equal(reached, r.Check.is_trigger);
        Assert.Equal(reached, r.Marker.ActiveSelf);
        Assert.Equal(!reached, r.Box.GetComponent<MinimapMarker>()!.IsShown);
    }

    [Fact]
    public void Once_reached_it_does_not_act_again_until_re_armed()
    {
        using var r = new Rig(new Vector3(3, 0, 0), Other.None);
        r.Frames(2);
        Assert.True(r.Marker.ActiveSelf);
        // Both effects are undone by hand while the box stays in the forks, so a repeat would show
        // within the next five frames.
        r.Marker.SetActive(false);
        r.Box.GetComponent<MinimapMarker>()!.Show();
        r.Frames(5);
        Assert.False(r.Marker.ActiveSelf);
        Assert.True(r.Box.GetComponent<MinimapMarker>()!.IsShown);

        // the sequencer's re-arm when a box task begins
        r.Check.is_trigger = false;
        // The box has not left the volume, so this passes only because the check also reacts to a
        // collider that stays inside.
        r.Frames(1);
        Assert.True(r.Marker.ActiveSelf);
    }

    [Fact]
    public void A_disabled_check_ignores_the_forks_and_forgets_its_box_then_finds_it_again_when_enabled()
    {
        using var r = new Rig(new Vector3(3, 0, 0), Other.None);
        r.Check.Enabled = false;
        Assert.Null(r.Check.current_box);
        r.Frames(5);
        Assert.False(r.Check.is_trigger);
        Assert.False(r.Marker.ActiveSelf);

        r.Check.Enabled = true;
        Assert.Same(r.Box, r.Check.current_box); // the search's first step runs at once
        r.Frames(1);
        Assert.True(r.Marker.ActiveSelf);
    }

    [Fact]
    public void While_the_task_has_no_box_it_keeps_looking_once_a_frame()
    {
        using var r = new Rig(new Vector3(3, 0, 0), Other.None);
        SceneObject?[] boxes = r.L.Tm.currentTask.boxes;
        r.L.Tm.currentTask.boxes = Array.Empty<SceneObject?>();
        // Switching off and on drops the box already held and restarts the search, now against the
        // empty array.
        r.Check.Enabled = false;
        r.Check.Enabled = true;
        r.Frames(3);
        Assert.Null(r.Check.current_box);
        Assert.False(r.Check.is_trigger);

        r.L.Tm.currentTask.boxes = boxes;
        // No second toggle is needed: the search is still running, finds the restored box, and the
        // check acts on it within these two frames.
        r.Frames(2);
        Assert.Same(r.Box, r.Check.current_box);
        Assert.True(r.Check.is_trigger);
    }
}
