/*
 * Shows panels and level objectives by index, switching on the entry that matches and switching
 * off the rest; opening panel 7 also picks the objective for the current level.
 */
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The panels of the play screen (one shown at a time), the fade overlay and the objectives shown before play.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Positions in panels, the same numbers ReportPanel returns, so reordering that array breaks
    /// these constants.
    /// </summary>
    private const int PausePanel = 1;
    private const int OfferPanel = 5;
    private const int FailedPanel = 2;

    public void activatePanel(int val)
    {
        for (int i = 0; i < panels.Length; i++)
        {
            // An index outside the array, such as -1, matches nothing and hides every panel.
            panels[i]?.SetActive(i == val);
        }

        if (val == 7)
        {
            activatingObjectives(current_level);
        }
        else if (val == OfferPanel)
        {
            ShowOfferReason();
        }
    }

    public void doFade(bool val)
    {
        if (fade_obj == null)
        {
            return;
        }

        fade_obj.SetActive(val);
        fade_obj.GetComponent<Animator>()?.SetBool("Fade", val);
    }

    public void getObjectives()
    {
        if (objectives_container == null)
        {
            // An empty array lets the loop in activatingObjectives run zero times.
            objective_dialouge = Array.Empty<SceneObject?>();
            return;
        }

        var list = new SceneObject?[objectives_container.ChildCount];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = objectives_container.GetChild(i);
        }

        objective_dialouge = list;
    }

    public void activatingObjectives(int val)
    {
        // Children are read again on each call, so child order must follow level numbers: level 0
        // shows the first child.
        getObjectives();
        for (int i = 0; i < objective_dialouge.Length; i++)
        {
            objective_dialouge[i]?.SetActive(i == val);
        }
    }
}
