/*
 * Hands control from one actor to another. currentPlayer is the entry point: it stores the index,
 * resolves the actor's body through ActorBody, then points the camera, map, handbrakes, control
 * panel and walking components at it. The same index addresses the actor and panel arrays, so both
 * must keep the CharacterState order, with the person on foot in the last actor slot.
 */
using System.Numerics;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Which actor the player controls (forklift, truck, hinged-door van or on foot), its camera and its control panel.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Returns null for an index out of range or an empty slot, so callers must handle a missing
    /// body. The hinge slot yields its first child when it has one, because the controller and
    /// position are read from there.
    /// </summary>
    private SceneObject? ActorBody(int val)
    {
        if (val < 0 || val >= user_input_character.Length)
        {
            return null;
        }

        SceneObject? o = user_input_character[val];
        if (o != null && val == (int)CharacterState.hinge && o.ChildCount > 0)
        {
            return o.GetChild(0);
        }

        return o;
    }

    /// <summary>
    /// Tests for the last slot, not the enum value: with four slots that is index 3, the same as
    /// CharacterState.character.
    /// </summary>
    private bool IsOnFoot(int val) => val == user_input_character.Length - 1;

    public void currentPlayer(int val)
    {
        _activeActor = val;
        ShowFuelGaugeFor(val);
        SceneObject? body = ActorBody(val);
        if (!IsOnFoot(val))
        {
            VehicleController? c = body?.GetComponent<VehicleController>();
            if (c != null)
            {
                // On foot, or without a controller on the body, vc keeps the vehicle driven
                // before.
                vc = c;
            }

            if (val == (int)CharacterState.truck)
            {
                task_manager.initialPos = body?.Position ?? Vector3.Zero;
                ShowTruckFuel();
                StartFuelConsumption();
            }
            else if (val == (int)CharacterState.fork)
            {
                task_manager.CancelRepeat(FuelTimerName);
            }
        }

        check_steer = !IsOnFoot(val);

        if (body != null)
        {
            camChange(body);
        }

        if (IsOnFoot(val) && vehicle_camera != null)
        {
            vehicle_camera.cameraMode = 1;
        }

        // Releases only the active vehicle: for val 1, slots 0 and 2 get handbrake 1 and slot 1
        // gets 0. On foot (val 3) all three are held.
        for (int i = 0; i < 3 && i < user_input_character.Length; i++)
        {
            VehicleController? c = ActorBody(i)?.GetComponent<VehicleController>();
            if (c != null)
            {
                c.handbrakeInput = i == val ? 0f : 1f;
            }
        }

        if (map_target != null)
        {
            map_target.target = body;
        }

        // Must follow camChange, which sets isThirdPerson from the current task's actor; this call
        // overwrites it from val, so the actor in control decides.
        userUiControlPanel(val);
        SetOnFootControl(IsOnFoot(val));
    }

    /// <summary>
    /// The person on foot walks only while it is the active actor: its input and movement start disabled in the scene,
    /// so becoming active switches them on, and handing over to a vehicle switches them off (it stands still meanwhile).
    /// </summary>
    private void SetOnFootControl(bool on)
    {
        int last = user_input_character.Length - 1;
        SceneObject? person = last >= 0 ? user_input_character[last] : null;
        if (person == null)
        {
            return;
        }

        ThirdPersonUserControl? input = person.GetComponent<ThirdPersonUserControl>();
        ThirdPersonMovement? movement = person.GetComponent<ThirdPersonMovement>();
        if (!on)
        {
            movement?.SetIdle();
        }

        if (input != null)
        {
            input.Enabled = on;
        }

        if (movement != null)
        {
            movement.Enabled = on;
        }
    }

    /// <summary>World position of actor <paramref name="val"/> (the hinged-door vehicle: its drivable child).</summary>
    public Vector3 getCurrPlayer(int val) => ActorBody(val)?.Position ?? Vector3.Zero;

    public void camChange(SceneObject trans)
    {
        if (vehicle_camera == null)
        {
            return;
        }

        vehicle_camera.followTarget = trans;
        vehicle_camera.cameraMode = 1;
        vehicle_camera.isThirdPerson = CurrentTaskActor() == (int)CharacterState.character;
    }

    private int CurrentTaskActor()
    {
        TaskManager? tm = _taskManager ?? GetComponent<TaskManager>();
        // Without a current task, -1 matches no actor, so camChange turns third person off.
        return tm != null && tm.HasCurrentTask ? tm.currentTask.vehical_index : -1;
    }

    public void userUiControlPanel(int val)
    {
        // An index without a panel hides them all.
        for (int i = 0; i < user_ui_control_panel.Length; i++)
        {
            user_ui_control_panel[i]?.SetActive(i == val);
        }

        if (vehicle_camera != null)
        {
            if (val == (int)CharacterState.fork)
            {
                // Written for the forklift only; other actors leave the last target in place.
                vehicle_camera.fixedPointTarget = fork_fix_cam;
            }

            vehicle_camera.isThirdPerson = val == (int)CharacterState.character;
        }
    }
}
