using System.Globalization;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// How the level ends: failed (with its reason on the failed panel) or completed (progress, cash and the end panel).
/// </summary>
public sealed partial class GameManager
{
    // how the level ends: completed and failed exclude each other, and each happens once
    private bool _completed;
    private bool _completionHeld;

    private float _shownCash = float.NaN;
    private string _shownCashText = string.Empty;
    // the cash the complete panel shows, made while the level starts
    private float _endCash = float.NaN;
    private string _endCashText = string.Empty;

    /// <summary>The line on the failed panel (panel 2) that says what ended the level; found there by the name "Reason" when left empty.</summary>
    public Text? fail_reason_txt;

    /// <summary>Why the level failed, by loss as for <see cref="reward_no"/>: 1 box on the road, 2 time up, 3 out of fuel.</summary>
    public static readonly string[] FailReasons =
    {
        "",
        "A box fell onto the road",
        "Time is up",
        "The truck ran out of fuel",
    };

    /// <summary>The loss that failed the level (0 when it was none of those, or the level has not failed).</summary>
    public int fail_reason { get; private set; }

    private bool LevelOver => _completed || game_fail1;

    /// <summary>The level fails at once (no video to offer); <paramref name="reason"/> is the loss, as for <see cref="OfferVideo"/>.</summary>
    public void GameFail(int reason = 0)
    {
        if (LevelOver)
        {
            return;
        }

        game_play_sound?.GameFail();
        CancelRepeat(TimerName);
        game_fail1 = true;
        activatePanel(2);
        ShowFailReason(reason);
    }

    public void GameComplete()
    {
        if (LevelOver)
        {
            return;
        }

        CancelRepeat(TimerName);
        if (_pendingLosses != 0)
        {
            // the last task was done while a video offer is up: it counts once the offer is settled
            _completionHeld = true;
            return;
        }

        _completed = true;
        Progress progress = FrontendServices.Progress(Engine);
        int levels = Math.Max(0, progress.UnlockedLevels);
        if (LevelSelection.current_level == levels)
        {
            levels++;
            progress.UnlockedLevels = levels;
        }

        float cash = progress.Cash + currentLevel.cash;
        progress.Cash = cash;

        manageAwards(levels);
        upgradingCompany(levels);
        ownerManager(levels);

        ShowCash(gameEndCashTxt, cash);
        if (gameEndTxt != null)
        {
            // the time left reads m:ss, as the countdown does
            gameEndTxt.text = CountdownText(currentLevel.level_time);
        }

        float played = double.IsNaN(_playStart) ? float.NaN : (float)(Time.Time - _playStart);
        GetComponent<LevelResult>()?.Finish(progress, LevelSelection.current_level, played, currentLevel.par_time);

        game_play_sound?.GameComplete();
        activatePanel(LevelSelection.current_level > 10 ? 8 : 3);
    }

    /// <summary>
    /// Makes what the complete panel shows for this level while it starts (the cash after its pay, the unlocked line one
    /// level on, the run's time and the best time), so the frame the level is completed in formats nothing.
    /// </summary>
    private void PrepareEndTexts(float seconds)
    {
        Progress progress = FrontendServices.Progress(Engine);
        float cash = progress.Cash + currentLevel.cash;
        if (!cash.Equals(_endCash))
        {
            _endCash = cash;
            _endCashText = cash.ToString(CultureInfo.InvariantCulture);
        }

        PrepareUnlockedText(Math.Max(0, progress.UnlockedLevels));
        GetComponent<LevelResult>()?.Prepare(progress, LevelSelection.current_level, seconds);
    }

    private void ShowCash(Text? text, float cash)
    {
        if (text == null)
        {
            return;
        }

        if (cash.Equals(_endCash))
        {
            text.text = _endCashText;
            return;
        }

        if (!cash.Equals(_shownCash))
        {
            _shownCash = cash;
            _shownCashText = cash.ToString(CultureInfo.InvariantCulture);
        }

        text.text = _shownCashText;
    }

    /// <summary>The failed panel's reason line for a loss, empty for any other value.</summary>
    public static string FailReason(int reason) => reason >= 1 && reason < FailReasons.Length ? FailReasons[reason] : FailReasons[0];

    private void ShowFailReason(int reason)
    {
        fail_reason = reason >= 1 && reason < FailReasons.Length ? reason : 0;
        if (fail_reason_txt == null && FailedPanel < panels.Length)
        {
            fail_reason_txt = FindText(panels[FailedPanel], "Reason");
        }

        if (fail_reason_txt != null)
        {
            fail_reason_txt.text = FailReason(fail_reason);
        }
    }

    private static Text? FindText(SceneObject? root, string name)
    {
        if (root == null)
        {
            return null;
        }

        if (root.Name == name && root.GetComponent<Text>() is { } own)
        {
            return own;
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            Text? t = FindText(root.GetChild(i), name);
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }
}
