using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;
using Task = DepotShift.Game.LevelPlay.Task;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// Plays the running level through the player's controls only: taps and holds on the on-screen buttons, the lift
/// lever and the wheel keys, and the device tilt. It reads the scene (panel shown, current task, positions, route
/// hints) but never moves an object or writes game or vehicle state.
/// </summary>
public sealed partial class Autopilot : IFrameDriver
{
    // the frame time the player's hands work with: the last frame's, which is the coming one's in a headless run
    private float Dt = 1f / 60f;
    private readonly UiHands _hands = new();
    private readonly ActorControls[] _controls = new ActorControls[3];
    private readonly DriveBrain?[] _brains = new DriveBrain?[3];
    private readonly List<Vector2> _route = new();
    private readonly List<Vector2> _via = new();
    private GameManager? _gm;
    private TaskManager? _tm;
    private Button? _objectiveOk, _video, _continue, _closeNoVideo;
    private float _panelTime;
    private int _lastPanel = -2;

    // task being played
    private Task? _task;
    private int _taskIndex = -1;
    private SceneObject? _box;
    private ForkliftRoutine? _fork;
    private PoseParker? _parker;
    private bool _fuelStop;
    private bool _fueling;
    private float _parkedTime;
    private static readonly string[] ForkStatus = BuildForkStatus();
    private DriveOutput _lastDrive;
    private float _lastLever;
    private float _thinkDt;
    private long _seenPhysicsSteps = -1;
    private SteeringWheel? _wheelKeys;
    private Pwm _accelPwm, _brakePwm, _steerPwm;

    private readonly Func<Vector2, Vector2, float, bool> _isClear;
    private Engine? _engine;
    private static readonly int ObstacleMask = ~Layers.Mask("Vehicles", "Triggers", "Markers", "Forks");

    /// <param name="controlMode">The mode asked for on the command line; the game plays it through a
    /// <see cref="ControlModeOverride"/> (see <see cref="GameBootstrap.CreateAutopilot"/>), so the autopilot never
    /// touches the stored "Steer" and plays whatever mode the game scene steers with.</param>
    public Autopilot(int? controlMode)
    {
        _isClear = IsClear;
        _ = controlMode;
    }

    /// <summary>Where the autopilot is, for logs and tests.</summary>
    public string Status { get; private set; } = "";

    public void BeforeFrame(Engine engine)
    {
        Dt = engine.Time.FrameCount > 0 ? engine.Time.UnscaledDeltaTime : 1f / 60f;
        if (_gm == null || _gm.IsDestroyed || !_gm.Object.ActiveInHierarchy)
        {
            if (!Attach(engine)) return;
        }

        GameManager gm = _gm!;
        int panel = gm.ReportPanel;
        if (panel != _lastPanel)
        {
            _lastPanel = panel;
            _panelTime = 0f;
        }

        _panelTime += Dt;
        switch (panel)
        {
            case 7:
                if (_panelTime > 0.5f) _hands.Tap(_objectiveOk);
                break;
            case 5:
                if (_panelTime > 0.5f) _hands.Tap(_video);
                break;
            case 9:
                if (_panelTime > 0.5f) _hands.Tap(_closeNoVideo);
                break;
            case 1:
                PausePanel(engine);
                break;
            case 0:
                Play(engine);
                break;
        }

        _hands.Flush(engine.Input);
        if (Trace && ++_traceFrame % TraceEvery == 0) WriteTrace(gm, panel);
        if (TraceChanges && _fork != null && _fork.State != _tracedState)
        {
            _tracedState = _fork.State;
            WriteTrace(gm, panel);
        }
    }

    private static readonly bool Trace = Environment.GetEnvironmentVariable("DEPOTSHIFT_AUTOPILOT_TRACE") == "1";
    // "changes": one line each time the forklift routine changes phase
    private static readonly bool TraceChanges = Environment.GetEnvironmentVariable("DEPOTSHIFT_AUTOPILOT_TRACE") == "changes";
    private ForkliftRoutine.Phase _tracedState = ForkliftRoutine.Phase.Idle;
    private int _traceFrame;
    private static readonly int TraceEvery = int.TryParse(Environment.GetEnvironmentVariable("DEPOTSHIFT_AUTOPILOT_TRACE_EVERY"), out int n) && n > 0 ? n : 30;

