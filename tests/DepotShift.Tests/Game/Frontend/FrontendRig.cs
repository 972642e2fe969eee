using System.Numerics;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>
/// A headless engine with the test services (in-memory store, recording opener and audio) on the shipped scenes folder
/// or a folder of fixture scenes, with helpers that press buttons through the UI the way a player does.
/// </summary>
internal sealed class FrontendRig : IDisposable
{
    public const float Dt = 1f / 60f;

    static FrontendRig()
    {
        TestWorld.RegisterGameTypes();
    }

    public FrontendRig(SettingsStore? settings = null, bool adsPresent = true, string? scenesDir = null, string? dataPath = null)
    {
        _world = new TestWorld(null, Log.Silent(), scenesDir ?? TestWorld.ShippedScenes);
        Log = _world.Log!;
        Settings = settings ?? SettingsStore.InMemory(Log);
        if (!adsPresent)
        {
            Settings.SetInt(AdMediation.AbsentKey, 1);
        }

        _world.WithTestServices(Settings, dataPath).WithRecordedAudio();
        Engine = _world.Engine;
        Services = _world.Services!;
        Audio = _world.Audio!;
        MediationSettings.userConsent = false;
        LevelSelection.current_level = 0;
    }

    private readonly TestWorld _world;

    public Engine Engine { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public PlatformServices Services { get; }

    public AdMediation Ads => Services.Ads;

    public RecordingUrlOpener Urls => (RecordingUrlOpener)Services.Urls;

    public RecordingAudioSink Audio { get; }

    public int Clicks => Audio.Played.Count(n => n == "click");

    public int SceneIndex => Engine.Scenes.ActiveBuildIndex;

    public string LogText => string.Join("\n", Log.Lines);

    public void Load(int index)
    {
        Assert.True(Engine.Scenes.LoadNow(index), LogText);
    }

    /// <summary>A code-built scene (build index -1) with a fresh object for a component under test.</summary>
    public SceneObject NewObject(string name)
    {
        if (Engine.Scene.Name == "empty")
        {
            Engine.NewScene("fixture");
        }

        return Engine.CreateObject(name);
    }

    public void Frame(Vector2? pointer = null, bool held = true)
    {
        Engine.Input.BeginFrame();
        if (pointer is Vector2 p)
        {
            Engine.Input.SetPointer(0, p, held);
        }

        Engine.Input.ReleaseUnseenPointers();
        Engine.Step(Dt);
    }

    public void Seconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps until the running scene is <paramref name="index"/> (asynchronous loads build on a worker).</summary>
    public void UntilScene(int index, float maxSeconds = 30f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (SceneIndex != index && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Frame();
            if (Engine.Scenes.IsLoadingAsync)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(SceneIndex == index, "scene " + SceneIndex + " instead of " + index + "\n" + LogText);
    }

    /// <summary>The object at a path of names from a root of the running scene.</summary>
    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return Engine.Scene.Find(path) ?? throw new InvalidOperationException("no " + path);
        }

        SceneObject root = Engine.Scene.Find(path[..slash]) ?? throw new InvalidOperationException("no root of " + path);
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("no " + path);
    }

    /// <summary>Presses and releases the pointer at the centre of the button's screen rectangle, as a player's tap.</summary>
    public void Tap(SceneObject button)
    {
        Assert.True(button.ActiveInHierarchy, button.Path + " is not shown");
        UiSystem.For(Engine).Layout();
        UiRect r = button.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(r.X + (r.W * 0.5f), r.Y + (r.H * 0.5f));
        Assert.True(UiSystem.For(Engine).WidgetAt(centre) == button.GetComponent<Button>(), button.Path + " is covered at " + centre);
        Frame(centre, true);
        Frame(centre, false);
        Frame();
    }

    public void Tap(string path) => Tap(Find(path));

    /// <summary>One frame with <paramref name="key"/> held, then one with it released.</summary>
    public void PressKey(DepotShift.Platform.Input.Key key)
    {
        _world.KeyFrame(key, true);
        _world.KeyFrame(key, false);
    }

    public void Dispose()
    {
        _world.Dispose();
        LevelSelection.current_level = 0;
        MediationSettings.userConsent = false;
    }
}
