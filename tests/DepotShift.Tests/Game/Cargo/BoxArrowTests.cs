/*
 * Drops a physical box onto a slab and checks how BoxArrow reacts to the ground's tag, then checks
 * when it records the box's reset pose. Rig builds the level with a single box task, adds the
 * ground and the box's components while the fixture is being configured, and then starts the
 * level. The class belongs to the LevelStatics collection, so it does not run in parallel with the
 * other tests there.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

[Collection("LevelStatics")]
public class BoxArrowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        public BoxArrow Arrow = null!;
        public SceneObject Box = null!;

        public Rig(string groundTag)
        {
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1) }, configure: x =>
            {
                // a slab with a thin trigger skin on top, as the road is laid out in the scene
                var road = new SceneObject("Road") { Tag = groundTag, Position = new Vector3(0, -0.5f, 0) };
                // The slab is centred at y -0.5 and 1 thick, so its top lies at y 0.
                road.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
                var skin = new SceneObject("RoadSkin") { Tag = groundTag };
                skin.SetParent(road, false);
                // Measured from the slab's centre, the trigger spans world y -0.05 to 0.05, so a
                // falling box enters it just before it meets the solid top.
                TestWorld.Volume(skin, new Vector3(20, 0.2f, 20), new Vector3(0, 0.55f, 0));
                x.E.AddObject(road);

                Box = x.Boxes[0][0];
                Box.Position = new Vector3(2, 3, 1);
                Box.AddComponent<RigidBody>().mass = 20f;
                Box.AddComponent<BoxCollider>().size = Vector3.One;
                Arrow = Box.AddComponent<BoxArrow>();
            });
            L.Started();
        }

        public void Dispose() => L.Dispose();
    }

    [Theory]
    [InlineData("Road", false, true, 2)]
    [InlineData("Road", true, true, 5)]
    [InlineData("Road", true, false, 5)] // the road check works with the component disabled
    [InlineData("Untagged", false, true, -1)]
    public void A_box_falling_on_the_road_fails_the_level_or_offers_the_video(string tag, bool videoLoaded, bool enabled, int panel)
    {
        using var r = new Rig(tag);
        r.L.Gm.is_reward_loaded = videoLoaded;
        // Panel 0 is shown first so that the untagged row can prove that landing left the panels
        // alone.
        r.L.Gm.activatePanel(0);
        r.Arrow.enableEffect(enabled);
        r.L.E.StepSeconds(1.5f, TestWorld.PhysicsDt);

        // Resting on the slab, the one-unit box has its centre near 0.5, well below its start at
        // 3.
        Assert.True(r.Box.Position.Y < 1f); // it did land
        if (panel < 0)
        {
            Assert.True(r.L.Gm.panels[0]!.ActiveSelf);
            Assert.False(r.L.Gm.game_fail1);
            return;
        }

        Assert.True(r.L.Gm.panels[panel]!.ActiveSelf);
        // Only panel 2 counts as a failure. With a video loaded the level stays open, and the
        // manager keeps the box in temp_box.
        Assert.Equal(panel == 2, r.L.Gm.game_fail1);
        Assert.Equal(panel == 2 ? 1 : 0, r.L.Gm.fail_reason);
        if (panel == 5)
        {
            Assert.Equal(1, r.L.Gm.reward_no);
            Assert.Same(r.Box, r.L.Gm.temp_box);
        }
    }

    [Fact]
    public void The_reset_pose_is_taken_each_time_the_component_becomes_enabled()
    {
        using var r = new Rig("Untagged");
        Quaternion turned = MathUtil.FromEuler(new Vector3(0, 40, 0));
        r.Arrow.enableEffect(false);
        // The box is moved while the component is off, so the old pose must survive until it is
        // enabled again.
        r.Box.SetPositionAndRotation(new Vector3(5, 3, 5), turned);
        Assert.Equal(new Vector3(2, 3, 1), r.Arrow.initial_pos); // unchanged while disabled

        r.Arrow.enableEffect(true);
        Assert.Equal(new Vector3(5, 3, 5), r.Arrow.initial_pos);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, r.Arrow.initial_rot)) > 0.99999f);

        r.Arrow.disableArrow(false);
        Assert.True(r.Arrow.Enabled);
    }
}