    private void WriteTrace(GameManager gm, int panel)
    {
        VehicleController? vc = gm.vc;
        SceneObject? o = vc?.Object;
        string fork = _fork == null ? "" : $" fork={_fork.State} try={_fork.Parker.Attempts} reach={_fork.Reach:F2} lift={gm.m_object?.LocalPosition.Y:F2}";
        var liftBody = gm.m_object?.GetComponent<DepotShift.Platform.Physics.RigidBody>();
        string liftInfo = liftBody == null ? "" : $" liftObj={gm.m_object!.Position} liftBody={liftBody.WorldCenterOfMass}";
        string box = _box == null ? "" : $" box={_box.Position}";
        gm.Engine.Log.Info($"[autopilot] t={_traceFrame / 60f:F1} panel={panel} time={gm.ReportLevelTime} task={_taskIndex} {Status} at={o?.Position} yaw={o?.Yaw:F1} v={vc?.Speed:F2} gear={gm.gear} thr={vc?.throttleInput:F1} br={vc?.brakeInput:F1} hb={vc?.handbrakeInput:F1} st={vc?.steerInput:F2}{fork}{box}{liftInfo} want={_lastDrive.Throttle:F2}/{_lastDrive.Brake:F2}/{_lastDrive.Steer:F2}");
    }

    /// <summary>Looks along the floor (knee and chest high) for anything solid in the way.</summary>
    private bool IsClear(Vector2 from, Vector2 dir, float length)
    {
        if (_engine == null) return true;
        for (int k = 0; k < 2; k++)
        {
            float y = k == 0 ? 0.5f : 1.5f;
            var a = new Vector3(from.X, y, from.Y);
            var b = new Vector3(from.X + dir.X * length, y, from.Y + dir.Y * length);
            if (DepotShift.Platform.Physics.Physics.LineCast(_engine, a, b, ObstacleMask, out _)) return false;
        }

        return true;
    }

    private bool Attach(Engine engine)
    {
        _engine = engine;
        SceneObject? o = engine.Scene?.FindWithTag("GameManager");
        GameManager? gm = o?.GetComponent<GameManager>();
        if (gm == null) return false;
        _gm = gm;
        _tm = gm.GetComponent<TaskManager>();
        _hands.Reset();
        _lastPanel = -2;
        _taskIndex = -1;
        _task = null;
        Array.Clear(_brains);
        SceneObject? hud = gm.panels.Length > 0 ? gm.panels[0]?.Parent : null;
        SceneObject? root = hud ?? gm.panels[0];
        _objectiveOk = UiLookup.FindButton(root, "btnEvents", "ObjectiveOk");
        _video = UiLookup.FindButton(root, "btnEvents", "RewardedVideo");
        _continue = UiLookup.FindButton(root, "btnEvents", "Continue");
        _closeNoVideo = UiLookup.FindButton(root, "CloseVideoNotAvailable");
        for (int i = 0; i < 3; i++)
        {
            SceneObject? p = i < gm.user_ui_control_panel.Length ? gm.user_ui_control_panel[i] : null;
            _controls[i] = new ActorControls
            {
                Accelerator = UiLookup.FindButton(p, i == 0 ? "forkControls" : "vehicleInputControls"),
                Brake = UiLookup.FindButton(p, "fork_brake", "+"),
                SteerPositive = UiLookup.FindButton(p, "btnSteerInputs", "+") ?? UiLookup.FindButton(p, "setSteerInput", "+"),
                SteerNegative = UiLookup.FindButton(p, "btnSteerInputs", "-") ?? UiLookup.FindButton(p, "setSteerInput", "-"),
                GearForward = i == 0 ? UiLookup.FindButton(p, "setForkGear", "1") : null,
                GearReverse = i == 0 ? UiLookup.FindButton(p, "setForkGear", "0") : null,
                GearCycle = i != 0 ? UiLookup.FindButton(p, "setVehicleGearUi") : null,
                Wheel = i < gm.steering_wheel.Length ? gm.steering_wheel[i] : null,
            };
        }

        return true;
    }

