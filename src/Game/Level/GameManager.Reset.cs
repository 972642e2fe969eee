using DepotShift.Game.Cameras;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Resetting the vehicle: the reset key (Backspace by default, the "resetVehicle" action) or the pause panel's button
/// ("ResetVehicle") puts the vehicle being driven back on its wheels at the nearest safe point, facing along the road,
/// through <see cref="PutBack.PutBackVehicle"/>, and takes <see cref="ResetPenaltySeconds"/> off the countdown, shown a
/// moment as "−0:05" by <see cref="reset_penalty_obj"/>. Only while driving on the play panel: not on foot, not while the
/// truck is parked for its delivery (the parking camera has the view), not over another panel. A box on the forks is
/// left to physics: it rides along if it is held, otherwise it falls where the forklift was.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds a reset takes off the countdown.</summary>
    public const float ResetPenaltySeconds = 5f;

    /// <summary>How long the penalty readout stays up, seconds of game time.</summary>
    public const float ResetNoticeSeconds = 1.5f;

    /// <summary>The "−0:05" readout next to the countdown, shown for a moment after a reset.</summary>
    public SceneObject? reset_penalty_obj;

    private float _resetNoticeLeft;

    /// <summary>Resets done in this level.</summary>
    public int ResetCount { get; private set; }

    /// <summary>Whether a reset may happen now: a vehicle is being driven on the play panel and no parking hand-over runs.</summary>
    public bool CanResetVehicle =>
        check_steer && vc != null && !vc.IsDestroyed && _activeActor >= 0 && !IsOnFoot(_activeActor)
        && ReportPanel == 0 && !game_fail && !InParkingHandOver;

    /// <summary>The truck is parked for a delivery: the parking camera shows the unloading until the carrier hands the view back.</summary>
    private bool InParkingHandOver => vehicle_camera?.GetComponent<TruckParkingCam>() is { Enabled: true };

    /// <summary>
    /// Puts the vehicle being driven back at the nearest safe point and takes the penalty off the countdown. False, and
    /// nothing changes, when a reset is not allowed now or the scene has no safe point.
    /// </summary>
    public bool resetVehicle()
    {
        if (!CanResetVehicle)
        {
            return false;
        }

        PutBack? putBack = GetComponent<PutBack>() ?? Object.AddComponent<PutBack>();
        SceneObject body = vc!.Body?.Object ?? vc.Object;
        if (!putBack.PutBackVehicle(body))
        {
            return false;
        }

        ResetCount++;
        CutRefillShort(); // a reset off the pumps ends the fill and lets the truck go
        DriveOnAfterReset();
        if (_activeActor == (int)CharacterState.truck)
        {
            task_manager.initialPos = body.Position; // the jump to the safe point is not a drive: it burns no fuel
        }
        if (current_level >= 0 && current_level < lvl_info.Length)
        {
            LevelDesign lvl = currentLevel;
            lvl.level_time = MathF.Max(0f, lvl.level_time - ResetPenaltySeconds);
            if (game_timer_txt != null)
            {
                game_timer_txt.text = CountdownText(lvl.level_time);
            }
        }

        _resetNoticeLeft = ResetNoticeSeconds;
        reset_penalty_obj?.SetActive(true);
        Log.Info("GameManager: vehicle reset, " + ResetPenaltySeconds + " s off the countdown");
        return true;
    }

    /// <summary>
    /// The safe point faces the truck or van along the road, so a reverse gear is shifted to drive, as the driver would:
    /// left in reverse, the first press of W after a reset backed the truck 50 m the wrong way.
    /// </summary>
    private void DriveOnAfterReset()
    {
        if ((_activeActor != (int)CharacterState.truck && _activeActor != (int)CharacterState.hinge) || gear != -1)
        {
            return;
        }

        // the gear button's cycle as it stands right after it shifted to drive: the next press goes to neutral
        gear = 1;
        first = false;
        neutral = true;
        ShowTruckGearSprite(1);

        if (_throttleWanted != 0f)
        {
            vehicleInputControls();
        }
    }

    /// <summary>The pause panel's button: back to play, then the reset.</summary>
    private void ResetFromPause()
    {
        if (ReportPanel == PausePanel)
        {
            btnEvents("Continue");
        }

        resetVehicle();
    }

    private void UpdateReset()
    {
        if (InputBindings.For(Engine).Pressed(Input, InputAction.ResetVehicle))
        {
            resetVehicle();
        }

        if (_resetNoticeLeft > 0f)
        {
            _resetNoticeLeft -= Time.DeltaTime;
            if (_resetNoticeLeft <= 0f)
            {
                _resetNoticeLeft = 0f;
                reset_penalty_obj?.SetActive(false);
            }
        }
    }
}
