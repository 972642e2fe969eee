using System.Numerics;
using System.Reflection;
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Kit;

/// <summary>
/// The one builder of a headless test world: an engine on a scene built in code or on the shipped scenes, with the parts
/// a test asks for added in a line (<c>new TestWorld().WithPhysics()</c>, <c>.WithGame()</c> then <c>Load(json)</c>,
/// <c>.WithUi()</c>, <c>.WithSettings()</c>, <c>.WithTestServices()</c>; <see cref="InShippedGame"/> for the shipped
/// scenes) and the stepping and object helpers that the physics, world, UI and game-scene tests share.
/// Physics worlds step at 50 frames per second so that every frame is exactly one physics step; the UI's input frames at 60.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>A frame of the physics and world tests: one physics step.</summary>
    public const float PhysicsDt = 0.02f;

    /// <summary>A frame of the host and the UI tests.</summary>
    public const float FrameDt = 1f / 60f;

    private static readonly Lazy<bool> GameTypes = new(() =>
    {
        ComponentTypes.RegisterAssembly(Assembly.Load("DepotShift.Game"));
        SceneAssets.Register(new AssetRegistry());
        return true;
    });

    private PhysicsWorld? _physics;
    private Canvas? _canvas;
    private UiSystem? _ui;
    private bool _selectsLevel;

    /// <param name="scene">Name of the empty scene to start in; null starts in none (a test that loads a scene file).</param>
    /// <param name="log">The engine's log (the engine's own default when null).</param>
    /// <param name="scenesDir">Where scene files are read from (none when null).</param>
    public TestWorld(string? scene = "test", Log? log = null, string? scenesDir = null)
    {
        Log = log;
        Engine = log != null ? new Engine(log, scenesDir) : new Engine(scenesDirectory: scenesDir);
        if (scene != null)
        {
            Engine.NewScene(scene);
        }
    }

    /// <summary>The repository's scenes folder (the shipped scene files), found from the test binaries upward.</summary>
    public static string ShippedScenes { get; } = FindShippedScenes();

    public Engine Engine { get; }

    public Log? Log { get; }

    /// <summary>The physics world; set by <see cref="WithPhysics"/>.</summary>
    public PhysicsWorld World => _physics ?? throw new InvalidOperationException("the test world has no physics: call WithPhysics");

    public SceneObject CanvasObject => Canvas.Object;

    /// <summary>The code-built canvas; set by <see cref="WithUi"/>.</summary>
    public Canvas Canvas => _canvas ?? throw new InvalidOperationException("the test world has no canvas: call WithUi");

    public UiSystem Ui => _ui ??= UiSystem.For(Engine);

    public InputState Input => Engine.Input;

    /// <summary>
    /// The game's engine as the host makes it: the shipped scenes, the game's component types and procedural assets, a
    /// silent log and an in-memory settings store (or the one given), with <paramref name="level"/> (when given) as the
    /// selected level until the world is disposed. Start play with <see cref="StartPlaying"/>, or load a scene with
    /// <c>Engine.Scenes.LoadNow(index)</c>.
    /// </summary>
    public static TestWorld InShippedGame(int? level = null, SettingsStore? settings = null) => InGame(ShippedScenes, level, settings);

    /// <summary>The same on the scene files of <paramref name="scenesDir"/> (a content folder a test wrote).</summary>
    public static TestWorld InGame(string scenesDir, int? level = null, SettingsStore? settings = null)
    {
        RegisterGameTypes();
        var log = Log.Silent();
        TestWorld w = new TestWorld(null, log, scenesDir).WithSettings(settings ?? SettingsStore.InMemory(log));
        if (level is int l)
        {
            LevelSelection.current_level = l;
            w._selectsLevel = true;
        }

        return w;
    }

    /// <summary>Makes the game's components known to the scene loader and its procedural assets to scene files (once a run).</summary>
    public static void RegisterGameTypes() => _ = GameTypes.Value;

    /// <summary>The game's component types known to the scene loader, as the host registers them.</summary>
    public TestWorld WithGame()
    {
        GameBootstrap.Register();
        return this;
    }

    public TestWorld WithPhysics()
    {
        _physics = PhysicsWorld.Of(Engine);
        return this;
    }

    /// <summary>A settings store as the engine's service: the one given, or a fresh in-memory one.</summary>
    public TestWorld WithSettings(SettingsStore? settings = null)
    {
        Settings = settings ?? SettingsStore.InMemory(Log ?? Log.Silent());
        Engine.SetService(Settings);
        return this;
    }

    public SettingsStore? Settings { get; private set; }

    /// <summary>
    /// The platform's services as tests have them (recording URL opener, the given settings or a fresh in-memory store,
    /// a data folder, a fixed date), installed on the engine; disposed with the world.
    /// </summary>
    public TestWorld WithTestServices(SettingsStore? settings = null, string? dataPath = null, LocalDate? date = null)
    {
        Settings = settings ?? Settings ?? SettingsStore.InMemory(Log ?? Log.Silent());
        Services = PlatformServices.ForTests(Log, Settings, dataPath, date: date);
        Services.Install(Engine);
        return this;
    }

    public PlatformServices? Services { get; private set; }

    /// <summary>A recording audio sink as the engine's: what the game plays is listed by clip name.</summary>
    public TestWorld WithRecordedAudio()
    {
        Audio = new RecordingAudioSink();
        Engine.SetService<IAudioSink>(Audio);
        return this;
    }

    public RecordingAudioSink? Audio { get; private set; }

    /// <summary>A canvas object named "Canvas" on a screen of the given size.</summary>
    public TestWorld WithUi(float width = 1280f, float height = 720f)
    {
        Engine.ScreenSize = new Vector2(width, height);
        _canvas = Engine.CreateObject("Canvas").AddComponent<Canvas>();
        _ui = UiSystem.For(Engine);
        return this;
    }

    /// <summary>
    /// Loads the object trees of <paramref name="json"/> (scene data, private scene fields included) through the real loader
    /// into the running scene; returns the objects by id.
    /// </summary>
    public IReadOnlyDictionary<string, SceneObject> Load(string json) => LoadScene(json).Ids;

    /// <summary>The same, returning the whole loaded scene (its roots in file order); <paramref name="file"/> names it in load errors.</summary>
    public LoadedScene LoadScene(string json, string file = "fixture.json")
    {
        LoadedScene s = new SceneLoader(_ => null).LoadString(json, file);
        foreach (SceneObject root in s.Roots)
        {
            Engine.AddObject(root);
        }

        return s;
    }

    /// <summary>Physics frames: <paramref name="n"/> steps of <see cref="PhysicsDt"/>.</summary>
    public void Frames(int n) => Engine.StepFrames(n, PhysicsDt);

    /// <summary>Seconds of physics frames.</summary>
    public void Step(float seconds) => Engine.StepSeconds(seconds, PhysicsDt);

    public SceneObject Obj(string name, Vector3 pos, SceneObject? parent = null)
    {
        SceneObject o = Engine.CreateObject(name, parent);
        if (parent == null) o.Position = pos;
        else o.LocalPosition = pos;
        return o;
    }

    public SceneObject Ground(float size = 200f)
    {
        SceneObject g = Obj("Ground", new Vector3(0, -0.5f, 0));
        g.Layer = Layers.IndexOf("Ground");
        BoxCollider c = g.AddComponent<BoxCollider>();
        c.size = new Vector3(size, 1f, size);
        return g;
    }

    public SceneObject StaticBox(string name, Vector3 pos, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        SceneObject o = Obj(name, pos, parent);
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public SceneObject DynamicBox(string name, Vector3 pos, Vector3 size, float mass = 30f, bool kinematic = false)
    {
        SceneObject o = Obj(name, pos);
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.size = size;
        return o;
    }

    /// <summary>A kinematic 1 m box with the given tag and layer (a body, so static trigger volumes see it).</summary>
    public SceneObject Body(string name, Vector3 pos, string? tag = null, string layer = "Default")
    {
        SceneObject o = Engine.CreateObject(name);
        if (tag != null)
        {
            o.Tag = tag;
        }

        o.Layer = Layers.IndexOf(layer);
        o.Position = pos;
        KinematicBox(o);
        return o;
    }

    /// <summary>A kinematic body with a solid box collider (1 m unless given) on the object itself.</summary>
    public static RigidBody KinematicBox(SceneObject o, Vector3? size = null)
    {
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return rb;
    }

    /// <summary>A trigger box on the object itself.</summary>
    public static BoxCollider Volume(SceneObject o, Vector3 size, Vector3 center = default)
    {
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = size;
        c.center = center;
        return c;
    }

    /// <summary>A spot not yet in any scene: trigger volume, visible mesh and minimap marker.</summary>
    public static SceneObject Spot(string name, Vector3 pos, float yaw, Vector3 size)
    {
        var o = new SceneObject(name) { Position = pos, Rotation = MathUtil.FromEuler(new Vector3(0, yaw, 0)) };
        Volume(o, size);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<MinimapMarker>();
        return o;
    }

    /// <summary>A child at a local position under <paramref name="parent"/>.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPos)
    {
        var c = new SceneObject(name);
        c.SetParent(parent, false);
        c.LocalPosition = localPos;
        return c;
    }

    /// <summary>A child with a rect: anchors at one point (centre by default), size and position in canvas units.</summary>
    public static SceneObject Add(SceneObject parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        parent.Engine!.AddObject(o, parent);
        return o;
    }

    /// <summary>A child anchored at its parent's top-left with its pivot there: x, y are the top-left corner, y counted down.</summary>
    public SceneObject AddAt(SceneObject parent, string name, float x, float y, float w, float h) =>
        Add(parent, name, new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f), new Vector2(0f, 1f));

    public (SceneObject Obj, Button Button, List<string> Log) AddButton(SceneObject parent, string name, float x, float y, float w, float h)
    {
        SceneObject o = AddAt(parent, name, x, y, w, h);
        o.AddComponent<Image>();
        Button b = o.AddComponent<Button>();
        var log = new List<string>();
        b.onPointerDown.AddListener(() => log.Add("down"));
        b.onPointerUp.AddListener(() => log.Add("up"));
        b.onClick.AddListener(() => log.Add("click"));
        return (o, b, log);
    }

    /// <summary>One frame with pointer 0 at <paramref name="at"/> held (or released) — or no pointer at all.</summary>
    public void Frame(Vector2? at = null, bool held = true, int pointerId = 0)
    {
        Input.BeginFrame();
        if (at is Vector2 p)
        {
            Input.SetPointer(pointerId, p, held);
        }

        Input.ReleaseUnseenPointers();
        Engine.Step(FrameDt);
    }

    /// <summary>Presses at <paramref name="at"/> for one frame and releases there the next.</summary>
    public void Tap(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
        Frame();
    }

    /// <summary>One frame with <paramref name="key"/> held or not.</summary>
    public void KeyFrame(Key key, bool held)
    {
        Input.BeginFrame();
        Input.SetKey(key, held);
        Engine.Step(FrameDt);
    }

    /// <summary>Loads the game scene for the selected level, presses the objectives' start button and waits the start.</summary>
    public GameManager StartPlaying()
    {
        Assert.True(Engine.Scenes.LoadNow(4), LogText);
        Engine.StepFrames(5);
        Press("HUD/Panel7_Objectives/Window/Ok");
        Engine.StepSeconds(3.5f);
        GameManager gm = Engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        Assert.Equal(0, gm.ReportPanel);
        return gm;
    }

    /// <summary>An object of the loaded scene by "Root/child/path".</summary>
    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        SceneObject root = Engine.Scene.Find(path[..slash])!;
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("no " + path);
    }

    /// <summary>Clicks the button at "Root/child/path" as the scene binds it; it must be shown.</summary>
    public void Press(string path)
    {
        SceneObject button = Find(path);
        Assert.True(button.ActiveInHierarchy, path + " is not shown");
        button.GetComponent<Button>()!.onClick.Invoke();
    }

    /// <summary>Every line of the log so far, for assertion messages.</summary>
    public string LogText => Log != null ? string.Join("\n", Log.Lines) : "";

    public void Dispose()
    {
        Services?.Dispose();
        if (_selectsLevel)
        {
            LevelSelection.current_level = 0;
        }

        Engine.Dispose();
    }

    private static string FindShippedScenes()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "DepotShift.slnx")) && Directory.Exists(Path.Combine(d, "scenes")))
            {
                return Path.Combine(d, "scenes");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "scenes");
    }
}
