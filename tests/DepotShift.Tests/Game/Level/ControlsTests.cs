/*
 * Drives a level through GameManager, the tilt input and the steering wheels, then reads what
 * reaches the vehicles, the lift, the cameras and the control panels. Start() builds a level with
 * one Park task, whose actor decides the active vehicle, and stores the control mode before play
 * begins; tests that need extra objects, services or tasks build their own fixture. Wheel, tilt
 * and lift input take effect in a frame, so those tests step frames before asserting, while brake
 * and pedal calls are checked straight after the call. The shared "LevelStatics" collection keeps
 * xUnit from running these tests in parallel with the other level tests.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Tests.Game.Level;

[Collection("LevelStatics")]
public sealed class ControlsTests
{
    /// <summary>
    /// The mode goes in through the configure callback, not after Playing(), so the level begins in
    /// it. The caller owns the returned fixture and disposes it with using.
    /// </summary>
    private static LevelFixture Start(CharacterState actor, int steerMode)
    {
        var f = new LevelFixture(new[] { new TaskEntry(actor, TaskType.Park) }, configure: x => x.Settings.SetInt("Steer", steerMode));
        return f.Playing();
    }

    /// <summary>
    /// The last arm also catches CharacterState.character, which would get the van's controller, so
    /// call this with a vehicle actor.
    /// </summary>
    private static VehicleController Controller(LevelFixture f, CharacterState actor) => actor switch
    {
        CharacterState.fork => f.Fork,
        CharacterState.truck => f.Truck,
        _ => f.Hinge,
    };

    // control mode 1 (wheel) and 2 (tilt): the forklift's steering is mirrored, the other vehicles' is not
    [Theory]
    [InlineData(CharacterState.fork, 1, 0.5f, -0.5f)]
    [InlineData(CharacterState.truck, 1, 0.5f, 0.5f)]
    [InlineData(CharacterState.hinge, 1, 0.5f, 0.5f)]
    [InlineData(CharacterState.truck, 2, 1.7f, 1f)]
    [InlineData(CharacterState.hinge, 2, -3f, -1f)]
    [InlineData(CharacterState.fork, 2, 1.7f, -1f)]
    [InlineData(CharacterState.fork, 2, -0.25f, 0.25f)]
    public void SteeringFollowsTheWheelOrTilt(CharacterState actor, int mode, float input, float steer)
    {
        using LevelFixture f = Start(actor, mode);
        VehicleController vc = Controller(f, actor);
        // Ties the expected controller to the one GameManager drives, so steerInput below is read
        // from the active vehicle.
        Assert.Same(vc, f.Gm.vc);
        if (mode == 1)
        {
            var wheel = f.Gm.steering_wheel[(int)actor]!;
            // Without a return speed the wheel keeps the angle set below through the frame,
            // instead of turning back before it is read.
            wheel.returnSpeed = 0f;
            // The input is a share of full lock: 0.5 of maxAngle gives 0.5 on the truck and −0.5
            // on the forklift.
            wheel.SetAngle(input * wheel.maxAngle);
        }
        else
        {
            // Tilt is taken from X and limited to −1..1 before any mirroring: 1.7 becomes 1 on the
            // truck and −1 on the forklift, while −0.25 on the forklift becomes 0.25.
            f.E.Input.Acceleration = new Vector3(input, 0, 0);
        }

        f.Frames(1);
        Assert.Equal(steer, vc.steerInput, 5);
        Assert.Equal(0, f.E.ExceptionCount);
    }

    // the steering sensitivity setting scales wheel and tilt, within the full lock, mirrored for the forklift as before
    [Theory]
    [InlineData(CharacterState.truck, 1, 0.5f, 1.6f, 0.8f)]
    [InlineData(CharacterState.fork, 1, 0.5f, 1.6f, -0.8f)]
    [InlineData(CharacterState.truck, 2, 0.4f, 0.5f, 0.2f)]
    [InlineData(CharacterState.truck, 2, 0.8f, 2f, 1f)]
    [InlineData(CharacterState.hinge, 2, 0.4f, 9f, 0.8f)] // a stored value past the range counts as its end (2)
    public void SensitivityScalesWheelAndTilt(CharacterState actor, int mode, float input, float sensitivity, float steer)
    {
        using LevelFixture f = Start(actor, mode);
        // Written after play has begun, so the case passes only if the sensitivity is picked up
        // during play and not just at the level start.
        f.Settings.SetFloat("SteerSensitivity", sensitivity);
        VehicleController vc = Controller(f, actor);
        if (mode == 1)
        {
            var wheel = f.Gm.steering_wheel[(int)actor]!;
            wheel.returnSpeed = 0f;
            wheel.SetAngle(input * wheel.maxAngle);
        }
        else
        {
            // The scaling comes before the limit: 0.8 × 2 = 1.6 ends at 1, while 0.4 × 0.5 stays
            // 0.2. A stored 9 counts as 2, so 0.4 gives 0.8.
            f.E.Input.Acceleration = new Vector3(input, 0, 0);
        }

        f.Frames(1);
        Assert.Equal(steer, vc.steerInput, 4);
    }

    [Fact]
    public void ButtonModeLeavesSteeringToTheButtons()
    {
        using LevelFixture f = Start(CharacterState.truck, 0);
        // Tilt and wheel are both moved off centre, so a steering of 0 shows that mode 0 reads
        // neither.
        f.E.Input.Acceleration = new Vector3(1, 0, 0);
        f.Gm.steering_wheel[1]!.returnSpeed = 0f;
        f.Gm.steering_wheel[1]!.SetAngle(90f);
        f.Frames(2);
        Assert.Equal(0f, f.Truck.steerInput);
        // Called once and then left for two frames: the button's value has to hold without being
        // sent again, with tilt and wheel still off centre.
        f.Gm.btnSteerInputs(-1f);
        f.Frames(2);
        Assert.Equal(-1f, f.Truck.steerInput);
    }

    [Fact]
    public void GearButtonCyclesNeutralReverseNeutralForward()
    {
        using LevelFixture f = Start(CharacterState.truck, 0);
        Assert.Equal(1, f.Gm.gear);
        Assert.Equal("gear_f", f.Gm.truck_gearImage!.sprite!.Name);

        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The first call moves the gear and its picture, the second turns the gear into
            // throttle, so the order matters for the throttle recorded below.
            f.Gm.setVehicleGearUi();
            f.Gm.vehicleInputControls();
            seen.Add(f.Gm.gear + "/" + f.Gm.truck_gearImage.sprite!.Name + "/" + f.Truck.throttleInput);
        }

        // Neutral comes up twice in a cycle with the same gear and picture; which gear follows
        // depends on the one before it.
        Assert.Equal(new[] { "0/gear_n/0", "-1/gear_r/-1", "0/gear_n/0", "1/gear_f/1" }, seen);
        // The throttle stands at 1 from the last forward step, so the 0 below is a real change
        // made by letting go.
        f.Gm.vehiclePointerUp();
        Assert.Equal(0f, f.Truck.throttleInput);
    }

    // presses of the gear button after the level start, then the presses still needed to reach reverse
    [Theory]
    [InlineData(0, 2)] // forward
    [InlineData(1, 1)] // neutral on the way to reverse
    [InlineData(2, 0)] // reverse
    [InlineData(3, 3)] // neutral on the way back to forward: forward, neutral, reverse
    [InlineData(4, 2)] // forward again
    public void PressesToReverseFollowTheGearCycle(int pressed, int toReverse)
    {
        using LevelFixture f = Start(CharacterState.truck, 0);
        for (int i = 0; i < pressed; i++)
        {
            f.Gm.setVehicleGearUi();
        }

        // Gear 0 alone does not settle the answer: after one press it is 1 more, after three
        // presses it is 3 more, because the cycle has to pass through forward again.
        Assert.Equal(toReverse, f.Gm.PressesToReverse());
        for (int i = 0; i < toReverse; i++)
        {
            // Pressing the promised number of times checks the answer against the real cycle and
            // not only against the table.
            f.Gm.setVehicleGearUi();
        }

        Assert.Equal(-1, f.Gm.gear);
    }

    // the actor braking at a standstill for a second and a half: only the truck and the van have the truck's gear cycle
    [Theory]
    [InlineData(CharacterState.truck, true)]
    [InlineData(CharacterState.hinge, true)]
    [InlineData(CharacterState.fork, false)]
    [InlineData(CharacterState.character, false)]
    public void TheReverseHintShowsForTheTruckAndTheVanOnly(CharacterState actor, bool shown)
    {
        // The hint objects have to be in place before Playing(), so this test configures its own
        // fixture. The hint starts inactive, which means only the game can have shown it.
        using var f = new LevelFixture(new[] { new TaskEntry(actor, TaskType.Park) }, configure: x =>
        {
            x.Gm.reverse_hint = new DepotShift.Platform.Core.SceneObject("ReverseHint");
            x.Gm.reverse_hint.SetActive(false);
            x.Gm.reverse_hint_text = x.Gm.reverse_hint.AddComponent<DepotShift.Platform.UI.Text>();
            x.E.AddObject(x.Gm.reverse_hint);
        });
        f.Playing();
        // Despite its name this brake call serves the other actors too; no accelerator is used, so
        // the vehicle is still at rest.
        f.Gm.fork_brake(1f);
        f.Frames(15);
        Assert.Equal(shown, f.Gm.reverse_hint!.ActiveSelf);
        if (shown)
        {
            // "Twice" fits the forward gear the level starts in: forward to neutral, then neutral
            // to reverse.
            Assert.Equal("To reverse,\npress Gear twice", f.Gm.reverse_hint_text!.text); // no key cap on the fixture's panels
            f.Gm.btnEvents("Pause"); // not over the pause panel
            f.Frames(1);
            Assert.False(f.Gm.reverse_hint.ActiveSelf);
        }
    }

    // forklift accelerator by gear: 1 drives with throttle −1, 0 with +1, −1 leaves the throttle as it was
    [Theory]
    [InlineData(1, -1f)]
    [InlineData(0, 1f)]
    [InlineData(-1, 0.3f)]
    public void ForkliftAcceleratorByGear(int gear, float throttle)
    {
        using LevelFixture f = Start(CharacterState.fork, 0);
        // 0.3 is a value neither driving gear writes, so the −1 case can tell an untouched
        // throttle from one that was set.
        f.Fork.throttleInput = 0.3f;
        // Gear 1 is the forks' direction. The forks point toward the forklift's back, which is why
        // it needs a negative throttle.
        f.Gm.setForkGear(gear);
        f.Gm.forkControls();
        Assert.Equal(throttle, f.Fork.throttleInput);
    }

    [Theory]
    [InlineData(-1, true, false)]
    [InlineData(1, false, true)]
    public void ForkGearIndicators(int gear, bool reverseShown, bool forwardShown)
    {
        using LevelFixture f = Start(CharacterState.fork, 0);
        // Going through the opposite gear first makes both indicators switch, so the result does
        // not rest on what the level start left showing.
        f.Gm.setForkGear(-gear);
        f.Gm.setForkGear(gear);
        Assert.Equal(reverseShown, f.Gm.fork_gear_images[0]!.Enabled);
        Assert.Equal(forwardShown, f.Gm.fork_gear_images[1]!.Enabled);
        f.Gm.setGearImages(0); // other values change nothing
        Assert.Equal(reverseShown, f.Gm.fork_gear_images[0]!.Enabled);
    }

    // the lever's value × 0.01 a frame at 60 FPS is value × 0.6 a second at any frame rate
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    [InlineData(0.1f)]
    public void LiftRisesAtLeverTimesPointSixASecondUntilItsMaximumAndStopsOnRelease(float dt)
    {
        using LevelFixture f = Start(CharacterState.fork, 0);
        var lift = f.Gm.m_object!;
        Assert.Equal(-1.2f, lift.LocalPosition.Y, 5); // the lift starts at the lever's value

        // The lever value is a speed, not a height, and counts only while the lever is pressed.
        f.Gm.m_slider!.value = 1.2f;
        f.Gm.OnSliderPressed(true);
        Assert.Equal(-1.2f, lift.LocalPosition.Y, 5); // from the next frame on
        // Lets the lift get moving before measuring, for at least 0.04 s (two physics steps) plus
        // two frames: 3 frames at 0.05 s, 8 at 0.0069 s.
        f.Frames(2 + (int)MathF.Ceiling(0.04f / dt), dt);
        float from = lift.LocalPosition.Y;
        Assert.True(from > -1.2f, "the forks rise once the lever is held");
        // About half a second in whole frames: 10 at 0.05 s, 72 at 0.0069 s. The range below uses
        // n × dt, so the rounding does not matter.
        int n = (int)MathF.Round(0.5f / dt);
        // The rate is 1.2 × 0.6 = 0.72 a second. At 0.05 s a frame, half a second should add 0.36,
        // and one physics step of slack allows about 0.345 to 0.375.
        f.Frames(n, dt);
        // the forks move in the physics steps (0.02 s each): within one step's move of the time's worth
        Assert.InRange(lift.LocalPosition.Y, from + (0.72f * ((n * dt) - 0.021f)), from + (0.72f * ((n * dt) + 0.021f)));
        // Four seconds at 0.72 would cover 2.88, more than the whole travel of 2.4 from −1.2 to
        // 1.2, so the lift must stop at its limit.
        f.Frames((int)(4f / dt), dt);
        Assert.Equal(1.2f, lift.LocalPosition.Y, 5);

        f.Gm.OnSliderPressed(false);
        Assert.Equal(0f, f.Gm.m_slider.value);
        f.Gm.m_slider.value = -1.2f; // a lever moved after release does not move the forks
        f.Frames(5, dt);
        Assert.Equal(1.2f, lift.LocalPosition.Y, 5);

        // The lever still holds the −1.2 set while it was released, so pressing it now lowers the
        // forks to the bottom.
        f.Gm.OnSliderPressed(true);
        f.Frames((int)(4f / dt), dt);
        Assert.Equal(-1.2f, lift.LocalPosition.Y, 5);
        Assert.Equal(0, f.E.ExceptionCount);
    }

    [Theory]
    [InlineData("Normal", 1)]
    [InlineData("TopView", 0)]
    public void CameraButtons(string name, int mode)
    {
        using LevelFixture f = Start(CharacterState.truck, 0);
        // The two cases differ only in the object's name, so the name decides between following
        // the point (1) and looking from it (0).
        var point = f.E.CreateObject(name);
        f.Gm.otherVehicleCameButtons(point);
        Assert.Equal(mode, f.Cam.cameraMode);
        Assert.Same(point, mode == 1 ? f.Cam.followTarget : f.Cam.fixedPointTarget);
        // The next press depends on the current mode: from the fixed point it goes to follow, from
        // follow to the close view.
        f.Gm.forkCamButton();
        Assert.Equal(mode == 0 ? 1 : GameManager.ForkCloseView, f.Cam.cameraMode);
    }

    [Fact]
    public void ForkCameraCyclesFollowThenTheCloseForkViewThenTheFixedPoint()
    {
        using LevelFixture f = Start(CharacterState.fork, 0);
        Assert.Equal(1, f.Cam.cameraMode);
        var modes = new List<int>();
        // Four presses go one past the full cycle of three, which shows that it wraps round.
        for (int i = 0; i < 4; i++)
        {
            f.Gm.forkCamButton();
            modes.Add(f.Cam.cameraMode);
        }

        Assert.Equal(new[] { GameManager.ForkCloseView, 0, 1, GameManager.ForkCloseView }, modes);
        Assert.Same(f.Gm.m_object, f.Cam.closeViewTarget);
        Assert.Same(f.Gm.user_input_character[0], f.Cam.followTarget);
    }

    [Fact]
    public void StartingActorGetsControlsCameraMinimapAndTheOnlyFreeHandbrake()
    {
        using LevelFixture f = Start(CharacterState.hinge, 1);
        // The van's body is the first child of its root; camera and minimap must follow that child
        // and not the root.
        var body = f.Gm.user_input_character[2]!.GetChild(0);
        Assert.Same(f.Hinge, f.Gm.vc);
        Assert.Same(body, f.Cam.followTarget);
        Assert.Equal(1, f.Cam.cameraMode);
        Assert.False(f.Cam.isThirdPerson);
        Assert.Same(body, f.Gm.map_target!.target);
        // The two parked vehicles keep their handbrake on at 1, and only the van being played has
        // it off.
        Assert.Equal(new[] { 1f, 1f, 0f }, new[] { f.Fork.handbrakeInput, f.Truck.handbrakeInput, f.Hinge.handbrakeInput });
        Assert.True(f.Gm.user_ui_control_panel[2]!.ActiveSelf);
        Assert.False(f.Gm.user_ui_control_panel[0]!.ActiveSelf);
        // steer_index matches the van's slot, 2, while other_steer_inputs is indexed by the
        // control mode, here 1.
        Assert.Equal(2, f.Gm.steer_index);
        Assert.True(f.Gm.other_steer_inputs[1]!.ActiveSelf);
    }

    [Fact]
    public void ARunsControlModeIsPlayedWithoutTouchingTheStoredOne()
    {
        // Stored mode 0 and override 2 differ on purpose: a tilt of 0.4 can reach the truck only
        // if the override is the mode in play.
        var f = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park) }, configure: x =>
        {
            x.Settings.SetInt("Steer", 0);
            x.E.SetService(new ControlModeOverride(2));
        });
        using (f)
        {
            f.Playing();
            f.E.Input.Acceleration = new Vector3(0.4f, 0, 0);
            f.Frames(1);
            Assert.Equal(0.4f, f.Truck.steerInput, 5);
            Assert.True(f.Gm.other_steer_inputs[2]!.ActiveSelf);
            Assert.Equal(0, f.Settings.GetInt("Steer"));

            // The step goes from the stored 0 to 1, not on from the overridden 2. The tilt is
            // still 0.4 afterwards, so the −0.5 below can only come from the wheel.
            f.Gm.btnEvents("steering"); // the player's own choice is stored and played
            Assert.Equal(1, f.Settings.GetInt("Steer"));
            f.Gm.steering_wheel[1]!.returnSpeed = 0f;
            f.Gm.steering_wheel[1]!.SetAngle(-0.5f * f.Gm.steering_wheel[1]!.maxAngle);
            f.Frames(1);
            Assert.Equal(-0.5f, f.Truck.steerInput, 5);
        }
    }

    // the brake and the van's pedal reach the active vehicle only
    [Theory]
    [InlineData(CharacterState.fork, "brake", 1f)]
    [InlineData(CharacterState.truck, "brake", 0.5f)]
    [InlineData(CharacterState.hinge, "brake", 1f)]
    [InlineData(CharacterState.hinge, "pedal", 1f)]
    [InlineData(CharacterState.hinge, "pedal", -1f)]
    public void BrakeAndVanPedalDriveTheActiveVehicle(CharacterState actor, string control, float value)
    {
        using LevelFixture f = Start(actor, 0);
        VehicleController active = Controller(f, actor);
        if (control == "brake")
        {
            // The value is passed on unscaled, as the truck's half brake of 0.5 shows, and a later
            // 0 lets the brake go.
            f.Gm.fork_brake(value);
            Assert.Equal(value, active.brakeInput);
            f.Gm.fork_brake(0f);
            Assert.Equal(0f, active.brakeInput);
        }
        else
        {
            // The pedal call takes an int, so pedal rows must hold whole values; a fraction would
            // be cut off by the cast.
            f.Gm.HingeRaceInput((int)value);
            Assert.Equal(value, active.throttleInput);
        }

        // Brake and throttle are compared together, so input that leaks to an idle vehicle through
        // either one fails.
        foreach (VehicleController other in new[] { f.Fork, f.Truck, f.Hinge })
        {
            if (other != active)
            {
                Assert.Equal((0f, 0f), (other.brakeInput, other.throttleInput));
            }
        }
    }

    [Fact]
    public void TheForkliftsFixedCameraPointIsTheLastChildOfItsLift()
    {
        var point = new DepotShift.Platform.Core.SceneObject("CabView");
        // The truck's task comes first, so the point must be found at the level start, before the
        // forklift is the active vehicle. Parenting it in configure puts it after the lift's
        // existing children.
        using var f = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park), new TaskEntry(CharacterState.fork, TaskType.Park) },
            configure: x => point.SetParent(x.Gm.m_object, false));
        f.Playing();
        Assert.Same(point, f.Gm.fork_fix_cam);
        Assert.Null(f.Cam.fixedPointTarget); // the truck starts: nothing set yet

        // Handing over to the forklift sets the fixed point but leaves the camera following; the
        // point is used only once the button reaches mode 0.
        f.Tm.nextTask();
        Assert.Same(point, f.Cam.fixedPointTarget);
        Assert.Equal(1, f.Cam.cameraMode);
        f.Gm.forkCamButton();
        Assert.Equal(GameManager.ForkCloseView, f.Cam.cameraMode); // the close view of the forks comes first
        f.Gm.forkCamButton();
        Assert.Equal(0, f.Cam.cameraMode); // then the camera button switches to that point
        f.Gm.forkCamButton();
        Assert.Equal(1, f.Cam.cameraMode);
    }
}
