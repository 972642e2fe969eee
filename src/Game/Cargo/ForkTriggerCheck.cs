using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Cargo;

/// <summary>
/// The forklift's pick-up check: once the forks touch a "Box" while the current box is within 3 units of the forklift,
/// the task's goal marker comes up and the box's minimap marker goes away. Acts once until re-armed: the task sequencer
/// clears <see cref="is_trigger"/> and <see cref="current_box"/> when a box task begins.
/// Scene object: the forklift's root (the object with its rigid body), with trigger colliders for the forks below it.
/// The sequencer enables this component exactly while a forklift task runs.
/// </summary>
public sealed class ForkTriggerCheck : Behaviour
{
    public SceneObject? current_box;
    public bool is_trigger;

    private SceneObject? game_manager;
    private SceneObject? fork;
    private TaskManager? m_TaskManager;

    private const float ReachDistance = 3.0f;

    protected override void OnCreated()
    {
        FindLevelObjects();
        is_trigger = false;
    }

    private void FindLevelObjects()
    {
        game_manager ??= Scene.FindWithTag("GameManager");
        if (game_manager == null)
        {
            return;
        }

        m_TaskManager ??= game_manager.GetComponent<TaskManager>();
        if (fork == null)
        {
            GameManager? gm = game_manager.GetComponent<GameManager>();
            if (gm != null && gm.user_input_character.Length > 0)
            {
                fork = gm.user_input_character[0];
            }
        }
    }

    private TaskManager? Tasks
    {
        get
        {
            if (m_TaskManager == null)
            {
                FindLevelObjects();
            }

            return m_TaskManager;
        }
    }

    protected override void OnEnabled() => StartRoutine(FindCurrentBox());

    protected override void OnDisabled() => current_box = null;

    /// <summary>Looks for the sequencer's current box once a frame until there is one or the check is switched off.</summary>
    private IEnumerator<Wait> FindCurrentBox()
    {
        while (current_box == null && Enabled)
        {
            TaskManager? tm = Tasks;
            if (tm != null && tm.HasCurrentTask)
            {
                SceneObject?[] boxes = tm.currentTask.boxes;
                if (boxes.Length > 0 && boxes[0] != null)
                {
                    current_box = tm.getCurrentBox();
                }
            }

            yield return Wait.NextFrame;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Enabled || is_trigger || other.Tag != "Box" || current_box == null)
        {
            return;
        }

        // the touched box only wakes the check; the distance is always to the current box
        if (Vector3.Distance(Object.Position, current_box.Position) > ReachDistance)
        {
            return;
        }

        TaskManager? tm = Tasks;
        if (tm != null && tm.HasCurrentTask)
        {
            tm.currentTask.finalDestination?.SetActive(true);
        }

        current_box.GetComponent<MinimapMarker>()?.Hide();
        is_trigger = true;
    }
}
