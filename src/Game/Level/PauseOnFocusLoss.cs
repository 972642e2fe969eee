using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Next to the level controller: when the window loses the focus while the level is being played (the play panel is
/// up), the game pauses as if the pause button were pressed, so the countdown does not run on behind another window.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    private bool _wasFocused = true;

    protected override void OnUpdate()
    {
        bool focused = Input.WindowFocused;
        if (_wasFocused && !focused && GetComponent<GameManager>() is { } gm && gm.ReportPanel == 0)
        {
            gm.btnEvents("Pause");
        }

        _wasFocused = focused;
    }
}
