/*
 * Drives a walking character on flat ground through simulated seconds and checks where it ends up,
 * which way it faces and which animation clip plays. Setup builds a physics world, a joystick
 * object and the man, and the tests then set an axis or a key, step time and read the result from
 * the man's position and components. The world comes back undisposed, so the test that asked for
 * it holds it in a using block. Stick values and keys stay as set until changed, so input lasts
 * through the steps that follow.
 */
using System.Numerics;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;
using DepotShift.Tests.Platform.Physics;

namespace DepotShift.Tests.Platform.Characters;

public class ThirdPersonTests
{
    /// <summary>
    /// The man is given no Animator and no body parts here, yet the tests read both, so they have
    /// to exist once the object has been added and stepped.
    /// </summary>
    private static (TestWorld F, SceneObject Man, AxisInput Stick) Setup()
    {
        var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject stickObj = f.Obj("Joystick", Vector3.Zero);
        AxisInput stick = stickObj.AddComponent<AxisInput>();
        var man = new SceneObject("Player") { Tag = "ThirdPerson", Layer = Layers.IndexOf("ThirdPerson") };
        man.AddComponent(new ThirdPersonCharacter());
        man.AddComponent(new ThirdPersonMovement());
        man.AddComponent(new ThirdPersonUserControl { joystick = stickObj });
        f.Engine.AddObject(man);
        // The short run with the stick at rest lets the man settle on the ground before a test
        // takes its first reading.
        f.Step(0.3f);
        return (f, man, stick);
    }

    [Fact]
    public void Walks_with_the_joystick_turns_toward_its_motion_and_animates()
    {
        var (f, man, stick) = Setup();
        using (f)
        {
            stick.horizontal = 1f;
            f.Step(2f);
            Assert.True(man.Position.X > 3f);
            // Yaw 90 faces +X, the way a full horizontal axis moves him, with five degrees of
            // slack either side.
            Assert.InRange(man.Yaw, 85f, 95f);
            Assert.True(man.Up.Y > 0.999f, "stays upright");
            Animator anim = man.GetComponent<Animator>()!;
            Assert.True(anim.GetFloat("Forward") > 0.8f);
            Assert.Equal("walk", anim.CurrentClip);
            Assert.NotNull(man.FindChild("Hips/Torso/ArmL"));
            Assert.NotNull(man.FindChild("Hips/Torso/Head/HeadMesh")!.GetComponent<DepotShift.Platform.Rendering.MeshRenderer>()!.mesh);

            man.GetComponent<ThirdPersonMovement>()!.SetIdle();
            // No step runs between SetIdle and this read, so the parameter has to be cleared by
            // the call itself.
            Assert.Equal(0f, anim.GetFloat("Forward"));
        }
    }

    [Fact]
    public void Cannot_walk_through_a_wall()
    {
        var (f, man, stick) = Setup();
        using (f)
        {
            // The wall is 0.2 thick and centred at z = 3, so its near face is at 2.9. The upper
            // bound of 2.62 keeps the man's centre at least 0.28 short of it, and the lower bound
            // shows that he did walk up to it.
            f.StaticBox("Wall", new Vector3(0, 1.5f, 3f), new Vector3(8, 3, 0.2f));
            stick.vertical = 1f;
            f.Step(5f);
            Assert.InRange(man.Position.Z, 2f, 2.62f);
        }
    }

    [Fact]
    public void Cannot_walk_through_a_parked_vehicle()
    {
        var (f, man, stick) = Setup();
        using (f)
        {
            var (car, _) = DepotShift.Tests.Platform.Vehicles.VehicleBuilder.Spawn(f, "van", new Vector3(0, 0, 5), 90f);
            // The van settles first, otherwise its own sinking would count as being pushed in the
            // last assertion.
            f.Step(1f);
            Vector3 carAt = car.Position;
            stick.vertical = 1f;
            f.Step(4f);
            Assert.True(man.Position.Z < 4.2f, "stopped by the van's side: " + man.Position.Z);
            Assert.True((car.Position - carAt).Length() < 0.05f);
        }
    }

