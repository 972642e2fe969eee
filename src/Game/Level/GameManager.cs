using System.Numerics;
using DepotShift.Game.Frontend;
using DepotShift.Game.World;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The controller of the game scene, on the object tagged "GameManager" next to <see cref="TaskManager"/>. This file holds
/// the fields the scene sets and the lifecycle; each concern has its own file: Panels (panels, fade, objectives),
/// Countdown (start of play and the countdown), Offer (the rewarded-video offer after a loss), Ending (failure and
/// completion), Awards, Buttons (the panel buttons and the pause), Controls (control mode and driving controls), Input
/// (the early input hook and the keyboard ramps), Actors (which actor is driven), Gears, Lift, Cameras, Fuel, MapGoal,
/// Reset (putting the vehicle back), ReverseHint (how to reach reverse, for a driver braking at a standstill) and Report
/// (what the run report reads).
/// </summary>
public sealed partial class GameManager : Behaviour, IGameStatus
{
    /// <summary>The live controller (the first one created while no live one is recorded).</summary>
    public static GameManager? instance;

    // level, panels, end displays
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

    /// <summary>The words under the progress dots of the same three panels: how many of the levels are unlocked.</summary>
    public Text?[] unlocked_texts = Array.Empty<Text?>();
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

    // actors and controls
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

    // fuel
    public Image? fuelFiller;

    /// <summary>The whole fuel gauge (its panel, icon and bar), shown only while the actor driven has a tank the game keeps.</summary>
    public SceneObject? fuel_gauge;
    public int filler_blink_value;
    public bool effect;
    public SceneObject? parking_pointer;

    private TaskManager? _taskManager;
    private RewardedVideoSubscription? _videoSubscription;

    /// <summary>The record of the running level.</summary>
    public LevelDesign currentLevel => lvl_info[current_level];

    /// <summary>The sequencer on the same object.</summary>
    public TaskManager task_manager => _taskManager ??= GetComponent<TaskManager>()
        ?? throw new InvalidOperationException("GameManager needs a TaskManager on the same object");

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
        _videoSubscription.Attach(FrontendServices.Ads(Engine));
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
        // the timers play starts are looked up now, so starting them when the countdown ends allocates nothing
        PrepareRepeat(TimerName);
        PrepareRepeat(BlinkTimerName);
        _taskManager?.PrepareRepeat(FuelTimerName);
        game_play_sound ??= Scene.FindComponent<GamePlaySound>();
        vehicle_camera ??= Scene.FindComponent<VehicleCamera>();
        if (fork_fix_cam == null && m_object != null && m_object.ChildCount > 0)
        {
            fork_fix_cam = m_object.GetChild(m_object.ChildCount - 1);
        }

        controlsSelection(ControlMode);
        FindKeyButtons();
        FindGearButtons();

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
            // the play panel fades in with the gauge of the actor the level starts with
            int[] starts = currentLevel.user_object_index;
            ShowFuelGaugeFor(current_index >= 0 && current_index < starts.Length ? starts[current_index] : -1);
            // the objectives are read over a view of the actor the level starts with
            ShowFirstActor();
            // the countdown's texts are made while the objectives show, not in the frame the level starts
            PrepareCountdownTexts(Math.Max(currentLevel.level_time, 120f));
            PrepareEndTexts(Math.Max(currentLevel.level_time, 120f) + 60f);
        }

        Progress progress = FrontendServices.Progress(Engine);
        ShowCash(gamePlayCash, progress.Cash);

        // the failed and time-up panels, the companies and the owners show the saved progress from the start
        int levels = progress.UnlockedLevels;
        manageAwards(levels);
        upgradingCompany(levels);
        ownerManager(levels);
        progress.LevelStarted = true;

        Analytics? analytics = Engine.GetService<Analytics>();
        analytics?.ProgressionEvent(ProgressionStatus.Start, "Level:", current_level);
    }

    // Steering from the wheel and tilt is applied in the input hook, before the frame's physics steps (GameManager.Input.cs).
    protected override void OnUpdate()
    {
        ClosePauseByKey();
        UpdateMapGoal();
        UpdateReset();
        UpdateReverseHint();
    }
}
