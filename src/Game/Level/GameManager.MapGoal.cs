using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>
/// The goal the minimap's edge arrow points at.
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
            map_target.goal = check_steer || IsOnFoot(CurrentTaskActor()) ? CurrentGoal() : null;
        }
    }
}
