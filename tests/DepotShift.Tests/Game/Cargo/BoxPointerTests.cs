using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

[Collection("LevelStatics")]
public class BoxPointerTests
{
    // The spot of task 0 stands at placement point 0, world (0, 0, 1); its volume is 4 × 2 × 4.
    private static readonly Vector3 SpotPos = new(0, 0, 1);

    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        public BoxPointer Pointer = null!;
        public SceneObject Box0 = null!, Box1 = null!;

        public Rig(int boxes, Vector3 box0Pos, Vector3 forkPos)
        {
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: boxes, Points: boxes) }, configure: x =>
            {
                x.Fork.Enabled = false;
                x.Fork.Object.Position = forkPos;
                SceneObject spot = x.Markers[0];
                TestWorld.Volume(spot, new Vector3(4, 2, 4));
                spot.AddComponent<MinimapMarker>();
                Pointer = spot.AddComponent<BoxPointer>();
                for (int i = 0; i < boxes; i++)
                {
                    SceneObject b = x.Boxes[0][i];
                    TestWorld.KinematicBox(b, new Vector3(0.8f, 0.8f, 0.8f));
                    b.Position = new Vector3(-20 - (5 * i), 0, 0);
                }

                Box0 = x.Boxes[0][0];
                Box0.Position = box0Pos;
                Box1 = boxes > 1 ? x.Boxes[0][1] : Box0;
            });
            L.Started();

            // the forks have reached the box: the goal marker is shown (the pick-up check's job)
            Spot.SetActive(true);
            L.E.StepFrames(1, TestWorld.PhysicsDt);
        }

        public SceneObject Spot => L.Markers[0];

        public void Frames(int n) => L.E.StepFrames(n, TestWorld.PhysicsDt);

        public void Dispose() => L.Dispose();
    }

    [Theory]
    [InlineData(-1.2f, 4.5f, true)]
    [InlineData(-1.21f, 4.5f, false)]
    [InlineData(-1.2f, 4.0f, false)] // the forklift must be further than 4 units from the spot
    [InlineData(-1.2f, 4.01f, true)]
    public void The_box_is_accepted_within_1_2_units_once_the_forklift_is_more_than_4_away(float boxX, float forkX, bool accepted)
    {
        using var r = new Rig(2, SpotPos + new Vector3(boxX, 0, 0), SpotPos + new Vector3(forkX, 0, 0));
        Assert.Same(r.Box0, r.Pointer.current_box);
        r.Frames(5);

        Assert.Equal(accepted, r.Pointer.is_trigger);
        Assert.Equal(accepted ? 1 : 0, r.L.Tm.currentBoxIndex);
        Assert.Equal(!accepted, r.Spot.GetComponent<MinimapMarker>()!.IsShown);
    }

    [Fact]
    public void A_box_set_down_with_the_forklift_close_is_accepted_when_it_backs_away()
    {
        using var r = new Rig(2, SpotPos + new Vector3(-1.2f, 0, 0), SpotPos + new Vector3(4f, 0, 0));
        r.Frames(20);
        Assert.False(r.Pointer.is_trigger);

        r.L.Fork.Object.Position = SpotPos + new Vector3(4.5f, 0, 0);
        r.Frames(1);
        Assert.True(r.Pointer.is_trigger);
        Assert.Equal(1, r.L.Tm.currentBoxIndex);
    }

    [Fact]
    public void The_accepted_box_sits_exactly_where_the_spot_stood_and_later_contacts_are_ignored_until_re_armed()
    {
        using var r = new Rig(2, SpotPos + new Vector3(-0.7f, 0, 0.4f), SpotPos + new Vector3(6f, 0, 0));
        r.Box0.Rotation = MathUtil.FromEuler(new Vector3(0, 33, 0));
        Vector3 acceptedAt = r.Spot.Position;
        Quaternion acceptedRot = r.Spot.Rotation;
        r.Frames(1);
        Assert.True(r.Pointer.is_trigger);

        // the box is set down on the spot as it stood when it accepted the box, although the sequencer has
        // meanwhile moved the marker on to the next box's placement point
        Assert.Equal(acceptedAt, r.Box0.Position);
        Assert.Equal(acceptedRot, r.Box0.Rotation);
        Assert.Equal(r.L.Points[0][1].Position, r.Spot.Position);

        // the next box dropped in the spot before the re-arm is not taken
        r.Box1.Position = r.Spot.Position + new Vector3(0.3f, 0, 0);
        r.Pointer.getCurrentBox(r.Box1);
        r.Frames(10);
        Assert.Equal(1, r.L.Tm.currentBoxIndex);
        Assert.Equal(0, r.L.Tm.currentTaskIndex);
        Assert.NotEqual(r.Spot.Position, r.Box1.Position);

        // re-armed: the next box is accepted on the spot's new place, and the first box stays where it was set down
        r.Pointer.is_trigger = false;
        r.Frames(1);
        Assert.True(r.Pointer.is_trigger);
        Assert.Equal(r.L.Points[0][1].Position, r.Box1.Position);
        Assert.Equal(acceptedAt, r.Box0.Position);
    }

    [Fact]
    public void Only_the_expected_box_counts_even_with_another_box_in_the_spot()
    {
        using var r = new Rig(2, new Vector3(-20, 0, 0), SpotPos + new Vector3(6f, 0, 0));
        r.Box1.Position = SpotPos; // a box in the volume, but not the expected one (still far away)
        r.Frames(5);
        Assert.False(r.Pointer.is_trigger);
        Assert.Equal(0, r.L.Tm.currentBoxIndex);
    }
}
