using System.Globalization;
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
        ShowUnlocked(val);
    }

    /// <summary>"3 of 15 levels unlocked" for "Levels" = 2: level 0 is always open, and each level up to "Levels" is.</summary>
    public static string UnlockedText(int levels, int levelCount)
    {
        int open = Math.Clamp(levels + 1, 1, Math.Max(levelCount, 1));
        return open.ToString(CultureInfo.InvariantCulture) + " of " + levelCount.ToString(CultureInfo.InvariantCulture)
            + (levelCount == 1 ? " level unlocked" : " levels unlocked");
    }

    /// <summary>The dots say what they count: one text for all three panels, made when the displays change (start and completion).</summary>
    private void ShowUnlocked(int levels)
    {
        if (unlocked_texts.Length == 0)
        {
            return;
        }

        string text = UnlockedTextFor(levels);
        for (int i = 0; i < unlocked_texts.Length; i++)
        {
            if (unlocked_texts[i] is { } t)
            {
                t.text = text;
            }
        }
    }

    // the unlocked line for the saved count and for one more, made at the start so completing a level formats nothing
    private int _unlockedFor = int.MinValue, _unlockedNextFor = int.MinValue;
    private string _unlockedText = string.Empty, _unlockedNextText = string.Empty;

    private string UnlockedTextFor(int levels)
    {
        if (levels == _unlockedFor)
        {
            return _unlockedText;
        }

        if (levels == _unlockedNextFor)
        {
            return _unlockedNextText;
        }

        _unlockedFor = levels;
        _unlockedText = UnlockedText(levels, lvl_info.Length > 0 ? lvl_info.Length : contents.Length);
        return _unlockedText;
    }

    private void PrepareUnlockedText(int levels)
    {
        UnlockedTextFor(levels);
        if (_unlockedNextFor != levels + 1)
        {
            _unlockedNextFor = levels + 1;
            _unlockedNextText = UnlockedText(levels + 1, lvl_info.Length > 0 ? lvl_info.Length : contents.Length);
        }
    }

    public void upgradingCompany(int val) => ShowBand(companies, AwardBand(val));

    public void ownerManager(int val) => ShowBand(owners, AwardBand(val));
}
