using System.Globalization;
using System.Numerics;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game;

/// <summary>
/// The controller of the game scene, on the object tagged "GameManager" next to <see cref="TaskManager"/>: objectives, start of
/// play, countdown, failure and completion with their rewards and panels, the pause and settings buttons, the rewarded-video
/// offers; which actor is active and how it is steered; the gear buttons and the lift lever; the fuel bar and the refill.
/// </summary>
public sealed partial class GameManager : Behaviour, IGameStatus
{
    /// <summary>The live controller (the first one created while no live one is recorded).</summary>
    public static GameManager? instance;

    // ---------- level, panels, end displays ----------
    public SceneObject?[] panels = Array.Empty<SceneObject?>();
    public Text? game_timer_txt;
    public int current_level;
    public LevelDesign[] lvl_info = Array.Empty<LevelDesign>();
    public int current_index;
    public SceneObject? fade_obj;
    public SceneObject? objectives_container;
    public SceneObject?[] objective_dialouge = Array.Empty<SceneObject?>();
    public Text? gamePlayCash;
    public Text? gameEndCashTxt;
    public Text? gameEndTxt;
    public SceneObject?[] awards = Array.Empty<SceneObject?>();
    public SceneObject?[] awards_level_fail = Array.Empty<SceneObject?>();
    public SceneObject?[] award_time_up = Array.Empty<SceneObject?>();
    public SceneObject?[] contents = Array.Empty<SceneObject?>();
    public SceneObject?[] contents_level_fail = Array.Empty<SceneObject?>();
    public SceneObject?[] contents_award_timeup = Array.Empty<SceneObject?>();
    public SceneObject?[] companies = Array.Empty<SceneObject?>();
    public SceneObject?[] owners = Array.Empty<SceneObject?>();
    public Image?[] controls_images = Array.Empty<Image?>();
    public SpriteAsset?[] control_selected_images = Array.Empty<SpriteAsset?>();
    public SpriteAsset?[] control_normal_images = Array.Empty<SpriteAsset?>();
    public int reward_no;
    public SceneObject? temp_box;
    public bool is_reward_loaded;
    public bool game_fail;
    public bool game_fail1;

    /// <summary>The one-shot sounds; found on the scene when left empty.</summary>
    public GamePlaySound? game_play_sound;

    /// <summary>The vehicle camera on the main camera; found on the scene when left empty.</summary>
    public VehicleCamera? vehicle_camera;

    // ---------- actors and controls ----------
    public SceneObject?[] user_input_character = Array.Empty<SceneObject?>();
    public SceneObject?[] user_ui_control_panel = Array.Empty<SceneObject?>();
    public VehicleController? vc;
    public bool check_steer;
    public int steer_index;
    public SteeringWheel?[] steering_wheel = Array.Empty<SteeringWheel?>();
    public SceneObject?[] fork_steer_inputs = Array.Empty<SceneObject?>();
    public SceneObject?[] other_steer_inputs = Array.Empty<SceneObject?>();
    public SceneObject?[] hinge_steer_inputs = Array.Empty<SceneObject?>();
    public int gear;
    public bool neutral;
    public bool first;
    public Image? truck_gearImage;
    public SpriteAsset?[] truck_gearSprites = Array.Empty<SpriteAsset?>();
    public Image?[] fork_gear_images = Array.Empty<Image?>();
    public SpriteAsset?[] fork_gear_selected_images = Array.Empty<SpriteAsset?>();
    public SpriteAsset?[] fork_gear_normal_images = Array.Empty<SpriteAsset?>();
    public SceneObject? m_object;
    public Slider? m_slider;
    public bool shouldOperate;
    public SceneObject? fork_fix_cam;
    public Minimap? map_target;

    // ---------- fuel ----------
    public Image? fuelFiller;
    public int filler_blink_value;
    public bool effect;
    public SceneObject? parking_pointer;

    private TaskManager? _taskManager;
    private RewardedVideoSubscription? _videoSubscription;

