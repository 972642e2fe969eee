using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game;

/// <summary>
/// The settings menu (from the main menu and the pause panel): steering sensitivity, master and effects volume, and the
/// display rows (fullscreen, vsync, FPS counter, minimap, quality preset, colour-blind palette). Each button calls
/// <see cref="btnEvents"/> with its row's event; every value is written to the settings store at once and shown on its
/// row's text. The control-mode row uses the screen's own handler, so its choice holds in both places.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>The menu's window; "open" shows it and "close" hides it.</summary>
    public SceneObject? panel;

    public Text? sensitivity_text;
    public Text? master_text;
    public Text? effects_text;
    public Text? fullscreen_text;
    public Text? vsync_text;
    public Text? fps_text;
    public Text? minimap_text;
    public Text? quality_text;
    public Text? colorblind_text;

    public AudioClip? click;

    /// <summary>The key list ("keys" shows it).</summary>
    public SceneObject? keys_panel;

    /// <summary>A sensitivity text outside the menu (the pause panel's row, stepped by the level controller's events).</summary>
    public Text? live_sensitivity_text;

    private float _liveShown = float.NaN;
    private long _closedFrame = -1;

    /// <summary>
    /// Whether the menu or its key list is over the screen, or was closed this frame: the Esc that closes the menu then
    /// closes nothing under it (the pause panel stays up).
    /// </summary>
    public bool Covers =>
        (panel != null && panel.ActiveInHierarchy) || (keys_panel != null && keys_panel.ActiveInHierarchy) || _closedFrame == Time.FrameCount;

    private Options Options => FrontendServices.Options(Engine);

    protected override void OnStart() => Refresh();

    public void btnEvents(string name)
    {
        Options s = Options;
        switch (name)
        {
            case "open":
                panel?.SetActive(true);
                break;
            case "close":
                panel?.SetActive(false);
                _closedFrame = Time.FrameCount;
                break;
            case "keys":
                keys_panel?.SetActive(true);
                break;
            case "sensitivity+":
                s.StepSensitivity(1);
                break;
            case "sensitivity-":
                s.StepSensitivity(-1);
                break;
            case "master+":
                s.StepMasterVolume(1);
                break;
            case "master-":
                s.StepMasterVolume(-1);
                break;
            case "effects+":
                s.StepEffectsVolume(1);
                break;
            case "effects-":
                s.StepEffectsVolume(-1);
                break;
            case "fullscreen":
                s.ToggleFullscreen();
                break;
            case "vsync":
                s.ToggleVSync();
                break;
            case "fps":
                s.ToggleShowFps();
                break;
            case "minimap":
                s.ToggleMinimap();
                break;
            case "quality":
                s.CycleQuality();
                break;
            case "colorblind":
                s.ToggleColorBlind();
                break;
        }

        Refresh();
        GetComponent<AudioSource>()?.PlayOneShot(click, 1f);
    }

    /// <summary>Shows every stored value on its row.</summary>
    public void Refresh()
    {
        Options s = Options;
        Show(sensitivity_text, PlayerOptions.Factor(s.SteerSensitivity));
        Show(master_text, PlayerOptions.Percent(s.MasterVolume));
        Show(effects_text, PlayerOptions.Percent(s.EffectsVolume));
        Show(fullscreen_text, OnOff(s.Fullscreen));
        Show(vsync_text, OnOff(s.VSync));
        Show(fps_text, OnOff(s.ShowFps));
        Show(minimap_text, OnOff(s.Minimap));
        Show(quality_text, PlayerOptions.QualityName(s.Quality));
        Show(colorblind_text, OnOff(s.ColorBlind));
    }

    protected override void OnUpdate()
    {
        if (live_sensitivity_text != null)
        {
            float v = Options.SteerSensitivity;
            if (!v.Equals(_liveShown))
            {
                _liveShown = v;
                live_sensitivity_text.text = PlayerOptions.Factor(v);
                Show(sensitivity_text, live_sensitivity_text.text);
            }
        }

        // F11 flips fullscreen from anywhere: keep the row in step while the menu is open
        if (panel != null && panel.ActiveInHierarchy && fullscreen_text != null)
        {
            string want = OnOff(Options.Fullscreen);
            if (!ReferenceEquals(fullscreen_text.text, want))
            {
                fullscreen_text.text = want;
            }
        }
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static void Show(Text? t, string value)
    {
        if (t != null)
        {
            t.text = value;
        }
    }
}