    private static string[] BuildForkStatus()
    {
        var names = Enum.GetNames<ForkliftRoutine.Phase>();
        for (int i = 0; i < names.Length; i++) names[i] = "forklift " + names[i];
        return names;
    }

    /// <summary>The mode the game scene steers with: the run's override, else the stored "Steer".</summary>
    private static int ControlMode(Engine engine) =>
        engine.GetService<ControlModeOverride>()?.Mode ?? (engine.GetService<SettingsStore>() is { } s ? new Options(s).ControlMode : 0);

    private void PausePanel(Engine engine)
    {
        _ = engine;
        if (_panelTime < 0.3f) return;
        _hands.Tap(_continue);
    }

    private DriveBrain BrainFor(int actor, VehicleController vc)
    {
        return _brains[actor] ??= new DriveBrain(DriveTuning.For(vc.preset is { Length: > 0 } p ? p : actor == 0 ? "forklift" : actor == 1 ? "truck" : "van"));
    }

    private void Play(Engine engine)
    {
        GameManager gm = _gm!;
        TaskManager? tm = _tm;
        if (tm == null || tm.currentLevel.tasks.Length == 0) return;
        Task task = tm.currentTask;
        int actor = task.vehical_index;
        if (actor == 3)
        {
            PlayOnFoot(gm, tm, task);
            return;
        }

        if (actor is < 0 or > 2) return;
        SceneObject? holder = actor < gm.user_input_character.Length ? gm.user_input_character[actor] : null;
        SceneObject? body = actor == 2 && holder != null && holder.ChildCount > 0 ? holder.GetChild(0) : holder;
        VehicleController? vc = body?.GetComponent<VehicleController>() ?? body?.GetComponentInChildren<VehicleController>();
        if (body == null || vc == null) return;
        if (gm.vc != vc || gm.check_steer == false && _panelTime < 4f)
        {
            return; // the level has not handed this vehicle to the player yet
        }

        if (!ReferenceEquals(task, _task) || tm.currentTaskIndex != _taskIndex)
        {
            StartTask(gm, tm, task, actor, body, vc);
        }

        // nothing new to see until physics has stepped again (most frames at a high frame rate): keep the hands as they are
        _thinkDt += Dt;
        long physicsSteps = engine.Time.PhysicsStepCount;
        if (physicsSteps == _seenPhysicsSteps && _thinkDt < 0.1f)
        {
            Actuate(engine, gm, actor, vc, _lastDrive, _lastLever);
            return;
        }

        _seenPhysicsSteps = physicsSteps;
        float thinkDt = _thinkDt;
        _thinkDt = 0f;
        DriveBrain brain = BrainFor(actor, vc);
        var sense = VehicleSense.Of(body, vc);
        DriveOutput drive;
        float lever = 0f;
        if (actor == 0)
        {
            SceneObject? box = tm.getCurrentBox();
            if (!ReferenceEquals(box, _box) || _fork == null)
            {
                _box = box;
                _fork = NewForkRoutine(gm, brain, body);
                _fork.Begin();
            }

            if (_fork.State is ForkliftRoutine.Phase.Done or ForkliftRoutine.Phase.Failed || box == null)
            {
                drive = DriveOutput.Hold;
                Status = ForkStatus[(int)_fork.State];
            }
            else
            {
                ForkliftSense fs = ForkSense(gm, tm, task, sense, box);
                ForkliftOutput fo = _fork.Update(fs, thinkDt);
                drive = fo.Drive;
                lever = fo.Lever;
                Status = ForkStatus[(int)_fork.State];
            }
        }
        else
        {
            drive = ParkUpdate(gm, tm, task, actor, sense, vc, thinkDt);
        }

        _lastDrive = drive;
        _lastLever = lever;
        Actuate(engine, gm, actor, vc, drive, lever);
    }

