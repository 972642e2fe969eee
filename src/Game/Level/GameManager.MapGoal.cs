using DepotShift.Game.Cargo;
using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The goal the minimap's edge arrow points at: the pumps first on a low tank, else the current task's goal.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The object the player is heading for now: the current task's marker, the next hand-over point, or the box.</summary>
    public SceneObject? CurrentGoal()
    {
        TaskManager? tm = _taskManager ?? GetComponent<TaskManager>();
        if (tm == null || !tm.HasCurrentTask || ReportPanel != 0)
        {
            return null;
        }

        Task t = tm.currentTask;
        SceneObject? marker = t.finalDestination;
        if (marker != null && marker.ActiveInHierarchy)
        {
            return marker;
        }

        SceneObject? next = marker?.GetComponent<ThirdPersonTaskPointer>()?.next_pointer;
        if (next != null && next.ActiveInHierarchy)
        {
            return next;
        }

        if (t.type == TaskType.Box)
        {
            SceneObject? box = tm.getCurrentBox();
            return box != null && box.ActiveInHierarchy ? box : null;
        }

        return null;
    }

    private void UpdateMapGoal()
    {
        if (map_target != null)
        {
            map_target.goal = check_steer || IsOnFoot(CurrentTaskActor()) ? FuelFirst() ?? CurrentGoal() : null;
        }
    }

    /// <summary>
    /// The fuel spot while the truck is driven on a low tank (the gauge blinks below a quarter) and the spot is shown: the
    /// task's goal would run the tank dry on the way, so the map's edge arrow points to the pumps first.
    /// </summary>
    private SceneObject? FuelFirst() =>
        check_steer && _activeActor == (int)CharacterState.truck && parking_pointer is { ActiveInHierarchy: true } && fuelFiller != null
            && fuelFiller.fillAmount < 0.25f
            ? parking_pointer
            : null;
}
