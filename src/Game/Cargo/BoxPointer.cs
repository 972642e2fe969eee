using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Cargo;

/// <summary>
/// A box task's drop-off spot: accepts the expected box once it rests within 1.2 units of the spot while the forklift has
/// backed off more than 4 units, reports it to the task sequencer and sets the box exactly on the spot. Acts once until
/// the sequencer re-arms it with the next box (<see cref="getCurrentBox"/> and <see cref="is_trigger"/> = false).
/// It listens while its object is active, whether or not the component is enabled.
/// Scene object: the task's goal marker, with a trigger collider and a <see cref="MinimapMarker"/>.
/// </summary>
public sealed class BoxPointer : Behaviour
{
    public SceneObject? current_box;
    public bool is_trigger;

    private SceneObject? game_manager;
    private SceneObject? fork;

    /// <summary>How near the spot's point the box's centre must rest.</summary>
    public const float DropDistance = 1.2f;

    /// <summary>How far the forklift must have backed off the spot before the box is taken.</summary>
    public const float ForkClearance = 4.0f;

    /// <summary>A box whose centre is at <paramref name="box"/> rests near enough to this spot to be taken.</summary>
    public bool BoxInSpot(Vector3 box) => Vector3.Distance(Object.Position, box) <= DropDistance;

    /// <summary>A forklift whose root is at <paramref name="forklift"/> has backed off far enough for the spot to take the box.</summary>
    public bool ForkClear(Vector3 forklift) => Vector3.Distance(forklift, Object.Position) > ForkClearance;

    protected override void OnStart()
    {
        game_manager = Scene.FindWithTag("GameManager");
        GameManager? gm = game_manager?.GetComponent<GameManager>();
        fork = gm != null && gm.user_input_character.Length > 0 ? gm.user_input_character[0] : null;
        Marker()?.Show();
        is_trigger = false;
        TaskManager? tm = Tasks;
        current_box = tm != null && tm.HasCurrentTask ? tm.getCurrentBox() : null;
        Marker()?.Show();
    }

    private TaskManager? Tasks => (game_manager ??= Scene.FindWithTag("GameManager"))?.GetComponent<TaskManager>();

    private MinimapMarker? Marker() => GetComponent<MinimapMarker>();

    public void getCurrentBox(SceneObject? box) => current_box = box;

    public void upgradeBox()
    {
        Marker()?.Hide();
        Tasks?.boxPlaced();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (is_trigger || other.Tag != "Box" || current_box == null || fork == null)
        {
            return;
        }

        if (!BoxInSpot(current_box.Position) || !ForkClear(fork.Position))
        {
            return;
        }

        // Hearing of the delivery may move this marker on to the next box's placement point, so the box is set
        // down on the pose the spot had when it accepted it; otherwise box k would land on box k+1's spot.
        Vector3 spotPosition = Object.Position;
        Quaternion spotRotation = Object.Rotation;
        upgradeBox();
        Marker()?.Hide();
        other.Object.SetPositionAndRotation(spotPosition, spotRotation);
        is_trigger = true;
    }
}
