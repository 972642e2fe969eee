using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// What the run report reads of the level: its number, task, panel shown and countdown.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The level being played.</summary>
    public int ReportLevel => current_level;

    /// <summary>The current task's index.</summary>
    public int ReportTask => _taskManager?.currentTaskIndex ?? GetComponent<TaskManager>()?.currentTaskIndex ?? 0;

    /// <summary>Index of the panel shown, −1 when none is.</summary>
    public int ReportPanel
    {
        get
        {
            for (int i = 0; i < panels.Length; i++)
            {
                SceneObject? p = panels[i];
                if (p != null && p.ActiveSelf)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>Seconds left on the running level's countdown.</summary>
    public float ReportLevelTime => current_level >= 0 && current_level < lvl_info.Length ? currentLevel.level_time : 0f;

    /// <summary>The level ended: a complete panel (3, 8) or the failed panel (2) is shown.</summary>
    public bool ReportLevelOver => ReportPanel is 2 or 3 or 8;

    int IGameStatus.Level => ReportLevel;

    int IGameStatus.Task => ReportTask;

    int IGameStatus.Panel => ReportPanel;

    float IGameStatus.LevelTime => ReportLevelTime;

    bool IGameStatus.LevelOver => ReportLevelOver;
}
