/*
 * Checks the two on-foot jobs that end a task: dropping a carried box into a vehicle and filling a
 * rack. Each test builds an OnFootRig, adds its marker in the configure callback, starts the level
 * and calls Enter to fire the marker's trigger. The scripts then run on timers, so the tests step
 * 0.1 s frames to just before and just after each moment. Along the way they follow who holds the
 * camera, whether the character may move, and the task index.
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
public class DropAndRackTests
{
    /// <summary>
    /// Gives each actor a Park task. The scripts under test move the sequence on themselves, so
    /// only the number of tasks and who performs them matter here.
    /// </summary>
    private static TaskEntry[] Tasks(params CharacterState[] actors)
    {
        var t = new TaskEntry[actors.Length];
        for (int i = 0; i < t.Length; i++)
        {
            t[i] = new TaskEntry(actors[i], TaskType.Park);
        }

        return t;
    }

    [Fact]
    public void A_box_drop_puts_the_box_in_the_vehicle_at_eight_seconds_and_starts_the_next_task_two_seconds_later()
    {
        TPBoxDropInCargoVehicle drop = null!;
        SceneObject place = null!, box = null!;
        using var f = new OnFootRig(Tasks(CharacterState.character, CharacterState.truck, CharacterState.fork), r =>
        {
            SceneObject m = OnFootRig.Marker(r.L, "Drop", new Vector3(30, 0, 0), active: false);
            drop = m.AddComponent<TPBoxDropInCargoVehicle>();
            drop.rac = AnimationSet.Humanoid;
            // The cargo is turned by 45 degrees so that a box which merely took over its parent's
            // rotation would fail the check that it keeps the one it was carried with.
            var cargo = new SceneObject("Cargo") { Position = new Vector3(31, 1, 2), Rotation = MathUtil.FromEuler(0, 45, 0) };
            place = new SceneObject("BoxPlace");
            place.SetParent(cargo, false);
            place.LocalPosition = new Vector3(0, 0.5f, -1);
            r.L.E.AddObject(cargo);
            box = r.Plain;
            drop.box = box;
        });
        // Assigned before the level starts, since the drop needs its target by the time the
        // character enters the marker.
        drop.box_place_pos = place;
        f.L.Started();
        // Clears the fade left by the level start, so that Faded further down can only come from
        // the drop itself.
        f.L.Gm.doFade(false);
        SceneObject m = drop.Object;
        Collider volume = m.GetComponent<BoxCollider>()!;
        // Volume and mesh are switched off by hand first, so finding them on after activation
        // proves that the marker arms itself each time it is enabled.
        volume.Enabled = false;
        m.GetChild(0).SetActive(false);

        m.SetActive(true); // the pick-up point switches it on: shown, volume on
        Assert.True(volume.Enabled);
        Assert.True(m.GetChild(0).ActiveSelf);
        Assert.True(m.GetComponent<MinimapMarker>()!.IsShown);
        f.L.Frames(1);

        box.SetActive(true);
        f.Enter(drop);
        Quaternion carried = box.Rotation; // as carried, the character standing on the marker
        Assert.True(f.TruckGate.gateOpen);
        Assert.False(m.GetChild(0).ActiveSelf);
        Assert.False(m.GetComponent<MinimapMarker>()!.IsShown);
        Assert.True(f.LookRack.Enabled);
        Assert.False(f.L.Cam.Enabled);
        Assert.Same(place, f.LookRack.destinationPoint);
        Assert.Same(m.GetChild(1), f.LookRack.look_target);
        Assert.False(f.CharacterFree);

        // Counted from Enter, 41 frames are 4.1 s. The running total is then 7.1, 8.1, 9.9 and
        // 10.1 s, which brackets the drop at 8 s and the task change at 10 s.
        f.L.Frames(41);
        Assert.True(f.Faded);
        f.L.Frames(30); // 7.1 s
        Assert.False(volume.Enabled);
        Assert.Same(f.Holder, box.Parent);

        f.L.Frames(10); // 8.1 s
        Assert.Same(place, box.Parent);
        Assert.Equal(Vector3.Zero, box.LocalPosition);
        Assert.True(Vector3.Distance(place.Position, box.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so a dot product near -1 is
        // accepted as well as one near 1.
        Assert.True(Quaternion.Dot(carried, box.Rotation) > 0.9999f || Quaternion.Dot(carried, box.Rotation) < -0.9999f);
        Assert.False(f.TruckGate.gateOpen);
        Assert.False(f.Faded);
        Assert.True(f.CharacterFree);
        Assert.False(f.LookRack.Enabled);
        Assert.True(f.L.Cam.Enabled);
        Assert.Same(AnimationSet.Humanoid, f.Anim.controller);
        Assert.Equal(0, f.L.Tm.currentTaskIndex);

        f.L.Frames(18); // 9.9 s
        Assert.Equal(0, f.L.Tm.currentTaskIndex);
        Assert.True(m.ActiveSelf);
        f.L.Frames(2); // 10.1 s
        Assert.Equal(1, f.L.Tm.currentTaskIndex);
        Assert.False(m.ActiveSelf);

        // switched on again it is shown and armed again
        m.SetActive(true);
        Assert.True(volume.Enabled);
        Assert.True(m.GetChild(0).ActiveSelf);
    }

    /// <summary>
    /// The index moves from i to i + 2 if that task exists, otherwise the level completes and the
    /// index stays. With 5 tasks at index 1, 3 is valid and becomes current; with 3 tasks at index
    /// 1, 3 is past the end.
    /// </summary>
    public static TheoryData<int, int, int, bool> RackCases => new()
    {
        // tasks in the level, task current at placement, task current after, level completed
        { 4, 0, 2, false },
        { 5, 1, 3, false },
        { 3, 0, 2, false },
        { 3, 1, 1, true },  // nothing at i + 2: the level is done
        { 2, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(RackCases))]
    public void A_rack_placement_moves_the_sequence_on_by_two_or_completes_the_level(int taskCount, int current, int after, bool completed)
    {
        var actors = new CharacterState[taskCount];
        Array.Fill(actors, CharacterState.character);
        ThirdPersonRackPlacement rack = null!;
        SceneObject goods = null!;
        using var f = new OnFootRig(Tasks(actors), r =>
        {
            SceneObject m = OnFootRig.Marker(r.L, "Rack", new Vector3(40, 0, 0));
            rack = m.AddComponent<ThirdPersonRackPlacement>();
            rack.rac = AnimationSet.Place;
            goods = new SceneObject("RackGoods");
            goods.SetParent(m, false);
            rack.rackItems = goods;
        });
        f.L.Playing();
        Assert.False(goods.ActiveSelf);
        Assert.Same(f.L.Root, rack.game_manager);
        // Set by hand after play has begun, so that one marker can be tried at different places in
        // the sequence.
        f.L.Tm.currentTaskIndex = current;
        f.Shelf.SetActive(true);
        int panelsBefore = CompletePanel(f) ? 1 : 0;
        Assert.Equal(0, panelsBefore);

        f.Enter(rack);
        Assert.False(f.Shelf.ActiveSelf);
        Assert.True(goods.ActiveSelf);
        Assert.Same(AnimationSet.Place, f.Anim.controller);
        Assert.True(f.LookRack.Enabled);
        Assert.Same(goods, f.LookRack.destinationPoint);
        Assert.False(f.CharacterFree);
        Assert.False(f.Faded);

        // At 3.9 s nothing has moved yet and at 4.1 s it has, which places the change at about 4 s
        // after entering.
        f.L.Frames(39);
        Assert.Equal(current, f.L.Tm.currentTaskIndex);
        f.L.Frames(2);
        Assert.Equal(completed, CompletePanel(f));
        if (!completed)
        {
            Assert.Equal(after, f.L.Tm.currentTaskIndex);
            // the next task is on foot again: the player walks on with the vehicle camera
            Assert.True(f.CharacterFree);
            Assert.False(f.LookRack.Enabled);
            Assert.True(f.L.Cam.Enabled);
        }

        // walking through the rack again does not move the sequence on once more
        int now = f.L.Tm.currentTaskIndex;
        f.Enter(rack);
        // Five seconds are longer than the 4 s delay, so a second placement would have shown up by
        // now.
        f.L.Frames(50);
        Assert.Equal(now, f.L.Tm.currentTaskIndex);
    }

    /// <summary>
    /// Going from 0 to 2 lands on the truck task. The look camera is released as it is for an
    /// on-foot task, but the character stays locked because the player now drives. The marker has
    /// no animation set and no goods here, and the sequence must still move on.
    /// </summary>
    [Fact]
    public void After_a_rack_placement_a_vehicle_task_gets_the_camera_and_the_character_stays_put()
    {
        ThirdPersonRackPlacement rack = null!;
        using var f = new OnFootRig(Tasks(CharacterState.character, CharacterState.character, CharacterState.truck), r =>
        {
            SceneObject m = OnFootRig.Marker(r.L, "Rack", new Vector3(40, 0, 0));
            rack = m.AddComponent<ThirdPersonRackPlacement>();
        });
        f.L.Playing();
        f.Enter(rack);
        f.L.Frames(41);
        Assert.Equal(2, f.L.Tm.currentTaskIndex);
        Assert.False(f.LookRack.Enabled);
        Assert.True(f.L.Cam.Enabled);
        Assert.False(f.CharacterFree);
    }

    /// <summary>
    /// Either panel 3 or panel 8 counts as the completion screen.
    /// </summary>
    private static bool CompletePanel(OnFootRig f) => f.L.Gm.panels[3]!.ActiveSelf || f.L.Gm.panels[8]!.ActiveSelf;
}
