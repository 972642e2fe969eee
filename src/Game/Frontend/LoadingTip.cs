using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The loading screen's tip for the level being loaded: <see cref="tip"/> shows <see cref="levelTips"/>[selected level]
/// when that entry exists and is not empty, and keeps its own text otherwise.
/// </summary>
public sealed class LoadingTip : Behaviour
{
    public Text? tip;
    public string[] levelTips = Array.Empty<string>();

    protected override void OnStart()
    {
        int level = LevelSelection.current_level;
        if (tip != null && level >= 0 && level < levelTips.Length && !string.IsNullOrEmpty(levelTips[level]))
        {
            tip.text = levelTips[level];
        }
    }
}
