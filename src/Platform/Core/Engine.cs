using System.Numerics;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;

namespace DepotShift.Platform.Core;

/// <summary>
/// The engine: owns time, input, the current scene, the component lifecycle, routines, timers and the scene list.
/// A host (the desktop window or the headless runner, or a test) feeds input and calls <see cref="Step"/> once per frame,
/// then draws. See <see cref="Component"/> for the order of one frame.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly Dictionary<Type, object> _services = new();
    private double _accumulator;

    public Engine(Log? log = null, string? scenesDirectory = null)
    {
        Log = log ?? Log.Silent();
        Time = new GameTime();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Timers = new RepeatingTimers(this);
        Scene = new Scene(this, "empty", -1);
        Scenes = new SceneList(this, scenesDirectory ?? SceneList.LocateScenesDirectory());
        Templates = new TemplateLibrary(this);
    }

    public Log Log { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public Scene Scene { get; private set; }

    public RoutineRunner Routines { get; }

    public RepeatingTimers Timers { get; }

    public SceneList Scenes { get; }

    public TemplateLibrary Templates { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>When set, told of each frame section and component callback that allocates (the bench's scan).</summary>
    internal IAllocationProbe? AllocationProbe { get; set; }

    /// <summary>Reports the bytes allocated since <paramref name="mark"/> to the probe, if any; returns the new mark.</summary>
    private long Probed(long mark, string where)
    {
        IAllocationProbe? probe = AllocationProbe;
        if (probe == null)
        {
            return 0;
        }

        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now > mark)
        {
            probe.Allocated(where, null, now - mark);
        }

        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Number of exceptions caught in callbacks.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Screen (window) size in pixels, as the host last reported it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Whether a real window draws this engine (false in headless runs and tests).</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>
    /// Whether background work (scene loads, downloads, decodes) finishes on a frame the frame clock decides rather than
    /// when the machine gets round to it, so a run repeats frame for frame: headless runs, tests, recordings and replays.
    /// </summary>
    public bool FollowsFrameClock { get; set; } = true;

    /// <summary>The seed <see cref="Random"/> was last started from.</summary>
    public int Seed { get; private set; } = DefaultSeed;

    /// <summary>Every random draw of the game comes from here, so a seed repeats a run (one per engine, used on its thread).</summary>
    public Random Random { get; private set; } = new(DefaultSeed);

    public const int DefaultSeed = 1;

    /// <summary>Starts the random draws over from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        Random = new Random(seed);
    }

    /// <summary>
    /// Whether background work <paramref name="task"/> has finished. When the engine follows the frame clock the first
    /// question waits for it, so the work always ends on the frame that first asks.
    /// </summary>
    public bool IsFinished(Task? task)
    {
        if (task == null)
        {
            return true;
        }

        if (Tape is { Replaying: true } replay)
        {
            // a replay finishes the work on the frame the recorded run saw it finish, waiting for it if need be
            bool recorded = replay.NextAnswer();
            if (recorded && !task.IsCompleted)
            {
                ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            }

            return recorded;
        }

        if (FollowsFrameClock && !task.IsCompleted)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }

        bool done = task.IsCompleted;
        Tape?.NoteAnswer(done);
        return done;
    }

    /// <summary>Where a recording keeps, and a replay takes, the answers of <see cref="IsFinished"/> (null: neither).</summary>
    public IBackgroundTape? Tape { get; set; }

    /// <summary>
    /// Called as a scene replaces the running one, with its build index: after the old scene's objects are destroyed and
    /// before any object of the new one is created (the host makes a level start here that a fresh process can rebuild).
    /// </summary>
    public Action<int>? SceneStarting { get; set; }

    /// <summary>Empties the fixed-step accumulator, so physics steps fall on the same frames as in a fresh engine.</summary>
    public void ResetStepPhase() => _accumulator = 0;

    /// <summary>Runs at the end of every frame after removals (the settings store saves here).</summary>
    public void AddEndOfFrame(Action action) => _endOfFrame.Add(action);

    public void AddFixedStepSystem(IFixedStepSystem system)
    {
        if (!_fixedSystems.Contains(system))
        {
            _fixedSystems.Add(system);
        }
    }

    public void AddFrameSystem(IFrameSystem system)
    {
        if (!_frameSystems.Contains(system))
        {
            _frameSystems.Add(system);
        }
    }

    public void RemoveFrameSystem(IFrameSystem system) => _frameSystems.Remove(system);

    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public T RequireService<T>()
        where T : class => GetService<T>() ?? throw new InvalidOperationException("service " + typeof(T).Name + " is not set up");

    /// <summary>Runs one frame with <paramref name="realDeltaSeconds"/> of real time since the last one.</summary>
    public void Step(float realDeltaSeconds)
    {
        // 1. scene change, time, input-driven systems
        long mark = AllocationProbe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        Scenes.ApplyPending();
        Time.BeginFrame(realDeltaSeconds);
        mark = Probed(mark, "scene change");
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            try
            {
                _frameSystems[i].EarlyUpdate();
            }
            catch (Exception ex)
            {
                ReportException(null, "frame system " + _frameSystems[i].GetType().Name, ex);
            }
        }

        mark = Probed(mark, "frame systems");

        // 2. starts
        Lifecycle.RunStarts();
        mark = Probed(mark, "starts");

        // 3. physics steps on scaled time
        float fixedDt = Time.FixedDeltaTime;
        _accumulator += Time.DeltaTime;
        int steps = 0;
        while (_accumulator >= fixedDt - 1e-7 && steps < 16)
        {
            _accumulator -= fixedDt;
            Time.PhysicsStepCount++;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPhysicsStep();
                mark = Probed(mark, "physics step");
                for (int i = 0; i < _fixedSystems.Count; i++)
                {
                    try
                    {
                        _fixedSystems[i].Simulate(fixedDt);
                        mark = Probed(mark, "physics");
                    }
                    catch (Exception ex)
                    {
                        ReportException(null, "physics", ex);
                    }
                }
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }

        if (_accumulator > fixedDt)
        {
            _accumulator = 0;
        }

        // 4. per-frame, routines, timers
        mark = Probed(mark, "after physics");
        Lifecycle.RunUpdates();
        mark = Probed(mark, "update");
        Routines.Resume();
        mark = Probed(mark, "routines");
        Timers.Fire();
        mark = Probed(mark, "timers");

        // 5. late
        Lifecycle.RunLateUpdates();
        mark = Probed(mark, "late update");

        // 6. removals
        Lifecycle.RunDestroys();
        mark = Probed(mark, "destroys");

        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            try
            {
                _endOfFrame[i]();
                mark = Probed(mark, "end of frame");
            }
            catch (Exception ex)
            {
                ReportException(null, "end of frame", ex);
            }
        }
    }

    /// <summary>Immediate-mode GUI pass; the host calls it while drawing.</summary>
    public void RunGuiPass() => Lifecycle.RunGui();

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each (tests).</summary>
    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        StepFrames(frames, dt);
    }

    /// <summary>Creates an empty object in the current scene (created and enabled at once).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        AddObject(o, parent);
        return o;
    }

    /// <summary>Attaches a built object tree to the current scene; its components get created and enabled now.</summary>
    public void AddObject(SceneObject root, SceneObject? parent = null)
    {
        if (parent != null)
        {
            parent.AddChildRaw(root);
            Lifecycle.AttachTree(root, asRoot: false);
        }
        else
        {
            Lifecycle.AttachTree(root, asRoot: true);
        }
    }

    /// <summary>Requests removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Lifecycle.RequestDestroy(obj);

    public void Destroy(Component component) => Lifecycle.RequestDestroy(component);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        SceneObject root = obj.Root;
        root.KeepAcrossLoads = true;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Replaces the whole scene at once with the given roots (the scene list calls this).</summary>
    internal void ReplaceScene(string name, int buildIndex, IReadOnlyList<SceneObject> roots)
    {
        var kept = new List<SceneObject>();
        var old = new List<SceneObject>(Scene.RootList);
        foreach (SceneObject r in old)
        {
            if (r.KeepAcrossLoads && !r.IsDestroyed)
            {
                kept.Add(r);
            }
            else
            {
                Lifecycle.DestroyNow(r);
            }
        }

        Lifecycle.RunDestroys();
        Scene oldScene = Scene;
        Scene = new Scene(this, name, buildIndex);
        foreach (SceneObject k in kept)
        {
            Scene.RootList.Add(k);
        }

        // the old scene is gone and nothing of the new one has been created yet
        SceneStarting?.Invoke(buildIndex);

        foreach (SceneObject r in roots)
        {
            Lifecycle.AttachTree(r, asRoot: true);
        }

        _ = oldScene;
    }

    /// <summary>Starts a scene built in code (tests): an empty scene with the given name.</summary>
    public Scene NewScene(string name = "test")
    {
        ReplaceScene(name, -1, Array.Empty<SceneObject>());
        return Scene;
    }

    internal void ReportException(Component? c, string where, Exception ex)
    {
        ExceptionCount++;
        string who = c == null ? "engine" : (c.Object?.Path ?? "?") + " [" + c.GetType().Name + "]";
        Log.Error(who + ": exception in " + where + ": " + ex.GetType().Name + ": " + ex.Message + Environment.NewLine + ex.StackTrace);
    }

    public void Dispose()
    {
        foreach (SceneObject r in new List<SceneObject>(Scene.RootList))
        {
            Lifecycle.DestroyNow(r);
        }

        Routines.Clear();
        Timers.Clear();
        foreach (object s in _services.Values)
        {
            if (s is IDisposable d && !ReferenceEquals(s, Log))
            {
                d.Dispose();
            }
        }
    }
}
