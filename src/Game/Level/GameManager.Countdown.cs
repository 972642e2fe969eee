using System.Globalization;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Start of play and the countdown: the 3-2-1 fade after the objectives, handing the first actor over, and the
/// once-a-second tick that ends in "time up".
/// </summary>
public sealed partial class GameManager
{
    // scaled time at the start of play: the run's time for stars and best times (pauses do not count)
    private double _playStart = double.NaN;

    // countdown texts by whole seconds, filled the first time each one is shown
    private string?[] _countdownTexts = new string?[0];

    private const string TimerName = "gameTimer";

    private static readonly string[] CountdownCaptions = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public IEnumerator<Wait> WaitForSatartLevel(float t)
    {
        yield return Wait.Seconds(t);
        StartLevel(0);
    }

    /// <summary>The actor the level is played with first (its index in <see cref="user_input_character"/>), or -1.</summary>
    public int FirstActor
    {
        get
        {
            if (current_level < 0 || current_level >= lvl_info.Length)
            {
                return -1;
            }

            int[] starts = currentLevel.user_object_index;
            return current_index >= 0 && current_index < starts.Length ? starts[current_index] : -1;
        }
    }

    /// <summary>
    /// The camera goes over to the level's first actor for the countdown, straight there rather than sweeping across
    /// the yard, and follows it as play will: nothing is handed over (the controls, the handbrakes and the fuel wait
    /// for the end of the 3-2-1).
    /// </summary>
    private void ShowFirstActor()
    {
        int a = FirstActor;
        SceneObject? body = ActorBody(a);
        if (vehicle_camera == null || body == null)
        {
            return;
        }

        vehicle_camera.followTarget = body;
        vehicle_camera.cameraMode = 1;
        vehicle_camera.isThirdPerson = IsOnFoot(a);
        if (a == (int)CharacterState.fork)
        {
            vehicle_camera.fixedPointTarget = fork_fix_cam;
        }

        vehicle_camera.JumpToTarget();
    }

    public void StartLevel(int lvl_number)
    {
        _ = lvl_number;
        doFade(false);

        changeSteeringInput();
        gear = 1;
        setGearImages(1);
        neutral = false;
        first = true;
        setVehicleGearUi();

        int a = currentLevel.user_object_index[current_index];
        setWheelSteering(a);
        currentPlayer(a);

        // every text the countdown can show is made now, so the running countdown formats nothing
        PrepareCountdownTexts(Math.Max(currentLevel.level_time, 120f));
        PrepareEndTexts(Math.Max(currentLevel.level_time, 120f) + 60f);
        _playStart = Time.Time;
        CancelRepeat(TimerName);
        Repeat(TimerName, 0f, 1f);
        check_steer = a != (int)CharacterState.character;
    }

    private void PrepareCountdownTexts(float seconds)
    {
        int n = (int)Math.Min(MathF.Ceiling(seconds), 24 * 3600);
        for (int i = 0; i <= n; i++)
        {
            CountdownText(i);
        }
    }

    public void gameTimer()
    {
        LevelDesign lvl = currentLevel;
        if (!game_fail && lvl.level_time <= 0f)
        {
            game_fail = true;
            timeUp();
            return;
        }

        lvl.level_time -= 1f;
        if (game_timer_txt != null)
        {
            game_timer_txt.text = CountdownText(lvl.level_time);
        }
    }

    /// <summary>"m:ss" for a countdown value: whole minutes unpadded, seconds two digits; cached per whole second.</summary>
    public string CountdownText(float levelTime)
    {
        int m = (int)MathF.Floor(levelTime / 60f);
        int s = (int)MathF.Floor(levelTime - (60f * m));
        if (m < 0 || s < 0 || s > 59)
        {
            return m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
        }

        int key = (m * 60) + s;
        if (key >= _countdownTexts.Length)
        {
            Array.Resize(ref _countdownTexts, Math.Max(key + 1, Math.Max(_countdownTexts.Length * 2, 64)));
        }

        return _countdownTexts[key] ??= m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    public void timeUp()
    {
        game_play_sound?.GameFail();
        CancelRepeat(TimerName);
        OfferVideo(2);
    }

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
        bool wasPaused = false;
        while (left > 0f && fade_obj!.ActiveInHierarchy && !overlay.IsDestroyed)
        {
            // the overlay covers the pause button, so its key is read here: Esc (pad Start) pauses the countdown too
            // (not on the frame the same key closed the pause panel)
            bool paused = Time.TimeScale <= 0f;
            if (!paused && !wasPaused && ReportPanel == 0 && InputBindings.For(Engine).Pressed(Input, InputAction.Pause))
            {
                btnEvents("Pause");
                paused = true;
            }

            wasPaused = paused;

            // while paused the overlay steps aside so the pause panel can be seen and used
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
}
