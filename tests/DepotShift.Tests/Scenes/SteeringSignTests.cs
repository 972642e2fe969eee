using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// In the shipped game scene, steering right turns every vehicle to its driver's right in every control mode. The
/// forklift steers with its rear axle and its driver faces the forks, so its wheels turn the other way: the right
/// button, the wheel turned right and the device tilted right all feed it a negative steering input.
/// </summary>
[Collection("LevelStatics")]
public class SteeringSignTests
{
    // the level played (the van takes over from the truck as a task change would hand it), the vehicle, the control
    // mode, the sign of the steered wheels' angle
    [Theory]
    [InlineData(0, "fork", 0, -1)]
    [InlineData(0, "fork", 1, -1)]
    [InlineData(0, "fork", 2, -1)]
    [InlineData(1, "truck", 0, 1)]
    [InlineData(1, "truck", 1, 1)]
    [InlineData(1, "truck", 2, 1)]
    [InlineData(1, "van", 0, 1)]
    [InlineData(1, "van", 1, 1)]
    [InlineData(1, "van", 2, 1)]
    public void SteeringRightTurnsTheVehicleToItsDriversRight(int level, string vehicle, int mode, int wheelSign)
    {
        using var world = TestWorld.InShippedGame(level: level);
        Engine engine = world.Engine;
        Log log = world.Log!;
        var settings = world.Settings!;
        settings.SetInt("Steer", mode);
        GameManager gm = world.StartPlaying();
        int actor = vehicle == "fork" ? 0 : vehicle == "truck" ? 1 : 2;
        if (actor == 2)
        {
            gm.setWheelSteering(actor);
            gm.currentPlayer(actor);
        }

        VehicleController vc = gm.vc!;
        Assert.Same(vc, (actor == 2 ? gm.user_input_character[2]!.GetChild(0) : gm.user_input_character[actor])!.GetComponent<VehicleController>());

        switch (mode)
        {
            case 0:
                SceneObject right = gm.user_ui_control_panel[actor]!.FindChild("ModeButtons/SteerRight")!;
                Assert.True(right.ActiveInHierarchy);
                right.GetComponent<Button>()!.onPointerDown.Invoke();
                break;
            case 1:
                SteeringWheel wheel = gm.steering_wheel[actor]!;
                Assert.True(wheel.Object.ActiveInHierarchy);
                wheel.returnSpeed = 0f;
                wheel.SetAngle(0.6f * wheel.maxAngle);
                break;
            default:
                engine.Input.Acceleration = new Vector3(0.6f, 0f, 0f);
                break;
        }

        // drive the way the driver faces: the forklift toward its forks, the others forward
        if (actor == 0)
        {
            gm.forkControls();
        }
        else
        {
            gm.vehicleInputControls();
        }

        float yaw0 = vc.Object.Yaw;
        engine.StepSeconds(1.5f);
        Assert.Equal(wheelSign, Math.Sign(vc.steerInput));
        float steered = 0f;
        var wheels = new List<WheelCollider>();
        vc.Object.GetComponentsInChildren(wheels, true);
        Assert.NotEmpty(wheels);
        foreach (WheelCollider w in wheels)
        {
            if (MathF.Abs(w.steerAngle) > MathF.Abs(steered))
            {
                steered = w.steerAngle;
            }
        }

        Assert.Equal(wheelSign, Math.Sign(steered));
        float turned = ((vc.Object.Yaw - yaw0 + 540f) % 360f) - 180f;
        Assert.True(turned > 2f, vehicle + " in mode " + mode + " turned " + turned + " degrees (a right turn raises the yaw)");
        Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
    }
}
