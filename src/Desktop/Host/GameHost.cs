using System.Diagnostics;
using System.Text.Json;
using DepotShift.Game;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Desktop.Host;

/// <summary>
/// What both the window and the headless run share: the data folder, log, settings, services, the engine and the run report.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    private GameHost(CommandLine options, bool headless, string? scenesDirectory)
    {
        Options = options;
        DataDir = AppInfo.DefaultDataPath(options.DataDir);
        Directory.CreateDirectory(DataDir);
        Log = new Log(Path.Combine(DataDir, "depotshift.log"));
        Services = PlatformServices.Create(Log, options.DataDir);
        Settings = Services.Settings;
        foreach (SettingOverride s in options.Settings)
        {
            switch (s.Kind)
            {
                case SettingKind.Int:
                    Settings.SetInt(s.Key, s.IntValue);
                    break;
                case SettingKind.Float:
                    Settings.SetFloat(s.Key, s.FloatValue);
                    break;
                default:
                    Settings.SetString(s.Key, s.StringValue);
                    break;
            }
        }

        Settings.Flush();
        Engine = new Engine(Log, scenesDirectory) { IsHeadless = headless };
        Services.Install(Engine);
        Assets = new AssetRegistry();
        SceneAssets.Register(Assets);
        Engine.SetService(Assets);
        Engine.SetService<IAudioSink>(new RecordingAudioSink());
        UiSystem.For(Engine);
        AdOverlay.Create(Engine);
        GameBootstrap.Register(Engine);
        Stats = new FrameStats();
    }

    public CommandLine Options { get; }

    public string DataDir { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public PlatformServices Services { get; }

    /// <summary>Meshes, textures, sprites and clips by the names scene files use.</summary>
    public AssetRegistry Assets { get; }

    public Engine Engine { get; }

    public FrameStats Stats { get; }

    public static GameHost Create(CommandLine options, bool headless, string? scenesDirectory = null) => new(options, headless, scenesDirectory);

    /// <summary>Loads the first scene: --level N selects the level and opens the game scene, else --scene N (default 0).</summary>
    public bool LoadStartScene()
    {
        int scene = Options.Scene ?? 0;
        if (Options.Level is int level)
        {
            GameBootstrap.SelectLevel(level);
            scene = Options.Scene ?? 4;
        }

        return Engine.Scenes.LoadNow(scene);
    }

    /// <summary>One frame of update and physics, measured.</summary>
    public void StepMeasured(float dt)
    {
        Stats.BeginFrame();
        Engine.Step(dt);
        Stats.EndFrame();
    }

    /// <summary>Writes the run report (see README).</summary>
    public void WriteReport(string path)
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
            w.WriteNumber("alloc_bytes_per_frame", Stats.AllocBytesPerFrame);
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

            w.WriteNumber("errors", Log.ErrorCount);
            w.WriteEndObject();
        }

        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, stream.ToArray());
    }

    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
        Log.Dispose();
    }
}