    [Fact]
    public void Switched_off_input_and_movement_keep_the_character_still()
    {
        var (f, man, stick) = Setup();
        using (f)
        {
            stick.vertical = 1f;
            f.Step(1f);
            // The stick stays at full to the end, so standing still can only come from the
            // components being switched off.
            man.GetComponent<ThirdPersonUserControl>()!.Enabled = false;
            man.GetComponent<ThirdPersonMovement>()!.SetIdle();
            man.GetComponent<ThirdPersonMovement>()!.Enabled = false;
            // Leftover motion dies out here, before the reference position is taken.
            f.Step(0.3f);
            Vector3 at = man.Position;
            f.Step(2f);
            Assert.True((man.Position - at).Length() < 0.05f);
            Assert.Equal("idle", man.GetComponent<Animator>()!.CurrentClip);
        }
    }

    [Fact]
    public void Keyboard_moves_it_when_no_joystick_is_given_and_triggers_see_its_capsule()
    {
        var (f, man, _) = Setup();
        using (f)
        {
            man.GetComponent<ThirdPersonUserControl>()!.AxisSource = null;
            man.GetComponent<ThirdPersonUserControl>()!.joystick = null;
            // The marker spans z = 2.5 to 3.5. As a trigger it reports the man but does not stop
            // him, so he can pass 2.5.
            SceneObject marker = f.StaticBox("Marker", new Vector3(0, 0.5f, 3f), new Vector3(2, 1, 1), trigger: true);
            TriggerRecorder rec = marker.AddComponent<TriggerRecorder>();
            f.Engine.Input.SetKey(Key.W, true);
            f.Step(2f);
            Assert.True(man.Position.Z > 2.5f);
            Assert.Equal(1, rec.Enters);
            Assert.Equal("ThirdPerson", rec.LastOther!.Tag);
        }
    }

    [Fact]
    public void Walking_keys_follow_a_rebound_accelerator()
    {
        var (f, man, _) = Setup();
        using (f)
        {
            man.GetComponent<ThirdPersonUserControl>()!.AxisSource = null;
            man.GetComponent<ThirdPersonUserControl>()!.joystick = null;
            // Walking forward reads the accelerator binding of this engine, so rebinding that one
            // action moves the walking key from W to E.
            Assert.True(InputBindings.For(f.Engine).TryRebind(InputAction.Accelerator, Key.E, out _));
            float z0 = man.Position.Z;
            f.Engine.Input.SetKey(Key.W, true); // no longer a walking key
            f.Step(1f);
            Assert.InRange(man.Position.Z - z0, -0.1f, 0.1f);
            f.Engine.Input.SetKey(Key.W, false);
            f.Engine.Input.SetKey(Key.E, true);
            f.Step(2f);
            Assert.True(man.Position.Z - z0 > 2f, (man.Position.Z - z0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Swapping_the_controller_changes_the_clips()
    {
        var (f, man, stick) = Setup();
        using (f)
        {
            Animator anim = man.GetComponent<Animator>()!;
            anim.controller = AnimationSet.Find("carry");
            f.Frames(2);
            Assert.Equal("carry_idle", anim.CurrentClip);
            // A rotated arm shows that the new clip reaches the body parts and not just the clip
            // name.
            Assert.True(man.FindChild("Hips/Torso/ArmL")!.LocalRotation != Quaternion.Identity);
            stick.vertical = 1f;
            f.Step(1f);
            Assert.Equal("carry", anim.CurrentClip);
            // The stick is still at full, so the Idle flag has to win over the walking input
            // within one frame.
            anim.SetBool("Idle", true);
            f.Frames(1);
            Assert.Equal("carry_idle", anim.CurrentClip);
        }
    }
}
