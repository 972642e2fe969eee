using DepotShift.Platform.Core;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The level-selection screen. This file holds the selected level, the one value that lives across scene loads
/// (0-based, not saved; a new process starts at 0).
/// </summary>
public partial class LevelSelection : Behaviour
{
    public static int current_level;
}