    private ForkliftRoutine NewForkRoutine(GameManager gm, DriveBrain brain, SceneObject fork)
    {
        // the yard's rack bays: back out far enough, then swing the forks round toward the spot before carrying
        var r = new ForkliftRoutine(brain) { IsClear = _isClear, PullOutLength = 4.5f, SwingUntil = 100f };
        SceneObject? lift = gm.m_object;
        if (lift != null)
        {
            // the middle of the forks, measured back from the forklift's origin
            Vector3 sum = Vector3.Zero;
            int n = 0;
            for (int i = 0; i < lift.ChildCount; i++)
            {
                SceneObject c = lift.GetChild(i);
                if (c.Name.StartsWith("Fork", StringComparison.Ordinal) && !c.Name.Contains("Cam", StringComparison.Ordinal))
                {
                    sum += c.Position;
                    n++;
                }
            }

            if (n > 0)
            {
                Vector3 mid = sum / n;
                float reach = Vector3.Dot(fork.Position - mid, fork.Forward);
                if (reach > 0.5f && reach < 4f) r.Reach = reach;
            }
        }

        return r;
    }

    private ForkliftSense ForkSense(GameManager gm, TaskManager tm, Task task, in VehicleSense v, SceneObject box)
    {
        SceneObject? spot = task.finalDestination;
        var fs = new ForkliftSense
        {
            Vehicle = v,
            Box = VehicleSense.Flat(box.Position),
            BoxYaw = box.Yaw,
            BoxHeight = box.Position.Y,
            Spot = spot != null ? VehicleSense.Flat(spot.Position) : VehicleSense.Flat(box.Position),
            LiftHeight = gm.m_object?.LocalPosition.Y ?? 0f,
            LeverMin = gm.m_slider?.minValue ?? -1f,
            LeverMax = gm.m_slider?.maxValue ?? 1f,
        };
        ForkTriggerCheck? check = tm.vehicals.Length > 0 ? tm.vehicals[0].vehical?.GetComponent<ForkTriggerCheck>() : null;
        fs.PickedUp = check != null && check.is_trigger && ReferenceEquals(check.current_box, box);
        return fs;
    }

    private void StartTask(GameManager gm, TaskManager tm, Task task, int actor, SceneObject body, VehicleController vc)
    {
        _task = task;
        _taskIndex = tm.currentTaskIndex;
        _fork = null;
        _box = null;
        _parker = null;
        _backIn = null;
        _fueling = false;
        _fuelStop = false;
        RouteOf(gm, tm, _route);
        if (actor != 0) JoinAt(_route, VehicleSense.Flat(body.Position), VehicleSense.Flat(body.Forward));
        _ = body;
        _ = vc;
    }

    /// <summary>The route hints of the current task: "Route{task}" under the level's content root, or a "Route" under the task's group.</summary>
    private static void RouteOf(GameManager gm, TaskManager tm, List<Vector2> into)
    {
        into.Clear();
        SceneObject root = tm.Object;
        int level = tm.currentLevelIndex;
        if (level < 0 || level >= root.ChildCount) return;
        SceneObject content = root.GetChild(level);
        SceneObject? route = content.FindChild("Route" + tm.currentTaskIndex);
        if (route == null || route.ChildCount == 0)
        {
            // the task's own group: the parent of its goal marker
            SceneObject? group = tm.currentTask.finalDestination?.Parent;
            route = group?.FindChild("Route");
        }

        if (route == null) return;
        for (int i = 0; i < route.ChildCount; i++) into.Add(VehicleSense.Flat(route.GetChild(i).Position));
        _ = gm;
    }

