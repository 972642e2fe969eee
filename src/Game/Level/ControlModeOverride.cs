namespace DepotShift.Game.LevelPlay;

/// <summary>
/// A control mode chosen for one run only (the autopilot's <c>--autoplay-mode</c>): the game scene steers with it while the
/// stored "Steer" keeps the player's own choice. Registered as an engine service; absent, the stored mode is played.
/// </summary>
public sealed class ControlModeOverride
{
    public ControlModeOverride(int mode) => Mode = mode;

    /// <summary>0 buttons, 1 steering wheel, 2 tilt.</summary>
    public int Mode { get; set; }
}
