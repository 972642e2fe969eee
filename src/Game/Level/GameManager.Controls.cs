using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The control mode (buttons, wheel or tilt) and the driving controls: steering, accelerator, brake, and the
/// mode cards on the pause panel.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The control mode played: the run's override when there is one, else the stored "Steer".</summary>
    private int ControlMode => FrontendServices.PlayedControlMode(Engine);

    private void SetControlMode(int mode)
    {
        Options options = FrontendServices.Options(Engine);
        options.ControlMode = mode;
        if (Engine.GetService<ControlModeOverride>() is { } chosen)
        {
            chosen.Mode = mode; // a player's own choice wins over the run's
        }

        controlsSelection(mode);
        changeSteeringInput();
    }

    public void controlsSelection(int val)
    {
        for (int i = 0; i < controls_images.Length; i++)
        {
            Image? img = controls_images[i];
            if (img == null)
            {
                continue;
            }

            SpriteAsset?[] from = i == val ? control_selected_images : control_normal_images;
            if (i < from.Length)
            {
                img.sprite = from[i];
            }
        }
    }

    public void changeSteeringInput()
    {
        int mode = ControlMode;
        ShowGroup(fork_steer_inputs, mode);
        ShowGroup(other_steer_inputs, mode);
        ShowGroup(hinge_steer_inputs, mode);
    }

    private static void ShowGroup(SceneObject?[] groups, int mode)
    {
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i]?.SetActive(i == mode);
        }
    }

    private bool ForkPanelShown =>
        user_ui_control_panel.Length > 0 && user_ui_control_panel[0] is { ActiveSelf: true };

    public void ManageSteerInputs()
    {
        if (vc == null)
        {
            return;
        }

        int mode = ControlMode;
        if (mode == 2)
        {
            // the vehicle's preset says whether its wheels turn with the control or against it (the forklift's)
            float v = Math.Clamp(Input.Acceleration.X * FrontendServices.Options(Engine).SteerSensitivity, -1f, 1f);
            vc.steerInput = v * vc.SteerSign;
        }
        else if (mode == 1)
        {
            SteeringWheel? wheel = steer_index >= 0 && steer_index < steering_wheel.Length ? steering_wheel[steer_index] : null;
            if (wheel == null)
            {
                return;
            }

            float v = Math.Clamp(wheel.Value * FrontendServices.Options(Engine).SteerSensitivity, -1f, 1f);
            vc.steerInput = v * vc.SteerSign;
        }
    }

    /// <summary>A steering button: <paramref name="val"/> is the player's control (−1 left, +1 right, 0 let go), turned
    /// into the vehicle's steering by its preset's sign.</summary>
    public void btnSteerInputs(float val)
    {
        float steer = vc != null ? val * vc.SteerSign : val;
        _steerWanted = steer;
        if (vc != null)
        {
            vc.steerInput = steer;
        }
    }

    public void setSteerInput(float val) => btnSteerInputs(val);

    public void setWheelSteering(int val) => steer_index = val;

    public void vehicleInputControls()
    {
        if (vc == null)
        {
            return;
        }

        vc.throttleInput = gear switch
        {
            1 => 1f,
            -1 => -1f,
            _ => 0f,
        };

        _throttleWanted = vc?.throttleInput ?? 0f;
    }

    public void forkControls()
    {
        if (vc == null)
        {
            return;
        }

        if (gear == 1)
        {
            vc.throttleInput = -1f;
        }
        else if (gear == 0)
        {
            vc.throttleInput = 1f;
        }

        _throttleWanted = vc?.throttleInput ?? 0f;
        if (_throttleWanted != 0f && MathF.Sign(_throttleKeyed) != MathF.Sign(_throttleWanted))
        {
            // a key pressed for the other way starts its ramp from nothing: easing the old way's throttle down first
            // would drive the forklift on the old way for a moment
            _throttleKeyed = 0f;
        }
    }

    public void vehiclePointerUp()
    {
        if (vc != null)
        {
            vc.throttleInput = 0f;
        }

        _throttleWanted = vc?.throttleInput ?? 0f;
    }

    public void fork_brake(float val)
    {
        if (vc != null)
        {
            vc.brakeInput = val;
        }
    }

    public void HingeRaceInput(int val)
    {
        if (vc != null)
        {
            vc.throttleInput = val;
        }

        _throttleWanted = vc?.throttleInput ?? 0f;
    }
}