    // how the level ends: completed and failed exclude each other, and each happens once
    private bool _completed;
    private bool _completionHeld;
    // every loss whose video offer is still open (bit n for reward n), so one offer never hides another
    private int _pendingLosses;
    private bool _startAsked;
    private bool _refilling;
    // scaled time at the start of play: the run's time for stars and best times (pauses do not count)
    private double _playStart = double.NaN;

    // countdown texts by whole seconds, filled the first time each one is shown
    private string?[] _countdownTexts = new string?[0];
    private float _shownCash = float.NaN;
    private string _shownCashText = string.Empty;

    private const string TimerName = "gameTimer";
    private const string FuelTimerName = "fuelConsumption";
    private const string BlinkTimerName = "lowFuelEffect";

    /// <summary>The record of the running level.</summary>
    public LevelDesign currentLevel => lvl_info[current_level];

    /// <summary>The sequencer on the same object.</summary>
    public TaskManager task_manager => _taskManager ??= GetComponent<TaskManager>()
        ?? throw new InvalidOperationException("GameManager needs a TaskManager on the same object");

    // ---------- run report ----------

    /// <summary>The level being played.</summary>
    public int ReportLevel => current_level;

    /// <summary>The current task's index.</summary>
    public int ReportTask => _taskManager?.currentTaskIndex ?? GetComponent<TaskManager>()?.currentTaskIndex ?? 0;

    /// <summary>Index of the panel shown, −1 when none is.</summary>
    public int ReportPanel
    {
        get
        {
            for (int i = 0; i < panels.Length; i++)
            {
                SceneObject? p = panels[i];
                if (p != null && p.ActiveSelf)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>Seconds left on the running level's countdown.</summary>
    public float ReportLevelTime => current_level >= 0 && current_level < lvl_info.Length ? currentLevel.level_time : 0f;

    /// <summary>The level ended: a complete panel (3, 8) or the failed panel (2) is shown.</summary>
    public bool ReportLevelOver => ReportPanel is 2 or 3 or 8;

    int IGameStatus.Level => ReportLevel;

    int IGameStatus.Task => ReportTask;

    int IGameStatus.Panel => ReportPanel;

    float IGameStatus.LevelTime => ReportLevelTime;

    bool IGameStatus.LevelOver => ReportLevelOver;

    // ---------- lifecycle ----------

    protected override void OnCreated()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }

        // the host reads level, task, panel and countdown for the run report
        Engine.SetService<IGameStatus>(this);
    }

    protected override void OnDestroyed()
    {
        DetachInputHook();
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnEnabled()
    {
        _videoSubscription ??= new RewardedVideoSubscription(videoComplete);
        _videoSubscription.Attach(Ads);
        AttachInputHook();
    }

    protected override void OnDisabled()
    {
        _videoSubscription?.Detach();
        DetachInputHook();
    }

    protected override void OnStart()
    {
        _taskManager ??= GetComponent<TaskManager>();
        game_play_sound ??= Scene.FindComponent<GamePlaySound>();
        vehicle_camera ??= Scene.FindComponent<VehicleCamera>();
        if (fork_fix_cam == null && m_object != null && m_object.ChildCount > 0)
        {
            fork_fix_cam = m_object.GetChild(m_object.ChildCount - 1);
        }

        controlsSelection(ControlMode);
        FindKeyButtons();

        // a vehicle that gets off the ground is put back at the nearest safe point; a scene without its own
        // PutBack gets one with the default limits
        if (GetComponent<PutBack>() == null)
        {
            Object.AddComponent<PutBack>();
        }

        if (m_object != null && m_slider != null)
        {
            Vector3 p = m_object.LocalPosition;
            m_object.LocalPosition = new Vector3(p.X, m_slider.value, p.Z);
        }

        neutral = true;
        setVehicleGearUi();

        current_level = LevelSelection.current_level;
        activatingObjectives(current_level);
        activatePanel(7);
        if (current_level >= 0 && current_level < lvl_info.Length)
        {
            // the countdown's texts are made while the objectives show, not in the frame the level starts
            PrepareCountdownTexts(Math.Max(currentLevel.level_time, 120f));
        }

        ShowCash(gamePlayCash, GameKeys.GetFloat(Settings, GameKeys.Cash));

        // the failed and time-up panels, the companies and the owners show the saved progress from the start
        int levels = GameKeys.GetInt(Settings, GameKeys.Levels);
        manageAwards(levels);
        upgradingCompany(levels);
        ownerManager(levels);
        Settings.SetInt(GameKeys.FirstRun, 1);

        Analytics? analytics = Engine.GetService<Analytics>();
        analytics?.ProgressionEvent(ProgressionStatus.Start, "Level:", current_level);
    }

    // Steering from the wheel and tilt is applied in the input hook, before the frame's physics steps (GameManager.Input.cs).
    protected override void OnUpdate()
    {
        ClosePauseByKey();
        UpdateMapGoal();
        UpdateReset();
    }

    // ---------- services ----------

    private SettingsStore Settings
    {
        get
        {
            SettingsStore? s = Engine.GetService<SettingsStore>();
            if (s == null)
            {
                Log.Warn("GameManager: no settings store, using an in-memory one");
                s = SettingsStore.InMemory(Log);
                Engine.SetService(s);
            }

            return s;
        }
    }

    private AdMediation? Ads
    {
        get
        {
            AdMediation? ads = Engine.GetService<AdMediation>();
            return ads != null && ads.IsPresent ? ads : null;
        }
    }

    // ---------- panels and fade ----------

    public void activatePanel(int val)
    {
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i]?.SetActive(i == val);
        }

        if (val == 7)
        {
            activatingObjectives(current_level);
        }
        else if (val == OfferPanel)
        {
            ShowOfferReason();
        }
    }

