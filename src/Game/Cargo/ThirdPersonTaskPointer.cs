using DepotShift.Game.Cameras;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Cargo;

/// <summary>
/// An on-foot pick-up point. When the character walks in it is held on the marker for 8 s: at 4 s the screen fades, at 7 s
/// the trigger goes off, at 8 s the character walks again carrying the goods, the van's back doors close and
/// <see cref="next_pointer"/> is switched on in place of this marker. A Shelf pick-up also shows a close-up from child 1.
/// Scene object: a box trigger volume, a <see cref="MinimapMarker"/>, child 0 the marker mesh, child 1 the camera point.
/// Needs an object tagged "EmptyRack" whose last three children are the carried gift box, plain box and rack goods.
/// </summary>
public sealed class ThirdPersonTaskPointer : Behaviour
{
    private const float ActionWait = 4f;

    private SceneObject? game_manager;
    public AnimationSet? rac;
    private SceneObject? obj;
    public SceneObject? next_pointer;
    public PointerType pointer_type;
    public SceneObject? dropItem;
    private MinimapMarker? miniMapItem;

    /// <summary>The character held by the running action, if any.</summary>
    public SceneObject? Holding => obj;

    private GameManager? Gm => (game_manager ??= Scene.FindWithTag("GameManager"))?.GetComponent<GameManager>();

    protected override void OnStart()
    {
        miniMapItem = GetComponent<MinimapMarker>();
        game_manager = Scene.FindWithTag("GameManager");
        switch (pointer_type)
        {
            case PointerType.GiftBox:
                WriteBoxType(1);
                dropItem = OnFoot.CarriedGoods(Scene, 3);
                HandBoxToDrop();
                break;
            case PointerType.SimpleBox:
                WriteBoxType(0);
                dropItem = OnFoot.CarriedGoods(Scene, 2);
                HandBoxToDrop();
                break;
            default:
                dropItem = OnFoot.CarriedGoods(Scene, 1);
                break;
        }
    }

    private void WriteBoxType(int value)
    {
        SettingsStore? settings = Engine.GetService<SettingsStore>();
        if (settings != null)
        {
            new Progress(settings).BoxType = value;
        }
        else
        {
            Log.Warn("ThirdPersonTaskPointer on " + Object.Path + ": no settings store, \"BoxType\" not stored");
        }
    }

    private void HandBoxToDrop()
    {
        TPBoxDropInCargoVehicle? drop = next_pointer?.GetComponent<TPBoxDropInCargoVehicle>();
        if (drop != null)
        {
            drop.box = dropItem;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != OnFoot.CharacterTag)
        {
            return;
        }

        miniMapItem?.Hide();
        OnFoot.SetMarkerMesh(Object, false);
        GameManager? gm = Gm;
        if (pointer_type == PointerType.Shelf)
        {
            ShowShelfCloseUp(gm);
        }

        OnFoot.ResetJoystick(gm);
        OnFoot.SetDoors(Scene, "HingeBackDoors", true);
        SceneObject character = other.Object;
        OnFoot.Hold(character);
        OnFoot.PlaceOn(character, Object);
        obj = character;
        StartRoutine(Action(ActionWait));
    }

    private void ShowShelfCloseUp(GameManager? gm)
    {
        var follow = OnFoot.MainCamera(Scene, gm);
        ThirdPersonCamPos? pos = follow?.GetComponent<ThirdPersonCamPos>();
        if (pos != null)
        {
            pos.look_target = OnFoot.CameraPoint(Object);
        }

        // without the close-up on the main camera the vehicle camera keeps the view rather than freezing it
        if (follow != null && pos != null)
        {
            follow.Enabled = false;
            pos.Enabled = true;
        }
    }

    private IEnumerator<Wait> Action(float wait)
    {
        IEnumerator<Wait> lead = OnFoot.FadeAndClose(Gm, Object, wait);
        while (lead.MoveNext())
        {
            yield return lead.Current;
        }

        GameManager? gm = Gm;
        OnFoot.SetAnimations(obj, rac);
        var follow = OnFoot.MainCamera(Scene, gm);
        ThirdPersonCamPos? pos = follow?.GetComponent<ThirdPersonCamPos>();
        if (pos != null)
        {
            pos.Enabled = false;
        }

        if (follow != null)
        {
            follow.Enabled = true;
        }

        OnFoot.Release(obj);
        dropItem?.SetActive(true);
        gm?.doFade(false);
        OnFoot.SetDoors(Scene, "HingeBackDoors", false);
        next_pointer?.SetActive(true);
        Object.SetActive(false);
    }
}
