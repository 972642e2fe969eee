using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.Frontend;
using DepotShift.Game.World;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The task sequencer of the game scene, next to <see cref="GameManager"/>: turns on only the selected level's content, shows
/// the current task's objects, places its goal marker, hands control to the actor the task needs and reports the level
/// complete after the last task. Trigger scripts call <see cref="nextTask"/> and <see cref="boxPlaced"/>; it never watches the world.
/// The truck's fuel bookkeeping lives here too.
/// </summary>
public sealed class TaskManager : Behaviour, ISceneCheck
{
    public Level[] levels = Array.Empty<Level>();
    public int currentLevelIndex;
    public Vehical[] vehicals = Array.Empty<Vehical>();
    public int currentTaskIndex;
    public int currentBoxIndex;
    public GameManager? game_manager;
    public Vector3 initialPos;
    public float temp;

    private const string FuelTimerName = "fuelConsumption";

    public Level currentLevel => levels[currentLevelIndex];

    public Task currentTask => currentLevel.tasks[currentTaskIndex];

    public Vehical currentvehical => vehicals[currentTask.vehical_index];

    /// <summary>True while another task follows the current one.</summary>
    public bool isTaskComplete => currentTaskIndex < currentLevel.tasks.Length - 1;

    /// <summary>True when the level index and task index point at a task.</summary>
    public bool HasCurrentTask =>
        currentLevelIndex >= 0 && currentLevelIndex < levels.Length
        && currentTaskIndex >= 0 && currentTaskIndex < currentLevel.tasks.Length;

    public SceneObject? getCurrentBox()
    {
        Task t = currentTask;
        return currentBoxIndex >= 0 && currentBoxIndex < t.boxes.Length ? t.boxes[currentBoxIndex] : null;
    }

    /// <summary>
    /// The selected level must be playable before the scene runs: it exists and has tasks, each task names a valid actor,
    /// its goal marker with the component its kind needs, a placement point, and (a box task) its boxes, with a placement
    /// point for the boxes after the first. A fault is a load error naming the level and the task.
    /// </summary>
    public string? CheckScene() => CheckLevel(LevelSelection.current_level);

    /// <summary>What makes level <paramref name="level"/> unplayable, or null when it can be played.</summary>
    public string? CheckLevel(int level)
    {
        if (level < 0 || level >= levels.Length)
        {
            return "level " + level + ": no such level (the scene has " + levels.Length + ")";
        }

        Task[]? tasks = levels[level]?.tasks;
        if (tasks == null || tasks.Length == 0)
        {
            return "level " + level + ": has no tasks";
        }

        for (int i = 0; i < tasks.Length; i++)
        {
            string? problem = CheckTask(tasks[i]);
            if (problem != null)
            {
                return "level " + level + " task " + i + (tasks[i] != null ? " (" + tasks[i].type + ")" : "") + ": " + problem;
            }
        }

        return null;
    }

    private string? CheckTask(Task? t)
    {
        if (t == null)
        {
            return "is empty";
        }

        if (t.vehical_index < 0 || t.vehical_index > (int)CharacterState.character || t.vehical_index >= vehicals.Length)
        {
            return "actor " + t.vehical_index + " is not one of the scene's actors";
        }

        SceneObject? marker = t.finalDestination;
        if (marker == null)
        {
            return "has no goal marker (finalDestination)";
        }

        bool fits = t.type switch
        {
            TaskType.Box => marker.GetComponent<BoxPointer>() != null,
            TaskType.Park => marker.GetComponent<TruckParkingPointer>() != null || marker.GetComponent<HingeVehicleParking>() != null,
            TaskType.Rack => marker.GetComponent<ThirdPersonTaskPointer>() != null || marker.GetComponent<ThirdPersonRackPlacement>() != null
                || marker.GetComponent<TPBoxDropInCargoVehicle>() != null,
            _ => false,
        };
        if (!fits)
        {
            string need = t.type switch
            {
                TaskType.Box => "box drop-off (BoxPointer)",
                TaskType.Park => "parking spot (TruckParkingPointer or HingeVehicleParking)",
                _ => "on-foot pointer (ThirdPersonTaskPointer, ThirdPersonRackPlacement or TPBoxDropInCargoVehicle)",
            };
            return "goal marker '" + marker.Path + "' carries no " + need;
        }

        if (t.frinalDestinationPosition.Length == 0 || t.frinalDestinationPosition[0] == null)
        {
            return "has no placement point 0 (frinalDestinationPosition)";
        }

        if (t.type == TaskType.Box)
        {
            if (t.boxes.Length == 0)
            {
                return "has no boxes";
            }

            for (int b = 0; b < t.boxes.Length; b++)
            {
                if (t.boxes[b] == null)
                {
                    return "box " + b + " is missing";
                }
            }

            // box k is set down at placement point k
            for (int b = 1; b < t.boxes.Length; b++)
            {
                if (t.frinalDestinationPosition.Length <= b || t.frinalDestinationPosition[b] == null)
                {
                    return "has " + t.boxes.Length + " boxes but no placement point " + b + " for box " + b;
                }
            }
        }

        return null;
    }