    private DriveOutput ParkUpdate(GameManager gm, TaskManager tm, Task task, int actor, in VehicleSense v, VehicleController vc, float dt)
    {
        DriveBrain brain = _brains[actor]!;
        SceneObject? spot = task.finalDestination;
        if (spot == null) return DriveOutput.Hold;
        if (Unloading(spot))
        {
            return DriveOutput.Hold;
        }

        // the truck fills up on the way when the fuel spot is showing and the tank is low
        SceneObject? fuel = gm.parking_pointer;
        TruckParkingPointer? fuelSpot = fuel?.GetComponent<TruckParkingPointer>();
        if (actor == 1 && !_fuelStop && fuel != null && fuel.ActiveInHierarchy && fuelSpot != null && !fuelSpot.is_trigger
            && tm.vehicals.Length > 1 && tm.vehicals[1].currenFuelLevel <= tm.vehicals[1].maxFuel * 0.5f
            && FuelShort(tm.vehicals[1].currenFuelLevel, v.Position))
        {
            _fuelStop = true;
            _parker = new PoseParker(brain);
            SplitRoute(VehicleSense.Flat(fuel.Position), before: true);
            _parker.Begin(v.Position, _via, VehicleSense.Flat(fuel.Position), fuel.Yaw, 1);
            _fueling = true;
        }

        if (_fueling)
        {
            if (fuelSpot != null && fuelSpot.is_trigger)
            {
                Status = "refuelling";
                // the spot holds the truck until the tank is full, then lets go of the handbrake (the tank stops at its
                // maximum, and the distance driven just before the stop is charged once consumption resumes)
                if (vc.handbrakeInput < 0.5f && tm.vehicals[1].currenFuelLevel >= tm.vehicals[1].maxFuel * 0.9f)
                {
                    _fueling = false;
                    _parker = null;
                }

                return DriveOutput.Hold;
            }

            Status = "to the fuel spot";
            return UpdateParker(v, fuel != null ? VehicleSense.Flat(fuel.Position) : v.Position, dt);
        }

        if (_parker == null)
        {
            _parker = new PoseParker(brain);
            Vector2 goal = VehicleSense.Flat(spot.Position);
            float yaw = spot.Yaw;
            HingeVehicleParking? hinge = spot.GetComponent<HingeVehicleParking>();
            if (hinge != null || actor == 2)
            {
                SceneObject? point = hinge?.parking_point ?? (spot.ChildCount > 0 ? spot.GetChild(0) : null);
                if (point != null) goal = VehicleSense.Flat(point.Position);
            }

            if (_fuelStop && fuel != null) SplitRoute(VehicleSense.Flat(fuel.Position), before: false);
            else CopyRoute();
            if (!BeginBackIn(brain, actor, v, goal, yaw)) _parker.Begin(v.Position, _via, goal, yaw, 1);
        }

        Status = "parking";
        if (_backIn != null) return UpdateBackIn(v, dt);
        return UpdateParker(v, v.Position, dt);
    }

    private DriveOutput UpdateParker(in VehicleSense v, Vector2 _, float dt)
    {
        PoseParker p = _parker!;
        DriveOutput o = p.Update(v, dt);
        if (p.Done || p.Failed)
        {
            // stopped on the pose but the spot has not taken the vehicle after a while: come in once more
            _parkedTime += dt;
            if (_parkedTime > 3f)
            {
                _parkedTime = 0f;
                _via.Clear();
                p.Begin(v.Position, _via, p.Goal, p.GoalYaw, 1);
            }
        }
        else
        {
            _parkedTime = 0f;
        }

        return o;
    }

    private void CopyRoute()
    {
        _via.Clear();
        _via.AddRange(_route);
    }

    /// <summary>
    /// Drops the route hints behind the vehicle: the route is joined at its leg nearest to where the vehicle stands, among
    /// the legs that run the way it faces (a route that comes back past its start, out of a dead end, is not cut short).
    /// </summary>
    private static void JoinAt(List<Vector2> route, Vector2 at, Vector2 forward)
    {
        if (route.Count < 2) return;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < route.Count - 1; i++)
        {
            Vector2 a = route[i], b = route[i + 1], ab = b - a;
            if (Vector2.Dot(ab, forward) < 0f) continue;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(at - a, ab) / l2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(a + ab * t, at);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        if (best > 0 || Vector2.Dot(at - route[0], route[1] - route[0]) > 0f) route.RemoveRange(0, best + 1);
    }

    /// <summary>The route up to (or after) the hint nearest <paramref name="at"/>.</summary>
    private void SplitRoute(Vector2 at, bool before)
    {
        _via.Clear();
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _route.Count; i++)
        {
            float d = Vector2.DistanceSquared(_route[i], at);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        if (best < 0) return;
        if (before)
        {
            for (int i = 0; i < best; i++) _via.Add(_route[i]);
        }
        else
        {
            for (int i = best + 1; i < _route.Count; i++) _via.Add(_route[i]);
        }
    }

