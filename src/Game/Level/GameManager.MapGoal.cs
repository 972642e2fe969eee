using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.World;
using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The goal the minimap's edge arrow points at: the pumps first on a low tank, else the current task's goal; from inside
/// the fenced yard, the yard's gate first when that goal lies outside.
/// </summary>
public sealed partial class GameManager
{
    private SceneObject? _shownExit;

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

    /// <summary>The goal the map leads to, before the way out of the yard is put in front of it: the pumps on a low
    /// tank, else the current task's goal; none while neither driving nor on foot on a task.</summary>
    public SceneObject? WantedGoal() => check_steer || IsOnFoot(CurrentTaskActor()) ? FuelFirst() ?? CurrentGoal() : null;

    private void UpdateMapGoal()
    {
        if (map_target != null)
        {
            SceneObject? goal = WantedGoal();
            SceneObject? driven = check_steer ? map_target.target : null;
            map_target.goal = ViaYardExit(driven, goal);
        }
    }

    /// <summary>
    /// The goal as reached by the <paramref name="driven"/> vehicle (null: on foot): through the yard's gate first while
    /// the vehicle is in a fenced yard and the goal is not. The exit point is active only while it is the goal.
    /// </summary>
    private SceneObject? ViaYardExit(SceneObject? driven, SceneObject? goal)
    {
        SceneObject? result = goal;
        if (driven != null)
        {
            Vector3 from = driven.Position;
            List<YardExit> exits = Scene.Registry<YardExit>();
            for (int i = 0; i < exits.Count && ReferenceEquals(result, goal); i++)
            {
                result = exits[i].Route(from, goal);
            }
        }

        SceneObject? exit = ReferenceEquals(result, goal) ? null : result;
        if (!ReferenceEquals(exit, _shownExit))
        {
            _shownExit?.SetActive(false);
            exit?.SetActive(true);
            _shownExit = exit;
        }

        return result;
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