    public void doFade(bool val)
    {
        if (fade_obj == null)
        {
            return;
        }

        fade_obj.SetActive(val);
        fade_obj.GetComponent<Animator>()?.SetBool("Fade", val);
    }

    public void getObjectives()
    {
        if (objectives_container == null)
        {
            objective_dialouge = Array.Empty<SceneObject?>();
            return;
        }

        var list = new SceneObject?[objectives_container.ChildCount];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = objectives_container.GetChild(i);
        }

        objective_dialouge = list;
    }

    public void activatingObjectives(int val)
    {
        getObjectives();
        for (int i = 0; i < objective_dialouge.Length; i++)
        {
            objective_dialouge[i]?.SetActive(i == val);
        }
    }

    public void controlsSelection(int val)
    {
        for (int i = 0; i < controls_images.Length; i++)
        {
            Image? img = controls_images[i];
            if (img == null)
            {
                continue;
            }

            SpriteAsset?[] from = i == val ? control_selected_images : control_normal_images;
            if (i < from.Length)
            {
                img.sprite = from[i];
            }
        }
    }

    // ---------- start of play and countdown ----------

    public IEnumerator<Wait> WaitForSatartLevel(float t)
    {
        yield return Wait.Seconds(t);
        StartLevel(0);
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

    private bool LevelOver => _completed || game_fail1;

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
        SettingsStore settings = Settings;
        int levels = Math.Max(0, GameKeys.GetInt(settings, GameKeys.Levels));
        if (LevelSelection.current_level == levels)
        {
            levels++;
            settings.SetInt(GameKeys.Levels, levels);
        }

        float cash = GameKeys.GetFloat(settings, GameKeys.Cash) + currentLevel.cash;
        settings.SetFloat(GameKeys.Cash, cash);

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
        GetComponent<LevelResult>()?.Finish(settings, LevelSelection.current_level, played, currentLevel.par_time);

        game_play_sound?.GameComplete();
        activatePanel(LevelSelection.current_level > 10 ? 8 : 3);
    }

    private void ShowCash(Text? text, float cash)
    {
        if (text == null)
        {
            return;
        }

        if (!cash.Equals(_shownCash))
        {
            _shownCash = cash;
            _shownCashText = cash.ToString(CultureInfo.InvariantCulture);
        }

        text.text = _shownCashText;
    }

    // ---------- award bands ----------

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

    // ---------- buttons ----------

    public void btnEvents(string name)
    {
        switch (name)
        {
            case "Pause":
                activatePanel(1);
                Time.TimeScale = 0f;
                NotePauseShown();
                break;
            case "Continue":
                activatePanel(0);
                Time.TimeScale = 1f;
                break;
            case "ResetVehicle":
                ResetFromPause();
                break;
            case "Restart":
                Time.TimeScale = 1f;
                Engine.Scenes.ReloadCurrent();
                break;
            case "Home":
                Time.TimeScale = 1f;
                Engine.Scenes.LoadScene(1);
                break;
            case "Levels":
                Time.TimeScale = 1f;
                Engine.Scenes.LoadScene(2);
                break;
            case "moreapps":
                OpenUrl(Ads?.MoreAppsUrl);
                break;
            case "RateUs":
                OpenUrl(Ads?.RateUsUrl);
                break;
            case "buttons":
                SetControlMode(0);
                break;
            case "Next":
                if (LevelSelection.current_level + 1 >= lvl_info.Length)
                {
                    // after the last level there is no next one: back to level selection
                    Time.TimeScale = 1f;
                    Engine.Scenes.LoadScene(2);
                }
                else
                {
                    LevelSelection.current_level++;
                    Engine.Scenes.ReloadCurrent();
                }

                break;
            case "steering":
                SetControlMode(1);
                break;
            case "tilt":
                SetControlMode(2);
                break;
            case "TiltSensitivityRight":
                PlayerOptions.StepSensitivity(Settings, 1);
                break;
            case "TiltSensivityLeft":
                PlayerOptions.StepSensitivity(Settings, -1);
                break;
            case "ObjectiveOk":
                if (!_startAsked)
                {
                    _startAsked = true;
                    doFade(true);
                    activatePanel(0);
                    StartRoutine(WaitForSatartLevel(3f));
                    StartRoutine(StartCountdown(3f));
                }

                break;
            case "RewardedVideo":
                AdMediation? ads = Ads;
                if (ads != null && ads.IsRewardedVideoAvailable(0))
                {
                    ads.ShowRewardedVideo(0);
                }
                else
                {
                    activatePanel(9);
                }

                break;
            case "Cross":
                DeclineOffer();
                break;
            case "Link1":
                OpenStorePage(GameKeys.Link1Package);
                break;
            case "Link2":
                OpenStorePage(GameKeys.Link2Package);
                break;
            case "Link3":
                OpenStorePage(GameKeys.Link3Package);
                break;
        }

        game_play_sound?.BtnEvent();
    }

    /// <summary>The control mode played: the run's override when there is one, else the stored "Steer".</summary>
    private int ControlMode => Engine.GetService<ControlModeOverride>()?.Mode ?? GameKeys.GetInt(Settings, GameKeys.Steer);

    private void SetControlMode(int mode)
    {
        Settings.SetInt(GameKeys.Steer, mode);
        if (Engine.GetService<ControlModeOverride>() is { } chosen)
        {
            chosen.Mode = mode; // a player's own choice wins over the run's
        }

        controlsSelection(mode);
        changeSteeringInput();
    }

    private void OpenUrl(string? url)
    {
        if (url != null)
        {
            Engine.GetService<UrlOpener>()?.Open(url);
        }
    }

    private void OpenStorePage(string packageKey)
    {
        UrlOpener? opener = Engine.GetService<UrlOpener>();
        AppInfo? app = Engine.GetService<AppInfo>();
        if (opener != null && app != null)
        {
            opener.OpenStorePage(app.StorePageUrl, GameKeys.GetString(Settings, packageKey));
        }
    }

    // ---------- rewarded video ----------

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

    // ---------- active actor ----------

    private SceneObject? ActorBody(int val)
    {
        if (val < 0 || val >= user_input_character.Length)
        {
            return null;
        }

        SceneObject? o = user_input_character[val];
        if (o != null && val == (int)CharacterState.hinge && o.ChildCount > 0)
        {
            return o.GetChild(0);
        }

        return o;
    }

    private bool IsOnFoot(int val) => val == user_input_character.Length - 1;

    public void currentPlayer(int val)
    {
        _activeActor = val;
        SceneObject? body = ActorBody(val);
        if (!IsOnFoot(val))
        {
            VehicleController? c = body?.GetComponent<VehicleController>();
            if (c != null)
            {
                vc = c;
            }

            if (val == (int)CharacterState.truck)
            {
                task_manager.initialPos = body?.Position ?? Vector3.Zero;
                ShowTruckFuel();
                StartFuelConsumption();
            }
            else if (val == (int)CharacterState.fork)
            {
                task_manager.CancelRepeat(FuelTimerName);
            }
        }

        check_steer = !IsOnFoot(val);

        if (body != null)
        {
            camChange(body);
        }

        if (IsOnFoot(val) && vehicle_camera != null)
        {
            vehicle_camera.cameraMode = 1;
        }

        for (int i = 0; i < 3 && i < user_input_character.Length; i++)
        {
            VehicleController? c = ActorBody(i)?.GetComponent<VehicleController>();
            if (c != null)
            {
                c.handbrakeInput = i == val ? 0f : 1f;
            }
        }

        if (map_target != null)
        {
            map_target.target = body;
        }

        userUiControlPanel(val);
        SetOnFootControl(IsOnFoot(val));
    }

    /// <summary>
    /// The person on foot walks only while it is the active actor: its input and movement start disabled in the scene,
    /// so becoming active switches them on, and handing over to a vehicle switches them off (it stands still meanwhile).
    /// </summary>
    private void SetOnFootControl(bool on)
    {
        int last = user_input_character.Length - 1;
        SceneObject? person = last >= 0 ? user_input_character[last] : null;
        if (person == null)
        {
            return;
        }

        ThirdPersonUserControl? input = person.GetComponent<ThirdPersonUserControl>();
        ThirdPersonMovement? movement = person.GetComponent<ThirdPersonMovement>();
        if (!on)
        {
            movement?.SetIdle();
        }

        if (input != null)
        {
            input.Enabled = on;
        }

        if (movement != null)
        {
            movement.Enabled = on;
        }
    }

    /// <summary>World position of actor <paramref name="val"/> (the hinged-door vehicle: its drivable child).</summary>
    public Vector3 getCurrPlayer(int val) => ActorBody(val)?.Position ?? Vector3.Zero;

    public void camChange(SceneObject trans)
    {
        if (vehicle_camera == null)
        {
            return;
        }

        vehicle_camera.followTarget = trans;
        vehicle_camera.cameraMode = 1;
        vehicle_camera.isThirdPerson = CurrentTaskActor() == (int)CharacterState.character;
    }

    private int CurrentTaskActor()
    {
        TaskManager? tm = _taskManager ?? GetComponent<TaskManager>();
        return tm != null && tm.HasCurrentTask ? tm.currentTask.vehical_index : -1;
    }

    public void userUiControlPanel(int val)
    {
        for (int i = 0; i < user_ui_control_panel.Length; i++)
        {
            user_ui_control_panel[i]?.SetActive(i == val);
        }

        if (vehicle_camera != null)
        {
            if (val == (int)CharacterState.fork)
            {
                vehicle_camera.fixedPointTarget = fork_fix_cam;
            }

            vehicle_camera.isThirdPerson = val == (int)CharacterState.character;
        }
    }

    public void changeSteeringInput()
    {
        int mode = ControlMode;
        ShowGroup(fork_steer_inputs, mode);
        ShowGroup(other_steer_inputs, mode);
        ShowGroup(hinge_steer_inputs, mode);
    }

    private static void ShowGroup(SceneObject?[] groups, int mode)
    {
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i]?.SetActive(i == mode);
        }
    }

    private bool ForkPanelShown =>
        user_ui_control_panel.Length > 0 && user_ui_control_panel[0] is { ActiveSelf: true };

    public void ManageSteerInputs()
    {
        if (vc == null)
        {
            return;
        }

        int mode = ControlMode;
        if (mode == 2)
        {
            // the vehicle's preset says whether its wheels turn with the control or against it (the forklift's)
            float v = Math.Clamp(Input.Acceleration.X * PlayerOptions.Sensitivity(Settings), -1f, 1f);
            vc.steerInput = v * vc.SteerSign;
        }
        else if (mode == 1)
        {
            SteeringWheel? wheel = steer_index >= 0 && steer_index < steering_wheel.Length ? steering_wheel[steer_index] : null;
            if (wheel == null)
            {
                return;
            }

            float v = Math.Clamp(wheel.Value * PlayerOptions.Sensitivity(Settings), -1f, 1f);
            vc.steerInput = v * vc.SteerSign;
        }
    }

    /// <summary>A steering button: <paramref name="val"/> is the player's control (−1 left, +1 right, 0 let go), turned
    /// into the vehicle's steering by its preset's sign.</summary>
    public void btnSteerInputs(float val)
    {
        float steer = vc != null ? val * vc.SteerSign : val;
        _steerWanted = steer;
        if (vc != null)
        {
            vc.steerInput = steer;
        }
    }

    public void setSteerInput(float val) => btnSteerInputs(val);

    public void setWheelSteering(int val) => steer_index = val;

    public void vehicleInputControls()
    {
        if (vc == null)
        {
            return;
        }

        vc.throttleInput = gear switch
        {
            1 => 1f,
            -1 => -1f,
            _ => 0f,
        };

        _throttleWanted = vc?.throttleInput ?? 0f;
    }

    public void forkControls()
    {
        if (vc == null)
        {
            return;
        }

        if (gear == 1)
        {
            vc.throttleInput = -1f;
        }
        else if (gear == 0)
        {
            vc.throttleInput = 1f;
        }

        _throttleWanted = vc?.throttleInput ?? 0f;
    }

    public void vehiclePointerUp()
    {
        if (vc != null)
        {
            vc.throttleInput = 0f;
        }

        _throttleWanted = vc?.throttleInput ?? 0f;
    }

    public void fork_brake(float val)
    {
        if (vc != null)
        {
            vc.brakeInput = val;
        }
    }

    public void HingeRaceInput(int val)
    {
        if (vc != null)
        {
            vc.throttleInput = val;
        }

        _throttleWanted = vc?.throttleInput ?? 0f;
    }

    public void setForkGear(int val)
    {
        gear = val;
        ShowForkGear(val);
    }

    public void setGearImages(int val)
    {
        if (fork_gear_images.Length < 2)
        {
            return;
        }

        if (val == -1)
        {
            SetShown(fork_gear_images[0], true);
            SetShown(fork_gear_images[1], false);
        }
        else if (val == 1)
        {
            SetShown(fork_gear_images[0], false);
            SetShown(fork_gear_images[1], true);
        }
    }

    private static void SetShown(Image? img, bool on)
    {
        if (img != null)
        {
            img.Enabled = on;
        }
    }

    public void setVehicleGearUi()
    {
        int sprite;
        if (neutral)
        {
            gear = 0;
            sprite = 0;
            neutral = false;
        }
        else
        {
            gear = first ? 1 : -1;
            sprite = first ? 1 : 2;
            first = !first;
            neutral = true;
        }

        if (truck_gearImage != null && sprite < truck_gearSprites.Length)
        {
            truck_gearImage.sprite = truck_gearSprites[sprite];
        }
    }

    // ---------- lift ----------

    public void OnSliderPressed(bool isPressed)
    {
        shouldOperate = isPressed;
        if (!isPressed && m_slider != null)
        {
            m_slider.value = 0f;
        }

        // one lift routine serves every press (a new one each press would allocate); it moves the forks from the frame
        // after the press on, as long as the lever is held
        _liftPressFrame = Time.FrameCount;
        if (_liftRoutine == null || _liftRoutine.IsFinished)
        {
            _liftRoutine = StartRoutine(LiftRoutine());
        }
    }

    /// <summary>Fork height change per second per unit of lever value.</summary>
    public const float LiftRatePerSecond = 0.6f;

    private Routine? _liftRoutine;
    private long _liftPressFrame = -1;

    private IEnumerator<Wait> LiftRoutine()
    {
        yield return Wait.NextFrame;
        while (true)
        {
            // the forks themselves move in the physics steps (below) while the lever is held
            yield return Wait.NextFrame;
        }
    }

    // While the lever is held, from the frame after the press, the forks move in the physics steps: the lever's
    // value × 0.01 a frame at 60 FPS is value × 0.6 a second, and a step-sized move each step gives the lift part a
    // steady speed at any frame rate (moved once a frame, it would jump two frames' worth in some steps and none in
    // others, and throw the box it carries). Scaled time: the forks stand still while paused.
    protected override void OnPhysicsStep()
    {
        if (!shouldOperate || _liftPressFrame < 0 || Time.FrameCount <= _liftPressFrame || m_object == null || m_slider == null)
        {
            return;
        }

        Vector3 p = m_object.LocalPosition;
        float h = Math.Clamp(p.Y + (m_slider.value * LiftRatePerSecond * Time.DeltaTime), m_slider.minValue, m_slider.maxValue);
        if (h != p.Y)
        {
            m_object.LocalPosition = new Vector3(p.X, h, p.Z);
        }
    }

    // ---------- cameras ----------

    public void forkCamButton()
    {
        if (vehicle_camera != null)
        {
            NextForkView(vehicle_camera);
        }
    }

    public void otherVehicleCameButtons(SceneObject cam_Object)
    {
        if (vehicle_camera == null || cam_Object == null)
        {
            return;
        }

        if (cam_Object.Name == "Normal")
        {
            vehicle_camera.cameraMode = 1;
            vehicle_camera.followTarget = cam_Object;
            vehicle_camera.isThirdPerson = CurrentTaskActor() == (int)CharacterState.character;
        }
        else
        {
            vehicle_camera.cameraMode = 0;
            vehicle_camera.fixedPointTarget = cam_Object;
        }
    }

    public void forkMovement()
    {
    }

    // ---------- fuel ----------

    private void StartFuelConsumption()
    {
        TaskManager tm = task_manager;
        tm.CancelRepeat(FuelTimerName);
        tm.Repeat(FuelTimerName, 0f, 1f);
    }

    public void fuelValue(float val)
    {
        if (fuelFiller == null)
        {
            return;
        }

        if (fuelFiller.fillAmount < 0.25f && !effect)
        {
            Repeat(BlinkTimerName, 0f, 0.7f);
            effect = true;
        }

        fuelFiller.fillAmount = val;
        parking_pointer?.SetActive(fuelFiller.fillAmount <= 0.5f);
        StopBlinkAboveLow(val);
    }

    public void lowFuelEffect()
    {
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = filler_blink_value % 2 == 0;
        }

        filler_blink_value++;
    }

    public void fuelTriggering()
    {
        if (_refilling)
        {
            return;
        }

        _refilling = true;
        task_manager.CancelRepeat(FuelTimerName);
        CancelRepeat(BlinkTimerName);
        StartRoutine(refillFuel());
    }

    public IEnumerator<Wait> refillFuel()
    {
        TaskManager tm = task_manager;
        while (tm.checkFuel())
        {
            yield return Wait.Seconds(1f);
            if (fuelFiller != null)
            {
                fuelFiller.fillAmount += 0.1f;
            }

            tm.fuelReFill(50f);
        }

        StartFuelConsumption();
        if (fuelFiller != null)
        {
            fuelFiller.Enabled = true;
        }

        if (vc != null)
        {
            vc.handbrakeInput = 0f;
        }

        effect = false;
        _refilling = false;
    }
}
