using System.Globalization;
using System.Numerics;
using DepotShift.Desktop.Audio;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Puts the player's display and sound settings into effect in the window, from the first frame on and whenever they
/// change: fullscreen (F11 flips the setting), vsync, master and effects volume, the minimap, the FPS counter, and the
/// graphics preset's shadows and redraw rates (its multisampling waits for the next start).
/// </summary>
internal sealed class OptionsApplier
{
    private static readonly string[] FpsTexts = BuildFpsTexts();

    private readonly Engine _engine;
    private readonly SettingsStore _settings;
    private readonly AudioBridge _audio;
    private readonly WindowFrontEnd _ui;
    private readonly Renderer _renderer;
    private readonly QualityFollower _quality;
    private bool? _fullscreen;
    private bool? _vsync;
    private float _master = -1f;

    public OptionsApplier(Engine engine, SettingsStore settings, AudioBridge audio, WindowFrontEnd ui, Renderer renderer, QualityFollower quality)
    {
        _renderer = renderer;
        _quality = quality;
        _engine = engine;
        _settings = settings;
        _audio = audio;
        _ui = ui;
    }

    /// <summary>Call once a frame before drawing.</summary>
    public void Apply()
    {
        // the engine's input keeps a tap that begins and ends between two frames
        if (_engine.Input.KeyPressed(Key.F11))
        {
            new Options(_settings).ToggleFullscreen();
        }

        bool full = new Options(_settings).Fullscreen;
        if (_fullscreen != full)
        {
            _fullscreen = full;
            GameWindow.SetFullscreen(full);
        }

        bool vsync = new Options(_settings).VSync;
        if (_vsync != vsync)
        {
            _vsync = vsync;
            GameWindow.SetVSync(vsync);
        }

        float master = new Options(_settings).MasterVolume;
        if (master != _master)
        {
            _master = master;
            SetMasterVolume(master);
        }

        _audio.EffectsVolume = new Options(_settings).EffectsVolume;
        _ui.MinimapShown = new Options(_settings).Minimap;
        if (_quality.Poll())
        {
            _renderer.ApplyQuality(_quality.Current);
            _ui.MinimapHz = _quality.Current.MinimapHz;
        }
    }

    /// <summary>The FPS counter in the top-left corner, after the UI.</summary>
    public void DrawFps()
    {
        if (!new Options(_settings).ShowFps)
        {
            return;
        }

        string text = FpsTexts[Math.Clamp(GetFPS(), 0, FpsTexts.Length - 1)];
        DrawRectangleRounded(new Rectangle(6, 6, 96, 30), 0.3f, 6, new Color(0, 0, 0, 170));
        _ui.DrawText(text, new Vector2(14, 10), 20f, new Color(140, 255, 140, 255));
    }

    private static string[] BuildFpsTexts()
    {
        var t = new string[1001];
        for (int i = 0; i < t.Length; i++)
        {
            t[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
        }

        return t;
    }
}
