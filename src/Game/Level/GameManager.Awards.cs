using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The award, company and owner displays, banded by the levels unlocked.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The band element shown for a "Levels" value, −1 for none.</summary>
    public static int AwardBand(int levels) => levels switch
    {
        <= 2 => 0,
        <= 5 => 1,
        <= 8 => 2,
        9 => -1,
        _ => 3,
    };

    private static void ShowBand(SceneObject?[] items, int band)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i]?.SetActive(i == band);
        }
    }

    private static void ShowUpTo(SceneObject?[] items, int v)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i]?.SetActive(i <= v);
        }
    }

    public void manageAwards(int val)
    {
        int band = AwardBand(val);
        ShowBand(awards, band);
        ShowBand(awards_level_fail, band);
        ShowBand(award_time_up, band);
        ShowUpTo(contents, val);
        ShowUpTo(contents_level_fail, val);
        ShowUpTo(contents_award_timeup, val);
    }

    public void upgradingCompany(int val) => ShowBand(companies, AwardBand(val));

    public void ownerManager(int val) => ShowBand(owners, AwardBand(val));
}