    private GameManager Gm => game_manager ??= GetComponent<GameManager>()
        ?? throw new InvalidOperationException("TaskManager needs a GameManager on the same object");

    /// <summary>Levels that need the fuel spot start the truck with too little fuel for the trip: the level's own start fuel.</summary>
    private void ApplyStartFuel()
    {
        LevelDesign[] info = game_manager?.lvl_info ?? Array.Empty<LevelDesign>();
        int truck = (int)CharacterState.truck;
        if (currentLevelIndex >= 0 && currentLevelIndex < info.Length && info[currentLevelIndex].truck_fuel >= 0f && truck < vehicals.Length)
        {
            vehicals[truck].currenFuelLevel = Math.Min(info[currentLevelIndex].truck_fuel, vehicals[truck].maxFuel);

            // the gauge (and the fuel spot it shows at half a tank or less) reads the start value before the truck moves
            if (vehicals[truck].maxFuel > 0f)
            {
                game_manager?.fuelValue(vehicals[truck].currenFuelLevel / vehicals[truck].maxFuel);
            }
        }
    }

    protected override void OnStart()
    {
        game_manager = GetComponent<GameManager>();
        currentLevelIndex = LevelSelection.current_level;
        activatingLevels(currentLevelIndex);
        ApplyStartFuel();

        Task t = currentTask;
        SceneObject? marker = t.finalDestination;
        SceneObject? point = t.frinalDestinationPosition.Length > 0 ? t.frinalDestinationPosition[0] : null;
        if (marker != null && point != null)
        {
            marker.LocalPosition = point.LocalPosition;
            marker.Rotation = point.Rotation;
        }

        if (t.type == TaskType.Box)
        {
            activatingBoxEffectAndCollisions(true);
        }

        LockTasks();
        if (t.type == TaskType.Box)
        {
            RearmForkCheck();
        }

        // the staff a parked truck calls in are built now, behind the loading screen, not read from disk when it parks
        Engine.Templates.Prepare(SimpleSalesMan.SalesManTemplate);
        Engine.Templates.Prepare(SimpleSalesMan.CarrierTemplate);
    }

    /// <summary>Child i of this object is level i's content; only the running level's is active.</summary>
    public void activatingLevels(int val)
    {
        for (int i = 0; i < Object.ChildCount; i++)
        {
            Object.GetChild(i).SetActive(i == val);
        }
    }

    public void LockTasks()
    {
        Task[] tasks = currentLevel.tasks;
        for (int i = 0; i < tasks.Length; i++)
        {
            SceneObject?[] boxes = tasks[i].boxes;
            for (int j = 0; j < boxes.Length; j++)
            {
                boxes[j]?.SetActive(i == currentTaskIndex && j == currentBoxIndex);
            }
        }

        for (int i = 0; i < tasks.Length; i++)
        {
            tasks[i].finalDestination?.SetActive(i == currentTaskIndex);
        }

        Task t = currentTask;
        // a box task's marker shows only once the box is on the forks
        t.finalDestination?.SetActive(t.type != TaskType.Box);

        SetForkCheckEnabled(t.vehical_index == (int)CharacterState.fork);
    }

    public void nextTask()
    {
        if (!isTaskComplete)
        {
            currentLevelComplete();
            return;
        }

        Task finished = currentTask;
        if (finished.type == TaskType.Box)
        {
            finished.finalDestination?.SetActive(false);
            activatingBoxEffectAndCollisions(false);
        }

        CancelRepeat(FuelTimerName);
        currentTaskIndex++;
        changeVehicle();

        Task t = currentTask;
        SceneObject? marker = t.finalDestination;
        if (marker != null)
        {
            marker.SetActive(true);
            SceneObject? point = t.frinalDestinationPosition.Length > 0 ? t.frinalDestinationPosition[0] : null;
            if (point != null)
            {
                marker.LocalPosition = point.LocalPosition;
                marker.LocalRotation = point.LocalRotation;
            }
        }

        if (t.type == TaskType.Box)
        {
            currentBoxIndex = 0;
            activatingBoxEffectAndCollisions(true);
            StartRoutine(Wait());
        }

        LockTasks();
        if (t.type == TaskType.Box)
        {
            RearmForkCheck();
        }
    }

    public void changeVehicle()
    {
        GameManager gm = Gm;
        gm.setForkGear(1);
        gm.neutral = false;
        gm.first = true;
        gm.setVehicleGearUi();

        int a = currentTask.vehical_index;
        gm.currentPlayer(a);

        VehicleCamera? cam = gm.vehicle_camera;
        if (a != (int)CharacterState.character)
        {
            gm.setWheelSteering(a);
            gm.ManageSteerInputs();
            if (cam != null)
            {
                cam.isThirdPerson = false;
            }
        }
        else if (cam != null)
        {
            cam.isThirdPerson = true;
        }
    }