    /// <summary>Turns the wanted throttle, brake, steering and lever into touches on this actor's controls.</summary>
    private void Actuate(Engine engine, GameManager gm, int actor, VehicleController vc, in DriveOutput o, float lever)
    {
        ActorControls c = _controls[actor];
        int mode = ControlMode(engine);

        // gear: the forklift drives toward its forks in gear 1 (throttle −1) and the other way in gear 0;
        // the truck and the van go forward in gear 1 and back in gear −1
        bool wantThrottle = MathF.Abs(o.Throttle) > 0.001f;
        bool gearOk = true;
        if (wantThrottle)
        {
            int wanted = actor == 0 ? (o.Throttle < 0f ? 1 : 0) : (o.Throttle > 0f ? 1 : -1);
            if (gm.gear != wanted)
            {
                gearOk = false;
                if (actor == 0) _hands.Tap(wanted == 1 ? c.GearForward : c.GearReverse);
                else _hands.Tap(c.GearCycle);
            }
        }

        bool accel = gearOk && _accelPwm.Next(MathF.Abs(o.Throttle));
        if (accel) _hands.Hold(UiHands.Accelerator, c.Accelerator);
        bool brake = _brakePwm.Next(gearOk ? o.Brake : MathF.Max(o.Brake, 1f));
        if (brake) _hands.Hold(UiHands.Brake, c.Brake);

        // steering, in the player's chosen way
        InputState input = engine.Input;
        if (mode != 1 && _wheelKeys != null)
        {
            input.SetKey(_wheelKeys.rightKey, false);
            input.SetKey(_wheelKeys.leftKey, false);
            _wheelKeys = null;
        }

        // the wanted steering is the vehicle's steering input; the game multiplies the player's control by the vehicle's
        // steering sign on the way, so the control given is the wanted value times that sign (its own inverse), the same
        // in every mode, and the learned steering sign holds across them
        float sign = vc.SteerSign;
        float steer = o.Steer * sign;
        switch (mode)
        {
            case 2:
                input.Acceleration = new Vector3(steer, 0f, 0f);
                break;
            case 1:
            {
                // turn the wheel with its keys toward the wanted value; let go and it springs back a little
                SteeringWheel? w = c.Wheel;
                if (w != null)
                {
                    float err = steer - w.Value;
                    input.SetKey(w.rightKey, err > 0.02f);
                    input.SetKey(w.leftKey, err < -0.02f);
                    _wheelKeys = w;
                }

                break;
            }

            default:
            {
                float s = _steerPwm.NextSigned(o.Steer) * sign;
                if (s > 0f) _hands.Hold(UiHands.SteerPositive, c.SteerPositive);
                else if (s < 0f) _hands.Hold(UiHands.SteerNegative, c.SteerNegative);
                break;
            }
        }

        // the lift lever: held at the point of the wanted value (its value is the lift speed)
        Slider? slider = gm.m_slider;
        if (actor == 0 && lever != 0f && slider != null)
        {
            float range = slider.maxValue - slider.minValue;
            float t = range != 0f ? Math.Clamp((lever - slider.minValue) / range, 0.03f, 0.97f) : 0.5f; // inside the rect, not on its edge
            UiRect r = slider.ScreenRect;
            Vector2 at = slider.direction switch
            {
                SliderDirection.LeftToRight => new Vector2(r.X + t * r.W, r.Y + r.H * 0.5f),
                SliderDirection.RightToLeft => new Vector2(r.X + (1f - t) * r.W, r.Y + r.H * 0.5f),
                SliderDirection.TopToBottom => new Vector2(r.X + r.W * 0.5f, r.Y + t * r.H),
                _ => new Vector2(r.X + r.W * 0.5f, r.Y + (1f - t) * r.H),
            };
            _hands.Hold(UiHands.Lever, slider, at);
        }

        _ = vc;
    }

    private struct ActorControls
    {
        public Button? Accelerator, Brake, SteerPositive, SteerNegative, GearForward, GearReverse, GearCycle;
        public SteeringWheel? Wheel;
    }
}
