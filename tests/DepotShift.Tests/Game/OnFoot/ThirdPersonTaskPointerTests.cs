/*
 * Tests the on-foot pick-up marker: which box kind it stores, which model the character carries,
 * and the timed sequence that starts when the character enters its volume. The nested Rig builds a
 * level holding a pick-up, a drop point and a rack, starts it, and hands the parts to the tests. A
 * test then calls Enter and steps the clock with Frames, where one frame is 0.1 s, so frame counts
 * read as tenths of a second. The checks on either side of a moment (3.9 s and 4.1 s, say) pin
 * when each step happens. Settings must be written before the level starts, because the marker
 * stores its box kind at that point.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;

namespace DepotShift.Tests.Game.OnFoot;

[Collection("LevelStatics")]
public class ThirdPersonTaskPointerTests
{
    private static readonly TaskEntry[] Tasks = { new(CharacterState.character, TaskType.Park), new(CharacterState.character, TaskType.Park) };

    private sealed class Rig : IDisposable
    {
        public readonly OnFootRig R;
        /// <summary>
        /// The three components are assigned inside the callback passed to OnFootRig, hence null!
        /// here; they are set by the time the constructor has run.
        /// </summary>
        public ThirdPersonTaskPointer Pick = null!;
        public TPBoxDropInCargoVehicle Drop = null!;
        public ThirdPersonRackPlacement Rack = null!;

        public Rig(PointerType type, int? storedBoxType = null)
        {
            R = new OnFootRig(Tasks, r =>
            {
                if (storedBoxType is int b)
                {
                    // Written before Started() below, so the test can tell a marker that
                    // overwrites the value from one that leaves it alone.
                    r.L.Settings.SetInt("BoxType", b);
                }

                // The drop point and the rack begin inactive, so a later check that next_pointer
                // is active proves that the pick-up switched it on.
                SceneObject drop = OnFootRig.Marker(r.L, "Drop", new Vector3(30, 0, 0), active: false);
                Drop = drop.AddComponent<TPBoxDropInCargoVehicle>();
                SceneObject rack = OnFootRig.Marker(r.L, "Rack", new Vector3(40, 0, 0), active: false);
                Rack = rack.AddComponent<ThirdPersonRackPlacement>();
                SceneObject pick = OnFootRig.Marker(r.L, "Pick", new Vector3(3, 0, 7));
                Pick = pick.AddComponent<ThirdPersonTaskPointer>();
                Pick.pointer_type = type;
                Pick.rac = AnimationSet.Carry;
                // Shelf goods go on to the rack and boxes to the vehicle's drop point, so the
                // expected next marker depends on the type.
                Pick.next_pointer = type == PointerType.Shelf ? rack : drop;
            });
            R.L.Started();
            // Turns the fade off before any test begins, so that Faded turning true can be put
            // down to the pick-up.
            R.L.Gm.doFade(false);
        }

        public void Dispose() => R.Dispose();
    }

    public static TheoryData<PointerType, int?, int?, string> PickUps => new()
    {
        // type, "BoxType" before, "BoxType" after (null = absent), carried model shown
        { PointerType.GiftBox, null, 1, "GiftBox" },
        { PointerType.SimpleBox, null, 0, "SimpleBox" },
        { PointerType.SimpleBox, 1, 0, "SimpleBox" },
        { PointerType.Shelf, null, null, "ShelfGoods" },
        { PointerType.Shelf, 1, 1, "ShelfGoods" },
    };

    [Theory]
    [MemberData(nameof(PickUps))]
    public void Each_type_stores_its_box_kind_at_start_and_carries_its_own_model(PointerType type, int? before, int? after, string model)
    {
        using var r = new Rig(type, before);
        OnFootRig f = r.R;
        // Checks presence apart from value: a Shelf pick-up must not create the key, and must
        // leave a stored 1 as it is.
        Assert.Equal(after.HasValue, f.L.Settings.HasKey("BoxType"));
        if (after is int v)
        {
            Assert.Equal(v, f.L.Settings.GetInt("BoxType"));
        }

        Assert.Equal(model, r.Pick.dropItem!.Name);
        // the drop point is told which box it will put in the vehicle; a Shelf pick-up leaves it alone
        Assert.Same(type == PointerType.Shelf ? null : r.Pick.dropItem, r.Drop.box);

        f.Enter(r.Pick);
        // 81 frames are 8.1 s, just past the end of the eight-second action, when the carried
        // model is on show.
        f.L.Frames(81);
        foreach (SceneObject m in new[] { f.Gift, f.Plain, f.Shelf })
        {
            // Compares all three models by name, so a second model left visible fails as surely as
            // a missing one.
            Assert.Equal(m.Name == model, m.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(PointerType.Shelf)]
    [InlineData(PointerType.GiftBox)]
    public void The_pick_up_holds_the_character_for_eight_seconds_fading_at_four_and_closing_the_volume_at_seven(PointerType type)
    {
        using var r = new Rig(type);
        OnFootRig f = r.R;
        SceneObject pick = r.Pick.Object;
        Collider volume = pick.GetComponent<BoxCollider>()!;
        // The stick is pushed first; otherwise the zero readings after Enter would prove nothing.
        f.PushStick();

        f.Enter(r.Pick);
        Assert.Equal(0f, f.Stick.Horizontal);
        Assert.Equal(0f, f.Stick.Vertical);
        Assert.False(f.CharacterFree);
        Assert.Equal(0f, f.Anim.GetFloat("Forward"));
        Assert.True(Vector3.Distance(pick.Position, f.L.Character.Position) < 1e-4f);
        // A dot product near 1 means the two rotations are the same, so the character is turned to
        // the marker as well as moved onto it.
        Assert.True(Quaternion.Dot(pick.Rotation, f.L.Character.Rotation) > 0.9999f);
        Assert.False(pick.GetComponent<MinimapMarker>()!.IsShown);
        Assert.False(pick.GetChild(0).ActiveSelf);
        Assert.True(f.BackDoors.gateOpen);

        // Frame counts add up from Enter: 39, 41, 69, 71, 79 and 81. Changing one step shifts the
        // time of each check after it.
        f.L.Frames(39); // 3.9 s
        Assert.False(f.Faded);
        f.L.Frames(2); // 4.1 s
        Assert.True(f.Faded);
        Assert.True(volume.Enabled);
        f.L.Frames(28); // 6.9 s
        Assert.True(volume.Enabled);
        f.L.Frames(2); // 7.1 s
        Assert.False(volume.Enabled);
        f.L.Frames(8); // 7.9 s
        Assert.False(f.CharacterFree);
        Assert.True(pick.ActiveSelf);
        // The next marker must stay hidden until the action ends, so that two markers are not on
        // offer at once.
        Assert.False(r.Pick.next_pointer!.ActiveSelf);

        f.L.Frames(2); // 8.1 s
        Assert.True(f.CharacterFree);
        Assert.False(f.Faded);
        Assert.False(f.BackDoors.gateOpen);
        Assert.Same(AnimationSet.Carry, f.Anim.controller);
        Assert.True(r.Pick.dropItem!.ActiveSelf);
        Assert.True(r.Pick.next_pointer.ActiveSelf);
        Assert.False(pick.ActiveSelf);
        Assert.True(f.L.Cam.Enabled);
        Assert.False(f.CamPos.Enabled);
    }

    [Theory]
    [InlineData(PointerType.Shelf, true)]
    [InlineData(PointerType.SimpleBox, false)]
    [InlineData(PointerType.GiftBox, false)]
    public void Only_a_shelf_pick_up_takes_the_camera_to_the_markers_camera_point(PointerType type, bool closeUp)
    {
        using var r = new Rig(type);
        OnFootRig f = r.R;
        f.Enter(r.Pick);
        // 3.5 s lies before the fade at four seconds, while a close-up is still in force.
        f.L.Frames(35);
        Assert.Equal(closeUp, f.CamPos.Enabled);
        Assert.Equal(!closeUp, f.L.Cam.Enabled);
        if (closeUp)
        {
            Assert.Same(r.Pick.Object.GetChild(1), f.CamPos.look_target);
            Assert.Same(f.BackDoors.Object, f.CamPos.destinationPoint);
            Assert.True(Vector3.Distance(f.L.Cam.Object.Position, r.Pick.Object.GetChild(1).Position) < 0.5f);
        }
    }

    [Fact]
    public void Other_tags_do_nothing_and_a_paused_game_holds_the_action()
    {
        using var r = new Rig(PointerType.SimpleBox);
        OnFootRig f = r.R;
        // Carries a collider like the character's but a different tag, so the tag is what the
        // trigger is tested on.
        var stranger = new SceneObject("Cart") { Tag = "Player" };
        Collider c = stranger.AddComponent<BoxCollider>();
        f.E.AddObject(stranger);
        r.Pick.CallTriggerEnter(c);
        Assert.True(f.CharacterFree);
        Assert.True(r.Pick.Object.GetChild(0).ActiveSelf);

        f.Enter(r.Pick);
        f.L.Frames(30);
        f.E.Time.TimeScale = 0f;
        // 100 frames would be 10 s at normal speed, more than the whole action, yet with the time
        // scale at zero nothing may advance.
        f.L.Frames(100);
        Assert.False(f.Faded);
        Assert.True(r.Pick.Object.ActiveSelf);
        f.E.Time.TimeScale = 1f;
        // 3.0 s before the pause plus 5.2 s after it make 8.2 s of game time, just past the end.
        f.L.Frames(52);
        Assert.False(r.Pick.Object.ActiveSelf);
        Assert.True(f.CharacterFree);
    }
}
