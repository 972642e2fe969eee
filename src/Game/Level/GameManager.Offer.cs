using DepotShift.Game.Cargo;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The rewarded-video offer after a loss (a box on the road, time up, out of fuel): what it says, what a watched
/// video repairs, and giving up on it.
/// </summary>
public sealed partial class GameManager
{
    // every loss whose video offer is still open (bit n for reward n), so one offer never hides another
    private int _pendingLosses;

    /// <summary>The line on the video offer (panel 5) that says why it appeared; found there by the name "Offer" when left empty.</summary>
    public Text? offer_reason_txt;

    /// <summary>Texts of the offer by <see cref="reward_no"/>: 1 box on the road, 2 time up, 3 out of fuel.</summary>
    public static readonly string[] OfferReasons =
    {
        "Watch a short video to continue",
        "A box fell onto the road. Watch a short video to put it back",
        "Time is up. Watch a short video for 2 more minutes",
        "The truck ran out of fuel. Watch a short video to fill the tank",
    };

    /// <summary>
    /// Shows the video offer for loss <paramref name="reward"/> (1 box fell, 2 time up, 3 out of fuel). A loss that comes
    /// while another offer is open is kept too: each completed video repairs one, and the offer stays up for the rest.
    /// </summary>
    public void OfferVideo(int reward)
    {
        if (LevelOver)
        {
            return;
        }

        reward_no = reward;
        _pendingLosses |= 1 << reward;
        activatePanel(5);
    }

    /// <summary>The reason line for a loss, or the plain offer for any other value.</summary>
    public static string OfferReason(int reward) => reward >= 1 && reward < OfferReasons.Length ? OfferReasons[reward] : OfferReasons[0];

    private void ShowOfferReason()
    {
        if (offer_reason_txt == null && OfferPanel < panels.Length)
        {
            offer_reason_txt = FindText(panels[OfferPanel], "Offer");
        }

        if (offer_reason_txt != null)
        {
            offer_reason_txt.text = OfferReason(reward_no);
        }
    }

    /// <summary>The player gave up on the video offer: the level fails, whatever losses or finished task were waiting.</summary>
    private void DeclineOffer()
    {
        if (_completed)
        {
            return;
        }

        CancelRepeat(TimerName);
        game_fail1 = true;
        _completionHeld = false;
        _pendingLosses = 0;
        int reason = reward_no;
        reward_no = 0;
        activatePanel(2);
        ShowFailReason(reason);
    }

    public void loadRwardedVideo() => is_reward_loaded = true;

    public void videoFailure() => is_reward_loaded = false;

    public void failureToShow() => DeclineOffer();

    public void VideoNotAvailable() => activatePanel(9);

    public void CloseVideoNotAvailable() => DeclineOffer();

    public void videoComplete()
    {
        if (LevelOver)
        {
            return;
        }

        int repaired = reward_no;
        switch (reward_no)
        {
            case 3:
                Vehical truck = task_manager.vehicals[(int)CharacterState.truck];
                truck.currenFuelLevel = truck.maxFuel;
                ShowTankRefilled(1f);
                StartFuelConsumption();
                break;
            case 2:
                currentLevel.level_time = 120f;
                game_fail = false;
                // the countdown restarts with its first tick now, so the new time shows at once
                gameTimer();
                Repeat(TimerName, 1f, 1f);
                break;
            case 1:
                if (temp_box != null)
                {
                    currBoxReset(temp_box);
                }

                break;
            default:
                return;
        }

        _pendingLosses &= ~(1 << repaired);
        reward_no = 0;
        for (int r = 1; r <= 3; r++)
        {
            if ((_pendingLosses & (1 << r)) != 0)
            {
                // another loss came while this offer was up: offer a video for it too
                reward_no = r;
                activatePanel(5);
                return;
            }
        }

        activatePanel(0);
        if (_completionHeld)
        {
            _completionHeld = false;
            GameComplete();
        }
    }

    /// <summary>Puts a box back at the pose it had when it was last enabled (recorded by the box itself).</summary>
    public void currBoxReset(SceneObject obj)
    {
        BoxArrow? watcher = obj?.GetComponent<BoxArrow>();
        if (watcher != null)
        {
            obj!.SetPositionAndRotation(watcher.initial_pos, watcher.initial_rot);
        }
    }
}
