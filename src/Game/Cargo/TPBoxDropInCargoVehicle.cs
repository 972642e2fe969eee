using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Cargo;

/// <summary>
/// The drop point at a vehicle's cargo door. When the character walks in with a box, the truck's rear door opens and the
/// camera looks at <see cref="box_place_pos"/> for the 8-s drop (fade at 4 s, trigger off at 7 s); at 8 s the box is put
/// in the vehicle, the door closes and the character walks free; 2 s later the next task begins.
/// Scene object: a box trigger volume, a <see cref="MinimapMarker"/>, child 0 the marker mesh, child 1 the camera point.
/// Starts inactive; the pick-up point switches it on and sets <see cref="box"/>.
/// </summary>
public sealed class TPBoxDropInCargoVehicle : Behaviour
{
    private const float DropWait = 4f;
    private const float FinishWait = 2f;

    private SceneObject? game_manager;
    public SceneObject? box;
    public AnimationSet? rac;
    private SceneObject? obj;
    public SceneObject? box_place_pos;

    private GameManager? Gm => (game_manager ??= Scene.FindWithTag("GameManager"))?.GetComponent<GameManager>();

    protected override void OnStart()
    {
        game_manager = Scene.FindWithTag("GameManager");
    }

    protected override void OnEnabled()
    {
        GetComponent<MinimapMarker>()?.Show();
        Collider? volume = OnFoot.Volume(Object);
        if (volume != null)
        {
            volume.Enabled = true;
        }

        OnFoot.SetMarkerMesh(Object, true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != OnFoot.CharacterTag)
        {
            return;
        }

        GameManager? gm = Gm;
        OnFoot.SetDoors(Scene, "TruckGate", true);
        OnFoot.SetMarkerMesh(Object, false);
        OnFoot.ShowLookRack(Scene, gm, box_place_pos, OnFoot.CameraPoint(Object));
        OnFoot.ResetJoystick(gm);
        SceneObject character = other.Object;
        OnFoot.Hold(character);
        OnFoot.PlaceOn(character, Object);
        obj = character;
        GetComponent<MinimapMarker>()?.Hide();
        StartRoutine(Drop(DropWait));
    }

    private IEnumerator<Wait> Drop(float wait)
    {
        IEnumerator<Wait> lead = OnFoot.FadeAndClose(Gm, Object, wait);
        while (lead.MoveNext())
        {
            yield return lead.Current;
        }

        GameManager? gm = Gm;
        OnFoot.SetDoors(Scene, "TruckGate", false);
        OnFoot.SetAnimations(obj, rac);
        OnFoot.HideLookRack(Scene, gm);
        OnFoot.Release(obj);
        if (box != null && box_place_pos != null)
        {
            box.SetParent(box_place_pos, true);
            box.LocalPosition = Vector3.Zero;
        }

        gm?.doFade(false);
        StartRoutine(Finish(FinishWait));
    }

    private IEnumerator<Wait> Finish(float wait)
    {
        yield return Wait.Seconds(wait);
        Gm?.task_manager.nextTask();
        Object.SetActive(false);
    }
}
