using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Desktop.Host;

/// <summary>
/// What both the window and the headless run share: the data folder, log, settings, services, the engine and the run report.
/// </summary>
public sealed class GameHost : IDisposable, IBackgroundTape
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private bool _leftRecording;

    private GameHost(CommandLine options, bool headless, string? scenesDirectory, RunReplay? replay)
    {
        Options = options;
        DataDir = AppInfo.DefaultDataPath(options.DataDir);
        Directory.CreateDirectory(DataDir);
        Log = new Log(Path.Combine(DataDir, LogFileName));
        Services = PlatformServices.Create(Log, options.DataDir);
        Settings = Services.Settings;
        foreach (SettingOverride s in options.Settings)
        {
            Write(Settings, s.Key, s.Kind, s.IntValue, s.FloatValue, s.StringValue);
        }

        Replay = replay;
        if (replay != null)
        {
            // the recording's settings, date and seed, so the run starts where the recorded one did
            foreach (SettingEntry e in replay.Header.Settings)
            {
                Write(Settings, e.Key, e.Kind, e.IntValue, e.FloatValue, e.StringValue ?? string.Empty);
            }

            Services.Date.Today = replay.Header.Date;
        }

        Settings.Flush();
        // saves in play go to a writer thread: the level-end save costs the frame nothing; quitting waits for it
        Settings.WriteOffTheFrame();
        Engine = new Engine(Log, scenesDirectory)
        {
            IsHeadless = headless,
            FollowsFrameClock = headless,
        };
        Engine.Tape = this;
        Engine.SceneStarting = OnSceneStarting;
        Engine.SetService<IReplaySaver>(new ReplaySaver(this)); // not the host itself: the engine disposes its services
        Engine.Reseed(replay?.Header.Seed ?? options.Seed ?? (headless ? Engine.DefaultSeed : Environment.TickCount & int.MaxValue));
        Services.Install(Engine);
        if (options.Monkey != null)
        {
            // random taps reach the store and more-apps links: record them, open nothing
            Engine.SetService<UrlOpener>(new RecordingUrlOpener(Log));
        }

        Assets = new AssetRegistry();
        SceneAssets.Register(Assets);
        Engine.SetService(Assets);
        Engine.SetService<IAudioSink>(new RecordingAudioSink());
        UiSystem.For(Engine);
        AdOverlay.Create(Engine);
        GameBootstrap.Register();
        if (replay != null && replay.Header.ControlMode >= 0)
        {
            GameBootstrap.PlayControlMode(Engine, replay.Header.ControlMode);
        }

        if (replay != null)
        {
            // what the recorded run held the frame before its first
            Engine.Input.HoldOnly(replay.Header.HeldKeys, replay.Header.HeldButtons);
            Engine.Time.TimeScale = replay.Header.TimeScale;
            RecordingHeader h = replay.Header;
            Engine.Time.SetClocks(h.ClockTime, h.ClockRealTime, h.ClockFrames, h.ClockPhysicsSteps);
            _replayStartPending = true;
        }

        Stats = new FrameStats();
    }

    /// <summary>The build index of the game scene, where levels are played.</summary>
    public const int GameScene = 4;

    /// <summary>The log's file name in the data folder (the previous run's is kept with ".1" added).</summary>
    public const string LogFileName = "depotshift.log";

    /// <summary>The build of the game, as recordings name it (a recording of another build is refused).</summary>
    public static string GameVersion { get; } =
        typeof(GameHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameHost).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The recording being played back (--replay), or null.</summary>
    public RunReplay? Replay { get; }

    /// <summary>The recording being written (--record), from the first scene on, or null.</summary>
    public RunRecorder? Recorder { get; private set; }

    /// <summary>Whether a replay has played its last frame (the runners stop there).</summary>
    public bool ReplayFinished => Replay is { Finished: true };

    public CommandLine Options { get; }

    public string DataDir { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public PlatformServices Services { get; }

    /// <summary>Meshes, textures, sprites and clips by the names scene files use.</summary>
    public AssetRegistry Assets { get; }

    public Engine Engine { get; }

    public FrameStats Stats { get; }

    /// <summary>Drawing and present per frame (3D, UI, swap) in a window; null in a headless run.</summary>
    public FrameStats? RenderStats { get; set; }

    /// <summary>Wall time of the window loop so far, for the report's frames per second.</summary>
    public double WindowSeconds { get; set; }

    public static GameHost Create(CommandLine options, bool headless, string? scenesDirectory = null, RunReplay? replay = null) =>
        new(options, headless, scenesDirectory, replay);

    /// <summary>Loads the first scene: --level N selects the level and opens the game scene, else --scene N (default 0).</summary>
    public bool LoadStartScene()
    {
        (int scene, int? level) = StartScene();
        if (level is int l)
        {
            GameBootstrap.SelectLevel(l);
        }

        if (Options.Record != null && Recorder == null)
        {
            Recorder = new RunRecorder(Options.Record, StartHeader(scene, level));
        }

        if (Replay == null)
        {
            // kept from the run's start until the first level starts, then from each level's start
            Kept ??= new RunBuffer();
            Kept.Start(StartHeader(scene, level));
        }

        return Engine.Scenes.LoadNow(scene);
    }

    /// <summary>The build index of the first scene, the one <see cref="LoadStartScene"/> loads.</summary>
    public int StartSceneIndex => StartScene().Scene;

    private (int Scene, int? Level) StartScene()
    {
        int scene = Options.Scene ?? 0;
        int? level = Options.Level;
        if (Replay != null)
        {
            scene = Replay.Header.Scene;
            level = Replay.Header.Level >= 0 ? Replay.Header.Level : null;
        }
        else if (level != null)
        {
            scene = Options.Scene ?? 4;
        }

        return (scene, level);
    }

    private RecordingHeader StartHeader(int scene, int? level)
    {
        var header = new RecordingHeader
        {
            GameVersion = GameVersion,
            Scene = scene,
            Level = level ?? -1,
            ControlMode = GameBootstrap.PlayedControlMode(Engine) ?? -1,
            Seed = Engine.Seed,
            Date = Services.Date.Today,
            TimeScale = Engine.Time.TimeScale,
            ClockTime = Engine.Time.Time,
            ClockRealTime = Engine.Time.RealTime,
            ClockFrames = Engine.Time.FrameCount,
            ClockPhysicsSteps = Engine.Time.PhysicsStepCount,
            Ads = Engine.GetService<AdMediation>()?.Capture() ?? default,
        };
        Engine.Input.HeldBefore(out ulong keys, out uint buttons);
        header.HeldKeys = _inFrame ? keys : 0;
        header.HeldButtons = _inFrame ? buttons : 0;
        foreach (SettingEntry e in Settings.Entries)
        {
            header.Settings.Add(e);
        }

        return header;
    }

    /// <summary>
    /// A level starts (the game scene replaces the running one, at start-up, on a restart or from level selection): the
    /// engine is put in the state a fresh process started with <c>--level</c> would have here, so the kept recording can
    /// start over with this level and still play back. Everything that outlives a scene and that play depends on is
    /// either started over by rule on both sides (the physics world, the step phase, the random draws) or kept in the
    /// recording's header (settings, date, control mode, time scale, the clocks, held keys, the ad service).
    /// </summary>
    private void OnSceneStarting(int buildIndex)
    {
        if (buildIndex != GameScene)
        {
            return;
        }

        int seedBefore = Engine.Seed;
        if (Replay != null && _replayStartPending && Replay.Header.Scene == GameScene)
        {
            // a replay that starts with this level: the ad service as the recorded run had it then
            Engine.GetService<AdMediation>()?.Restore(Replay.Header.Ads);
        }

        _replayStartPending = false;
        if (Replay == null && Kept != null && _inFrame)
        {
            Kept.Start(StartHeader(GameScene, LevelSelection.current_level));
            // this frame's input was kept before the load was known: it is the new recording's first frame
            Kept.Frame(_frameDt, Engine.ScreenSize, Engine.Input);
        }

        Engine.ResetStepPhase();
        Engine.GetService<PhysicsWorld>()?.StartOver();
        Engine.Reseed(LevelSeed(seedBefore));
    }

    /// <summary>The seed of a level's random draws, from the seed before it (the same on both sides of a replay).</summary>
    internal static int LevelSeed(int seed) => (int)(((uint)seed * 2654435761u) ^ 0x5bd1e995u) & int.MaxValue;

    private bool _inFrame;
    private float _frameDt;
    private bool _replayStartPending;

    /// <summary>The run kept in memory for the pause panel's "Save replay" (none while replaying): from the start of the level being played, or from the run's start before any level.</summary>
    public RunBuffer? Kept { get; private set; }

    bool IBackgroundTape.Replaying => Replay != null;

    bool IBackgroundTape.NextAnswer() => Replay != null && Replay.NextAnswer();

    void IBackgroundTape.NoteAnswer(bool finished)
    {
        Recorder?.Answer(finished);
        Kept?.Answer(finished);
    }

    /// <summary>Whether the last saved replay holds only the first 30 minutes of a longer level.</summary>
    public bool LastSaveCut { get; private set; }

    /// <summary>Writes the kept run next to the log as replay-&lt;UTC time&gt;.dsr.</summary>
    public string? SaveReplay()
    {
        LastSaveCut = false;
        if (Kept == null || Kept.Frames == 0)
        {
            Log.Error("no replay to save: nothing has been kept of this run");
            return null;
        }

        string name = "replay-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + ".dsr";
        string path = Path.Combine(DataDir, name);
        try
        {
            Kept.Save(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not save the replay " + path + ": " + ex.Message);
            return null;
        }

        LastSaveCut = Kept.Full;
        if (Kept.Full)
        {
            Log.Warn("replay saved: " + path + " (" + Kept.Frames + " frames): the level has run longer than a replay keeps, so it holds only the level's first 30 minutes");
        }
        else
        {
            Log.Info("replay saved: " + path + " (" + Kept.Frames + " frames)");
        }

        return path;
    }

    /// <summary>
    /// Call once per frame after the input is fed, before <see cref="StepMeasured"/>: a replay puts back the recorded
    /// input, screen size and frame time; a recording writes them. Returns the frame time to step.
    /// </summary>
    public float TakeFrame(float dt)
    {
        if (Replay != null)
        {
            if (Replay.Played > 0 && Replay.Unanswered > 0 && !_leftRecording)
            {
                // the last frame asked about background work the recorded run did not: from here on it plays differently
                _leftRecording = true;
                Log.Error("the replay left the recorded run at frame " + Replay.Played + ": the game asked about background work the recording has no answer for");
            }

            dt = Replay.Next(Engine.Input, out System.Numerics.Vector2 screen);
            Engine.ScreenSize = screen;
        }
        else
        {
            Recorder?.Frame(dt, Engine.ScreenSize, Engine.Input);
            Kept?.Frame(dt, Engine.ScreenSize, Engine.Input);
        }

        _frameDt = dt;
        return dt;
    }

    /// <summary>One frame of update and physics, measured.</summary>
    public void StepMeasured(float dt)
    {
        Stats.BeginFrame();
        _inFrame = true;
        try
        {
            Engine.Step(dt);
        }
        finally
        {
            _inFrame = false;
        }

        Stats.EndFrame();
        Kept?.FrameDone();
    }

    /// <summary>
    /// How many levels the game scene holds (the length of its level table), read from the scene file so that
    /// <c>--level</c> can be checked before anything starts. <see cref="int.MaxValue"/> when the file cannot be read
    /// (the scene load then reports it).
    /// </summary>
    public static int LevelCount(string? scenesDirectory)
    {
        string dir = scenesDirectory ?? SceneList.LocateScenesDirectory();
        try
        {
            string? file = Directory.EnumerateFiles(dir, "4-*.json").FirstOrDefault();
            if (file == null)
            {
                return int.MaxValue;
            }

            return CountLevelTable(File.ReadAllBytes(file)) ?? int.MaxValue;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return int.MaxValue;
        }
    }

    /// <summary>
    /// The length of the first "lvl_info" list in the file, in document order, or null when there is none. Read in one
    /// forward pass without building the document: the scene file is over half a megabyte and this runs before the window
    /// opens.
    /// </summary>
    internal static int? CountLevelTable(ReadOnlySpan<byte> json)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (json.StartsWith(bom))
        {
            json = json[bom.Length..];
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 256 });
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("lvl_info"u8))
            {
                continue;
            }

            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                continue; // an object under that name is searched on, as any other value
            }

            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                reader.Skip();
                count++;
            }

            return count;
        }

        return null;
    }

    /// <summary>Writes the run report; false (with an error line in the log and on stderr) when it cannot be written.</summary>
    public bool TryWriteReport(string path, IFrameDriver? driver = null)
    {
        try
        {
            WriteReport(path, driver);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot write the report " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes the run report (see README).</summary>
    public void WriteReport(string path, IFrameDriver? driver = null)
    {
        Settings.Flush();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("scene", Engine.Scenes.ActiveBuildIndex);
            w.WriteNumber("frames", Stats.Frames);
            w.WriteNumber("sim_seconds", Math.Round(Engine.Time.RealTime, 3));
            w.WriteNumber("wall_seconds", Math.Round(_wall.Elapsed.TotalSeconds, 3));
            w.WriteStartObject("frame_ms");
            w.WriteNumber("mean", Math.Round(Stats.Mean, 4));
            w.WriteNumber("p50", Math.Round(Stats.Percentile(50), 4));
            w.WriteNumber("p99", Math.Round(Stats.Percentile(99), 4));
            w.WriteNumber("max", Math.Round(Stats.Max, 4));
            w.WriteEndObject();
            if (RenderStats is { Frames: > 0 } rs)
            {
                w.WriteStartObject("render_ms");
                w.WriteNumber("mean", Math.Round(rs.Mean, 4));
                w.WriteNumber("p50", Math.Round(rs.Percentile(50), 4));
                w.WriteNumber("p99", Math.Round(rs.Percentile(99), 4));
                w.WriteEndObject();
                w.WriteNumber("fps", WindowSeconds > 0 ? Math.Round(rs.Frames / WindowSeconds, 2) : 0);
            }

            w.WriteNumber("alloc_bytes_per_frame", Stats.AllocBytesPerFrame);
            // where the steady frames' bytes went: the total and the first frames that allocated, by frame number
            w.WriteNumber("alloc_bytes_steady", Stats.AllocBytesSteady);
            w.WriteStartArray("alloc_frames");
            for (int i = 0; i < Math.Min(Stats.AllocatingFrames, FrameStats.AllocFramesKept); i++)
            {
                (long frame, long bytes) = Stats.AllocatingFrame(i);
                w.WriteStartArray();
                w.WriteNumberValue(frame);
                w.WriteNumberValue(bytes);
                w.WriteEndArray();
            }

            w.WriteEndArray();
            // the runtime's cast-cache tables that grew on the main thread, left out of the figures above
            w.WriteNumber("alloc_runtime_bytes", Stats.AllocBytesRuntime);
            w.WriteStartObject("gc");
            w.WriteNumber("gen0", Stats.Gen0);
            w.WriteNumber("gen1", Stats.Gen1);
            w.WriteNumber("gen2", Stats.Gen2);
            w.WriteEndObject();
            w.WritePropertyName("settings");
            Settings.WriteJson(w);
            IGameStatus? game = Engine.GetService<IGameStatus>();
            if (game != null && Engine.Scenes.ActiveBuildIndex == 4)
            {
                w.WriteStartObject("game");
                w.WriteNumber("level", game.Level);
                w.WriteNumber("task", game.Task);
                w.WriteNumber("panel", game.Panel);
                w.WriteNumber("level_time", game.LevelTime);
                w.WriteString("pose_hash", PoseHash.Text(Engine.Scene));
                w.WriteEndObject();
            }

            if (driver is IMonkeyStats monkey)
            {
                w.WriteStartObject("monkey");
                w.WriteNumber("seed", monkey.Seed);
                w.WriteNumber("scenes_visited", monkey.ScenesVisited);
                w.WriteNumber("levels_started", monkey.LevelsStarted);
                w.WriteNumber("stuck_seconds_max", Math.Round(monkey.StuckSecondsMax, 2));
                w.WriteEndObject();
            }

            w.WriteNumber("errors", Log.ErrorCount);
            w.WriteEndObject();
        }

        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, stream.ToArray());
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Engine.Dispose();
        Services.Dispose();
        Log.Dispose();
    }

    private sealed class ReplaySaver(GameHost host) : IReplaySaver
    {
        public string? SaveReplay() => host.SaveReplay();

        public bool LastSaveCut => host.LastSaveCut;
    }

    /// <summary>Writes one typed value, as a <c>--set</c> or a recording's settings give it.</summary>
    private static void Write(SettingsStore settings, string key, SettingKind kind, int i, float f, string text)
    {
        switch (kind)
        {
            case SettingKind.Int:
                settings.SetInt(key, i);
                break;
            case SettingKind.Float:
                settings.SetFloat(key, f);
                break;
            default:
                settings.SetString(key, text);
                break;
        }
    }
}
