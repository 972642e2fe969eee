using DepotShift.Game.Cameras;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Cargo;

/// <summary>What the on-foot markers (pick-up, rack, drop at a vehicle) do to the character, the camera and the doors.</summary>
internal static class OnFoot
{
    public const string CharacterTag = "ThirdPerson";
    public const string CarriedGoodsTag = "EmptyRack";
    public const int CharacterIndex = (int)CharacterState.character;

    /// <summary>
    /// The lead-in both hand-overs share: after <paramref name="wait"/> s the screen fades, after a further
    /// <paramref name="wait"/> − 1 s the marker's volume closes, and 1 s later the caller's finishing step runs.
    /// </summary>
    public static IEnumerator<Wait> FadeAndClose(GameManager? gm, SceneObject marker, float wait)
    {
        yield return Wait.Seconds(wait);
        gm?.doFade(true);
        yield return Wait.Seconds(wait - 1f);
        Collider? volume = Volume(marker);
        if (volume != null)
        {
            volume.Enabled = false;
        }

        yield return Wait.Seconds(1f);
    }

    /// <summary>The vehicle camera on the main camera; the look cameras sit on the same object.</summary>
    public static VehicleCamera? MainCamera(Scene scene, GameManager? gm) => gm?.vehicle_camera ?? scene.FindComponent<VehicleCamera>();

    /// <summary>Zeroes the on-foot joystick (child 1 of the on-foot control panel) so the character gets no input.</summary>
    public static void ResetJoystick(GameManager? gm)
    {
        if (gm == null || gm.user_ui_control_panel.Length <= CharacterIndex)
        {
            return;
        }

        SceneObject? panel = gm.user_ui_control_panel[CharacterIndex];
        if (panel == null || panel.ChildCount < 2)
        {
            return;
        }

        panel.GetChild(1).GetComponent<Joystick>()?.ResetOutput();
    }

    /// <summary>Takes the character out of the player's hands: no input, idle pose, no movement.</summary>
    public static void Hold(SceneObject character)
    {
        ThirdPersonUserControl? input = character.GetComponent<ThirdPersonUserControl>();
        if (input != null)
        {
            input.Enabled = false;
        }

        ThirdPersonMovement? move = character.GetComponent<ThirdPersonMovement>();
        if (move != null)
        {
            move.SetIdle();
            move.Enabled = false;
        }
    }

    /// <summary>Gives the character back to the player.</summary>
    public static void Release(SceneObject? character)
    {
        if (character == null)
        {
            return;
        }

        ThirdPersonUserControl? input = character.GetComponent<ThirdPersonUserControl>();
        if (input != null)
        {
            input.Enabled = true;
        }

        ThirdPersonMovement? move = character.GetComponent<ThirdPersonMovement>();
        if (move != null)
        {
            move.Enabled = true;
        }
    }

    public static void SetAnimations(SceneObject? character, AnimationSet? set)
    {
        Animator? anim = character?.GetComponent<Animator>();
        if (anim != null)
        {
            anim.controller = set;
        }
    }

    /// <summary>Opens or closes the doors on the object with this tag.</summary>
    public static void SetDoors(Scene scene, string tag, bool open)
    {
        CompanyGateOpenClose? doors = scene.FindWithTag(tag)?.GetComponent<CompanyGateOpenClose>();
        if (doors != null)
        {
            doors.gateOpen = open;
        }
    }

    /// <summary>The marker's trigger volume: its first trigger collider, or its first collider.</summary>
    public static Collider? Volume(SceneObject marker)
    {
        IReadOnlyList<Component> cs = marker.Components;
        Collider? any = null;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Collider c)
            {
                if (c.isTrigger)
                {
                    return c;
                }

                any ??= c;
            }
        }

        return any;
    }

    /// <summary>Shows or hides the visible marker mesh, child 0.</summary>
    public static void SetMarkerMesh(SceneObject marker, bool shown)
    {
        if (marker.ChildCount > 0)
        {
            marker.GetChild(0).SetActive(shown);
        }
    }

    public static SceneObject? CameraPoint(SceneObject marker) => marker.ChildCount > 1 ? marker.GetChild(1) : null;

    /// <summary>Puts a look camera in charge of the main camera, looking at <paramref name="lookAt"/> and gliding to <paramref name="glideTo"/>.</summary>
    public static void ShowLookRack(Scene scene, GameManager? gm, SceneObject? lookAt, SceneObject? glideTo)
    {
        VehicleCamera? follow = MainCamera(scene, gm);
        ThirdPersonLookRack? look = follow?.GetComponent<ThirdPersonLookRack>();
        if (look != null)
        {
            look.destinationPoint = lookAt;
            look.look_target = glideTo;
        }

        // without the close-up on the main camera the vehicle camera keeps the view rather than freezing it
        if (follow != null && look != null)
        {
            follow.Enabled = false;
            look.Enabled = true;
        }
    }

    /// <summary>Hands the main camera back to the vehicle camera from the rack close-up.</summary>
    public static void HideLookRack(Scene scene, GameManager? gm)
    {
        VehicleCamera? follow = MainCamera(scene, gm);
        ThirdPersonLookRack? look = follow?.GetComponent<ThirdPersonLookRack>();
        if (look != null)
        {
            look.Enabled = false;
        }

        if (follow != null)
        {
            follow.Enabled = true;
        }
    }

    /// <summary>Stands the character exactly on the marker.</summary>
    public static void PlaceOn(SceneObject character, SceneObject marker) => character.SetPositionAndRotation(marker.Position, marker.Rotation);

    /// <summary>Child (count − k) of the carried-goods holder, or null when it has fewer than k children.</summary>
    public static SceneObject? CarriedGoods(Scene scene, int fromEnd)
    {
        SceneObject? holder = scene.FindWithTag(CarriedGoodsTag);
        if (holder == null || holder.ChildCount < fromEnd)
        {
            return null;
        }

        return holder.GetChild(holder.ChildCount - fromEnd);
    }
}
