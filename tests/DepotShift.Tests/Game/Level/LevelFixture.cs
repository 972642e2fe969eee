/*
 * Builds a playable level scene in code, so that tests can drive the real game and task managers
 * without scene files of their own. The constructor creates the managers, level content, actors,
 * UI and camera and wires them together, lets the caller adjust the result through configure, and
 * only then adds the objects to the engine. Started runs the first frame, Playing goes on through
 * the 3-second start, and Frames advances time from there. GameManager.instance and
 * LevelSelection.current_level are static, so the constructor sets them, Dispose resets them, and
 * two fixtures must not be alive at once.
 */
using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;
using GameTask = DepotShift.Game.LevelPlay.Task;

namespace DepotShift.Tests.Game.Level;

/// <summary>A task to build: actor, kind, number of boxes and of placement points.</summary>
public readonly record struct TaskEntry(CharacterState Actor, TaskType Type, int Boxes = 0, int Points = 1);

/// <summary>
/// A small game scene built in code in a <see cref="TestWorld"/>: the "GameManager" object with its level content roots,
/// the four actors (the hinged-door vehicle as a holder with its drivable child), control panels, panels 0-9, HUD texts
/// and images, lift lever, camera.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    /// <summary>The world the level is built in: its engine, settings and recorded audio.</summary>
    public TestWorld World { get; }
    /// <summary>
    /// Shortcuts to the world's engine and settings, so tests need not go through World.
    /// </summary>
    public Engine E { get; }
    public SettingsStore Settings { get; }
    public SceneObject Root { get; }
    public GameManager Gm { get; }
    public TaskManager Tm { get; }
    public VehicleController Fork { get; }
    public VehicleController Truck { get; }
    public VehicleController Hinge { get; }
    public SceneObject Character { get; }
    public VehicleCamera Cam { get; }
    public AudioSource Audio { get; }
    /// <summary>
    /// One inner list per task of the selected level, in task order: Boxes[i] and Points[i] belong
    /// to task i. Tasks of the other levels add nothing here or to Markers.
    /// </summary>
    public List<List<SceneObject>> Boxes { get; } = new();
    public List<List<SceneObject>> Points { get; } = new();
    public List<SceneObject> Markers { get; } = new();
    public SceneObject[] Contents { get; }
    /// <summary>
    /// Null unless the fixture was built with cargo set to true.
    /// </summary>
    public ForkTriggerCheck? ForkCheck { get; }

    private readonly bool _cargo;

    /// <summary>Names of the clips played so far.</summary>
    public List<string> Sounds => World.Audio!.Played;

    /// <summary>
    /// The selected level must lie below levelCount, or no task objects are built. With startActor
    /// left negative, the first task's actor starts, so the task list must not be empty. When
    /// configure runs, everything is wired but nothing has started.
    /// </summary>
    public LevelFixture(IReadOnlyList<TaskEntry> tasks, int selectedLevel = 0, int levelCount = 3, float levelTime = 180f,
        int startActor = -1, Action<LevelFixture>? configure = null, AdMediation? ads = null, string? scenesDir = null, bool cargo = false)
    {
        // Both statics are set before any manager exists, so a value left by an earlier test
        // cannot leak into this scene.
        LevelSelection.current_level = selectedLevel;
        GameManager.instance = null;
        World = new TestWorld("game", scenesDir: scenesDir).WithSettings(SettingsStore.InMemory()).WithRecordedAudio();
        E = World.Engine;
        Settings = World.Settings!;
        if (ads != null)
        {
            E.SetService(ads);
        }

        // Must be set before BuildTasks runs below, which reads it to decide whether boxes and
        // markers get their cargo components.
        _cargo = cargo;
        Root = new SceneObject("GameManager") { Tag = "GameManager" };
        Gm = new GameManager();
        Tm = new TaskManager();
        Root.AddComponent(Gm);
        Root.AddComponent(Tm);

        // content roots, one per level; the selected level's holds the tasks' objects
        Contents = new SceneObject[levelCount];
        var levels = new DepotShift.Game.LevelPlay.Level[levelCount];
        for (int l = 0; l < levelCount; l++)
        {
            var content = new SceneObject("Level" + l);
            Contents[l] = content;
            content.SetParent(Root, false);
            // Every level gets the same task list, but only the selected one gets scene objects;
            // the others hold just actor indexes and task types.
            levels[l] = new DepotShift.Game.LevelPlay.Level { tasks = l == selectedLevel ? BuildTasks(tasks, content) : BuildTasks(tasks, null) };
        }

        Tm.levels = levels;

        SceneObject forkObj = Actor("Forklift", out VehicleController fork);
        SceneObject truckObj = Actor("SM_Truck_02", out VehicleController truck);
        // The van is two objects: the holder is what the managers are given as the actor, while
        // the controller sits on the child body.
        var holder = new SceneObject("Van");
        SceneObject body = Actor("VanBody", out VehicleController hinge);
        body.SetParent(holder, false);
        Character = new SceneObject("Person") { Tag = "ThirdPerson" };
        // the forklift's preset carries its mirrored steering, as in the game scene
        fork.preset = "forklift";
        fork.ApplyPreset();
        Fork = fork;
        if (cargo)
        {
            ForkCheck = forkObj.AddComponent<ForkTriggerCheck>();
            ForkCheck.Enabled = false;
        }
        Truck = truck;
        Hinge = hinge;
        // Moves the truck 10 units along X, away from the other actors, which stay where they were
        // created.
        truckObj.Position = new Vector3(10, 0, 0);

        // The order matters: forklift, truck, van holder, person. A task's vehical_index is its
        // CharacterState cast to int and picks from these slots, so vehicals below has to keep the
        // same order.
        Gm.user_input_character = new SceneObject?[] { forkObj, truckObj, holder, Character };
        Tm.vehicals = new[]
        {
            new Vehical { vehical = forkObj, maxFuel = 100, currenFuelLevel = 100 },
            new Vehical { vehical = truckObj, maxFuel = 300, currenFuelLevel = 300 },
            new Vehical { vehical = holder, maxFuel = 100, currenFuelLevel = 100 },
            new Vehical { vehical = Character, maxFuel = 0, currenFuelLevel = 0 },
        };

        var ui = new SceneObject("UI");
        Gm.user_ui_control_panel = Many(ui, "Controls", 4);
        // The steering modes are children of the first three control panels, so the panels must be
        // built first. The fourth panel belongs to the person, who gets neither steering modes nor
        // a wheel.
        Gm.fork_steer_inputs = Many(Gm.user_ui_control_panel[0]!, "Mode", 3);
        Gm.other_steer_inputs = Many(Gm.user_ui_control_panel[1]!, "Mode", 3);
        Gm.hinge_steer_inputs = Many(Gm.user_ui_control_panel[2]!, "Mode", 3);
        Gm.steering_wheel = new SteeringWheel?[3];
        for (int i = 0; i < 3; i++)
        {
            var w = new SceneObject("Wheel");
            w.SetParent(Gm.user_ui_control_panel[i], false);
            Gm.steering_wheel[i] = w.AddComponent<SteeringWheel>();
        }

        // Ten panels, so that numbers 0 to 9, which tests compare with ReportPanel, each have an
        // object.
        Gm.panels = Many(ui, "Panel", 10);
        Gm.game_timer_txt = Widget<Text>(ui, "Timer");
        Gm.gamePlayCash = Widget<Text>(ui, "Cash");
        Gm.gameEndCashTxt = Widget<Text>(ui, "EndCash");
        Gm.gameEndTxt = Widget<Text>(ui, "EndTime");
        Gm.fuel_gauge = new SceneObject("FuelGauge");
        Gm.fuel_gauge.SetParent(ui, false);
        Gm.fuelFiller = Widget<Image>(Gm.fuel_gauge, "Fuel");
        Gm.truck_gearImage = Widget<Image>(ui, "Gear");
        Gm.truck_gearSprites = new[] { Sprite("gear_n"), Sprite("gear_f"), Sprite("gear_r") };
        Gm.fork_gear_images = new Image?[] { Widget<Image>(ui, "ForkR"), Widget<Image>(ui, "ForkF") };
        Gm.m_slider = Widget<Slider>(ui, "Lever");
        Gm.m_slider.minValue = -1.2f;
        Gm.m_slider.maxValue = 1.2f;
        // The lever starts at the lower end of its range.
        Gm.m_slider.value = -1.2f;
        Gm.awards = Many(ui, "Award", 4);
        Gm.awards_level_fail = Many(ui, "AwardFail", 4);
        Gm.award_time_up = Many(ui, "AwardTime", 4);
        // Fifteen markers, indexes 0 to 14, in each of the three content lists.
        Gm.contents = Many(ui, "Content", 15);
        Gm.contents_level_fail = Many(ui, "ContentFail", 15);
        Gm.contents_award_timeup = Many(ui, "ContentTime", 15);
        Gm.unlocked_texts = new Text?[] { Widget<Text>(ui, "Unlocked"), Widget<Text>(ui, "UnlockedFail"), Widget<Text>(ui, "UnlockedTime") };
        Gm.companies = Many(ui, "Company", 4);
        Gm.owners = Many(ui, "Owner", 4);
        Gm.objectives_container = new SceneObject("Objectives");
        Gm.objectives_container.SetParent(ui, false);
        // The returned array is dropped on purpose: the objectives, one per level, are reachable
        // only as children of the container.
        Many(Gm.objectives_container, "Objective", levelCount);
        Gm.fade_obj = new SceneObject("Fade");
        Gm.fade_obj.SetParent(ui, false);

        // The lift hangs under the forklift and the fork camera under the lift, so both move along
        // with their parent.
        Gm.m_object = new SceneObject("Lift");
        Gm.m_object.SetParent(forkObj, false);
        var forkCam = new SceneObject("ForkCam");
        forkCam.SetParent(Gm.m_object, false);

        Gm.parking_pointer = new SceneObject("FuelSpot");

        var camObj = new SceneObject("MainCamera");
        Cam = camObj.AddComponent<VehicleCamera>();
        Audio = camObj.AddComponent<AudioSource>();
        var sound = camObj.AddComponent<GamePlaySound>();
        // The clip names are what Sounds reports, so tests look for "fail", "complete" and
        // "click". One sample is enough, because only the name is checked.
        sound.gameFail = new AudioClip("fail", new float[1]);
        sound.gameComplete = new AudioClip("complete", new float[1]);
        sound.btn = new AudioClip("click", new float[1]);
        var mapObj = new SceneObject("Minimap");
        Gm.map_target = mapObj.AddComponent<Minimap>();

        var lt = new LevelDesign[levelCount];
        for (int l = 0; l < levelCount; l++)
        {
            lt[l] = new LevelDesign
            {
                user_object_index = new[] { startActor >= 0 ? startActor : (int)tasks[0].Actor },
                level_time = levelTime,
                cash = 500 + (100 * l),
            };
        }

        Gm.lvl_info = lt;
        // Runs after all the wiring, so a test can replace any part, and before the objects join
        // the engine, so the start calls already see its changes.
        configure?.Invoke(this);

        E.AddObject(Root);
        E.AddObject(forkObj);
        E.AddObject(truckObj);
        E.AddObject(holder);
        E.AddObject(Character);
        E.AddObject(ui);
        E.AddObject(Gm.parking_pointer);
        E.AddObject(camObj);
        E.AddObject(mapObj);
    }

    /// <summary>Runs the first frame: every start call.</summary>
    public LevelFixture Started()
    {
        E.Step(1f / 60f);
        return this;
    }

    /// <summary>Dismisses the objectives and waits the 3-s start (at 0.1 s frames).</summary>
    public LevelFixture Playing()
    {
        Started();
        Gm.btnEvents("ObjectiveOk");
        // 31 frames of 0.1 s make 3.1 s, one frame beyond the 3-second start, so play has just
        // begun on return.
        E.StepFrames(31, 0.1f);
        return this;
    }

    /// <summary>
    /// Advances n frames of 0.1 s unless told otherwise, so 10 frames are one second of game time.
    /// </summary>
    public void Frames(int n, float dt = 0.1f) => E.StepFrames(n, dt);

    /// <summary>
    /// Turns the entries into game tasks. With content given, each task also gets a goal holding
    /// its marker and placement points, plus boxes placed directly under the content root. With
    /// null, those fields keep their defaults and the public lists stay untouched.
    /// </summary>
    private GameTask[] BuildTasks(IReadOnlyList<TaskEntry> specs, SceneObject? content)
    {
        var result = new GameTask[specs.Count];
        for (int i = 0; i < specs.Count; i++)
        {
            TaskEntry s = specs[i];
            var t = new GameTask { vehical_index = (int)s.Actor, type = s.Type };
            if (content != null)
            {
                var goal = new SceneObject("Goal" + i);
                goal.SetParent(content, false);
                var marker = new SceneObject("Marker" + i);
                marker.SetParent(goal, false);
                t.finalDestination = marker;
                if (_cargo && s.Type == TaskType.Box)
                {
                    marker.AddComponent<BoxPointer>();
                }

                Markers.Add(marker);
                var pts = new List<SceneObject>();
                for (int k = 0; k < s.Points; k++)
                {
                    var p = new SceneObject("Point" + i + "_" + k);
                    p.SetParent(goal, false);
                    // Every point gets its own place and heading, so a test can tell them apart:
                    // for task 0, point 0 is at (0, 0, 1) turned 10 degrees and point 1 at (0, 0,
                    // 11) turned 20.
                    p.LocalPosition = new Vector3(i, 0, k * 10 + 1);
                    p.LocalRotation = MathUtil.FromEuler(new Vector3(0, 10 * (k + 1), 0));
                    pts.Add(p);
                }

                Points.Add(pts);
                t.frinalDestinationPosition = pts.ToArray();
                var boxes = new List<SceneObject>();
                for (int b = 0; b < s.Boxes; b++)
                {
                    var box = new SceneObject("Box" + i + "_" + b) { Tag = "Box" };
                    if (_cargo)
                    {
                        // The arrow and the texture animation start switched off, so a test can
                        // see when the game turns them on.
                        box.AddComponent<BoxArrow>().Enabled = false;
                        box.AddComponent<AnimatedTextures>().Enabled = false;
                    }

                    box.SetParent(content, false);
                    boxes.Add(box);
                }

                Boxes.Add(boxes);
                t.boxes = boxes.ToArray();
            }

            result[i] = t;
        }

        return result;
    }

    /// <summary>
    /// A one-pixel sprite: four bytes are one pixel of four channels. Tests tell sprites apart by
    /// name.
    /// </summary>
    public static SpriteAsset Sprite(string name) => new(name, new TextureAsset(name, 1, 1, new byte[4]));

    /// <summary>
    /// Creates an object with a vehicle controller and hands both back. It is not added to the
    /// engine here; the constructor does that at the end.
    /// </summary>
    private static SceneObject Actor(string name, out VehicleController controller)
    {
        var o = new SceneObject(name);
        controller = o.AddComponent<VehicleController>();
        return o;
    }

    /// <summary>
    /// Builds n children named name0, name1 and so on, and returns them in index order. The
    /// elements are nullable only to match the managers' field types; none is null.
    /// </summary>
    private static SceneObject?[] Many(SceneObject parent, string name, int n)
    {
        var a = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject(name + i);
            o.SetParent(parent, false);
            a[i] = o;
        }

        return a;
    }

    private static T Widget<T>(SceneObject parent, string name)
        where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Clears the statics before the world goes, so the next test starts with no manager and level
    /// 0 selected.
    /// </summary>
    public void Dispose()
    {
        GameManager.instance = null;
        LevelSelection.current_level = 0;
        World.Dispose();
    }
}
