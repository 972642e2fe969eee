using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game.Cargo;

/// <summary>
/// The shop rack where carried Shelf goods are put. When the character walks in, the carried goods vanish, the goods on the
/// rack (<see cref="rackItems"/>) appear and the camera looks at them; 4 s later the task sequence moves on by two
/// (the rack counts as its own task in the level's list). No fade, and the minimap marker is left as it is.
/// Scene object: a box trigger volume, child 0 the marker mesh, child 1 the camera point. Finds the level controller by
/// the object name "GameManager".
/// </summary>
public sealed class ThirdPersonRackPlacement : Behaviour
{
    private const float PlaceWait = 4f;

    public SceneObject? rackItems;
    public SceneObject? cam_pos;
    public SceneObject? game_manager;
    public AnimationSet? rac;

    private SceneObject? _character;
    private bool _placed;

    /// <summary>Whether the goods have been put on this rack.</summary>
    public bool Placed => _placed;

    protected override void OnStart()
    {
        rackItems?.SetActive(false);
        game_manager = Scene.Find("GameManager");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The rack stands where it is after the placement; walking through it again must not move the sequence on twice more.
        if (other.Tag != OnFoot.CharacterTag || _placed)
        {
            return;
        }

        _placed = true;
        GameManager? gm = game_manager?.GetComponent<GameManager>();
        OnFoot.CarriedGoods(Scene, 1)?.SetActive(false);
        OnFoot.SetMarkerMesh(Object, false);
        OnFoot.ShowLookRack(Scene, gm, rackItems, OnFoot.CameraPoint(Object));
        OnFoot.ResetJoystick(gm);
        SceneObject character = other.Object;
        OnFoot.Hold(character);
        OnFoot.PlaceOn(character, Object);
        _character = character;
        OnFoot.SetAnimations(character, rac);
        rackItems?.SetActive(true);
        StartRoutine(Place(PlaceWait));
    }

    private IEnumerator<Wait> Place(float wait)
    {
        yield return Wait.Seconds(wait);
        TaskManager? tm = game_manager?.GetComponent<TaskManager>();
        if (tm == null)
        {
            Log.Warn("ThirdPersonRackPlacement on " + Object.Path + ": no TaskManager on the object named \"GameManager\"");
            yield break;
        }

        tm.currentTaskIndex++;
        bool goesOn = tm.isTaskComplete; // false: the nextTask below completes the level
        tm.nextTask();
        if (goesOn)
        {
            HandBack(tm);
        }
    }

    // The level goes on after the rack: the player expects to see and steer whoever does the next task. The close-up gives
    // the main camera back to the vehicle camera (which the sequencer has just pointed at the next actor), and when the next
    // task is on foot again the character walks free. A vehicle task leaves the character held; it is not the active actor.
    private void HandBack(TaskManager tm)
    {
        GameManager? gm = game_manager?.GetComponent<GameManager>();
        OnFoot.HideLookRack(Scene, gm);
        if (tm.HasCurrentTask && tm.currentTask.vehical_index == OnFoot.CharacterIndex)
        {
            OnFoot.Release(_character);
        }
    }
}
