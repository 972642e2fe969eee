using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Game;

/// <summary>
/// What the play screen tells the player beyond the countdown and cash: why the "Keep going?" offer appeared, the 3-2-1
/// while the level fades in, the current goal for the minimap's edge arrow, the forklift's gear on the gear display, and
/// Esc or Start closing the pause panel.
/// </summary>
public sealed partial class GameManager
{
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

    private static readonly string[] CountdownCaptions = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    private const int PausePanel = 1;
    private const int OfferPanel = 5;
    private const int FailedPanel = 2;

    private long _pauseShownFrame = -1;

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

    // ---------- pause ----------

    private void NotePauseShown() => _pauseShownFrame = Time.FrameCount;

    private SettingsMenu? _settingsMenu;

    /// <summary>Esc or the pad's Start closes the pause panel as "Continue" does (not on the frame that opened it).</summary>
    private void ClosePauseByKey()
    {
        if (PausePanel >= panels.Length || panels[PausePanel] is not { ActiveSelf: true } || Time.FrameCount == _pauseShownFrame)
        {
            return;
        }

        // the settings menu over the panel takes the Esc itself
        _settingsMenu ??= Engine.Scene.FindComponent<SettingsMenu>();
        InputState input = Input;
        if ((input.KeyPressed(Key.Escape) || input.ButtonPressed(PadButton.Start)) && _settingsMenu is not { Covers: true })
        {
            btnEvents("Continue");
        }
    }

    // ---------- start countdown ----------

    /// <summary>
    /// The wait between the objectives and play: the fade overlay starts covered and clears over
    /// <paramref name="seconds"/> of scaled time (a pause holds it) while it counts 3, 2, 1.
    /// </summary>
    public IEnumerator<Wait> StartCountdown(float seconds)
    {
        FadeOverlay? overlay = fade_obj?.GetComponent<FadeOverlay>();
        if (overlay == null || seconds <= 0f)
        {
            yield break;
        }

        float left = seconds;
        while (left > 0f && fade_obj!.ActiveInHierarchy && !overlay.IsDestroyed)
        {
            // while paused the overlay steps aside so the pause panel can be seen and used
            bool paused = Time.TimeScale <= 0f;
            overlay.Hold(paused ? 0f : left / seconds);
            int n = Math.Clamp((int)MathF.Ceiling(left), 1, CountdownCaptions.Length);
            overlay.caption = paused ? string.Empty : CountdownCaptions[n - 1];
            yield return Wait.NextFrame;
            left -= Time.DeltaTime;
        }

        // clear until play starts and the overlay goes away (showing it again starts a fresh fade)
        overlay.caption = string.Empty;
        overlay.Hold(0f);
    }

    // ---------- forklift views ----------

    /// <summary>Camera mode of the forklift's close view of its forks (beside and above them).</summary>
    public const int ForkCloseView = 3;

    /// <summary>
    /// The forklift's camera button: follow → close view of the forks → the fixed fork camera → follow. The close view comes
    /// first because the fixed camera sits at roof height under the overhead guard.
    /// </summary>
    private void NextForkView(Platform.Cameras.VehicleCamera cam)
    {
        switch (cam.cameraMode)
        {
            case ForkCloseView:
                cam.cameraMode = 0;
                break;
            case 0:
                cam.cameraMode = 1;
                break;
            default:
                cam.closeViewTarget = m_object;
                cam.cameraMode = ForkCloseView;
                break;
        }
    }

    // ---------- minimap goal ----------

    /// <summary>The object the player is heading for now: the current task's marker, the next hand-over point, or the box.</summary>
    public SceneObject? CurrentGoal()
    {
        TaskManager? tm = _taskManager ?? GetComponent<TaskManager>();
        if (tm == null || !tm.HasCurrentTask || ReportPanel != 0)
        {
            return null;
        }

        Task t = tm.currentTask;
        SceneObject? marker = t.finalDestination;
        if (marker != null && marker.ActiveInHierarchy)
        {
            return marker;
        }

        SceneObject? next = marker?.GetComponent<ThirdPersonTaskPointer>()?.next_pointer;
        if (next != null && next.ActiveInHierarchy)
        {
            return next;
        }

        if (t.type == TaskType.Box)
        {
            SceneObject? box = tm.getCurrentBox();
            return box != null && box.ActiveInHierarchy ? box : null;
        }

        return null;
    }

    private void UpdateMapGoal()
    {
        if (map_target != null)
        {
            map_target.goal = check_steer || IsOnFoot(CurrentTaskActor()) ? CurrentGoal() : null;
        }
    }

    // ---------- gear display and fuel ----------

    /// <summary>
    /// The forklift's gear on the gear lamps and the gear display: 1 drives toward the forks (forward), any other gear
    /// toward the counterweight (reverse).
    /// </summary>
    private void ShowForkGear(int val)
    {
        bool reverse = val != 1;
        setGearImages(reverse ? -1 : 1);
        if (ForkPanelShown && truck_gearImage != null && truck_gearSprites.Length > 2)
        {
            truck_gearImage.sprite = truck_gearSprites[reverse ? 2 : 1];
        }
    }

    /// <summary>The bar shows the tank's true fraction and stops blinking (the tank was filled outside a refuel stop).</summary>
    private void ShowTankRefilled(float fraction)
    {
        CancelRepeat(BlinkTimerName);
        effect = false;
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = true;
            fuelFiller.fillAmount = fraction;
            parking_pointer?.SetActive(fuelFiller.fillAmount <= 0.5f);
        }
    }

    /// <summary>The bar shows the truck's tank as it is when the truck is taken over (not a full bar until it first moves).</summary>
    private void ShowTruckFuel()
    {
        Vehical[] v = task_manager.vehicals;
        if (v.Length > (int)CharacterState.truck && v[(int)CharacterState.truck].maxFuel > 0f)
        {
            Vehical truck = v[(int)CharacterState.truck];
            fuelValue(truck.currenFuelLevel * 100f / truck.maxFuel / 100f);
        }
    }

    /// <summary>Low-fuel blinking ends once the bar is back at a quarter or more.</summary>
    private void StopBlinkAboveLow(float val)
    {
        if (effect && val >= 0.25f)
        {
            ShowTankRefilled(val);
        }
    }
}