    public void boxPlaced()
    {
        if (currentBoxIndex < currentTask.boxes.Length - 1)
        {
            checkBoxes();
        }
        else
        {
            nextTask();
        }
    }

    public void checkBoxes()
    {
        activatingBoxEffectAndCollisions(false);
        currentBoxIndex++;

        // the new current box joins the play (boxes of a task are hidden until they are current)
        getCurrentBox()?.SetActive(true);
        activatingBoxEffectAndCollisions(true);
        StartRoutine(Wait());

        // box k is set down at placement point k
        Task t = currentTask;
        if (t.finalDestination != null && currentBoxIndex < t.frinalDestinationPosition.Length)
        {
            SceneObject? point = t.frinalDestinationPosition[currentBoxIndex];
            if (point != null)
            {
                t.finalDestination.LocalPosition = point.LocalPosition;
            }
        }
    }

    /// <summary>Hand-over: 2 s after a box becomes current, the drop-off pointer is given that box and re-armed.</summary>
    public IEnumerator<Wait> Wait()
    {
        yield return Platform.Core.Wait.Seconds(2f);
        HandBoxToPointer();
    }

    public void currentLevelComplete() => Gm.GameComplete();

    public void activatingBoxEffectAndCollisions(bool on)
    {
        SceneObject? box = HasCurrentTask ? getCurrentBox() : null;
        if (box != null)
        {
            SetBoxEffect(box, on);
        }
    }

    public void currBoxActiveEffect(int val)
    {
        SceneObject?[] boxes = currentTask.boxes;
        for (int i = 0; i < boxes.Length; i++)
        {
            SceneObject? b = boxes[i];
            if (b != null)
            {
                SetBoxEffect(b, i == val);
            }
        }
    }

    /// <summary>The box's highlight and its fall watcher follow whether it is the current box.</summary>
    private static void SetBoxEffect(SceneObject box, bool on)
    {
        AnimatedTextures? highlight = box.GetComponent<AnimatedTextures>() ?? box.GetComponentInChildren<AnimatedTextures>(true);
        highlight?.enableEffect(on);
        BoxArrow? watcher = box.GetComponent<BoxArrow>();
        if (watcher != null)
        {
            watcher.enableEffect(on);
            watcher.disableArrow(on);
        }
    }

    private void HandBoxToPointer()
    {
        if (!HasCurrentTask)
        {
            return;
        }

        BoxPointer? pointer = currentTask.finalDestination?.GetComponent<BoxPointer>();
        if (pointer != null)
        {
            pointer.getCurrentBox(getCurrentBox());
            pointer.is_trigger = false;
        }
    }

    private ForkTriggerCheck? ForkCheck =>
        vehicals.Length > 0 ? vehicals[(int)CharacterState.fork].vehical?.GetComponent<ForkTriggerCheck>() : null;

    private void SetForkCheckEnabled(bool on)
    {
        ForkTriggerCheck? check = ForkCheck;
        if (check != null)
        {
            check.Enabled = on;
        }
    }

    /// <summary>
    /// Every box task arms the pick-up check afresh, so a second forklift task in a row shows its marker when its box is
    /// reached (the check stays enabled between the two tasks and would otherwise keep the first task's box and flag).
    /// </summary>
    private void RearmForkCheck()
    {
        ForkTriggerCheck? check = ForkCheck;
        if (check != null)
        {
            check.is_trigger = false;
            check.current_box = getCurrentBox();
        }
    }

    public void fuelConsumption()
    {
        GameManager gm = Gm;
        Vector3 p = gm.getCurrPlayer(currentTask.vehical_index);
        float d = Vector3.Distance(initialPos, p);
        Vehical v = currentvehical;
        if (d > 0.1f && v.currenFuelLevel > 0f)
        {
            initialPos = p;
            temp = d;
            v.currenFuelLevel -= d;
            gm.fuelValue(v.currenFuelLevel * 100f / v.maxFuel / 100f);
        }

        if (vehicals.Length > 1 && vehicals[(int)CharacterState.truck].currenFuelLevel <= 0f)
        {
            if (gm.is_reward_loaded)
            {
                gm.OfferVideo(3);
            }
            else
            {
                gm.GameFail(3);
            }

            CancelRepeat(FuelTimerName);
        }
    }

    /// <summary>Adds fuel to the current vehicle's tank, never past its <c>maxFuel</c>.</summary>
    public void fuelReFill(float val)
    {
        Vehical v = currentvehical;
        v.currenFuelLevel = Math.Min(v.currenFuelLevel + val, v.maxFuel);
    }

    public bool checkFuel() => currentvehical.currenFuelLevel < currentvehical.maxFuel;
}
