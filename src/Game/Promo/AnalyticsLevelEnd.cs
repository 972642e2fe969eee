using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.Promo;

/// <summary>Sends one level progression event each time its object is shown (put it on the complete and failed panels).</summary>
public sealed class AnalyticsLevelEnd : Behaviour
{
    /// <summary>Undefined = 0, Start = 1, Complete = 2, Fail = 3.</summary>
    public ProgressionStatus gAProgressionStatus;

    protected override void OnEnabled() =>
        Engine.GetService<Analytics>()?.ProgressionEvent(gAProgressionStatus, "Level:", LevelSelection.current_level);
}
