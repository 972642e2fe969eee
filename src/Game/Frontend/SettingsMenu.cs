using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The settings menu (from the main menu and the pause panel): steering sensitivity, master and effects volume, and the
/// display rows (fullscreen, vsync, FPS counter, minimap, quality preset, colour-blind palette). Each button calls
/// <see cref="btnEvents"/> with its row's event; every value is written to the settings store at once and shown on its
/// row's text. The control-mode row uses the screen's own handler, so its choice holds in both places.
/// Keyboard and pad reach every row: ↑ ↓ (d-pad, left stick) move the outlined focus over <see cref="focus_events"/>
/// (the first row has it when the menu opens and it stops at the ends), ← → step a value down or up or pick the previous
/// or next choice, a switch flips on either arrow, and Enter (pad A) presses a button row. Esc (pad B) closes the window.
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

    /// <summary>
    /// The rows the focus moves over, top to bottom, by their event: a stepper ("sensitivity", "master", "effects"), a
    /// switch ("fullscreen", "vsync", "fps", "minimap", "colorblind"), the "quality" choice, the "keys" button, or "mode"
    /// (the control-mode cards, <see cref="mode_buttons"/>).
    /// </summary>
    public string[] focus_events = Array.Empty<string>();

    /// <summary>Each row's outline, shown while the row has the focus.</summary>
    public SceneObject?[] focus_marks = Array.Empty<SceneObject?>();

    /// <summary>The control-mode cards' buttons in mode order (buttons, wheel, tilt); the "mode" row steps through their modes.</summary>
    public Button?[] mode_buttons = Array.Empty<Button?>();

    /// <summary>The window's close button: the pad's B presses it, as Esc does.</summary>
    public Button? close_button;

    private readonly FocusList _focus = new();
    private MainMenu? _mainMenu;
    private bool _wasOpen;
    private bool _keysWereOpen;
    private float _liveShown = float.NaN;
    private long _closedFrame = -1;

    /// <summary>
    /// Whether the menu or its key list is over the screen, or was closed this frame: the Esc that closes the menu then
    /// closes nothing under it (the pause panel stays up).
    /// </summary>
    public bool Covers =>
        (panel != null && panel.ActiveInHierarchy) || (keys_panel != null && keys_panel.ActiveInHierarchy) || _closedFrame == Time.FrameCount;

    private Options Options => FrontendServices.Options(Engine);

    /// <summary>The row that has the keyboard and pad focus.</summary>
    public int FocusedRow => _focus.Index;

    /// <summary>The event of the focused row, or null without rows.</summary>
    public string? FocusedEvent => _focus.Index < focus_events.Length ? focus_events[_focus.Index] : null;

    // the main menu's window carries the menu itself: it is enabled again at each opening
    protected override void OnEnabled() => _wasOpen = false;

    protected override void OnStart()
    {
        _focus.SetRows(focus_events.Length, focus_marks);
        Refresh();
    }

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
            case "quality+":
                s.CycleQuality();
                break;
            case "quality-":
                s.CycleQuality(-1);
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
        Navigate();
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

    /// <summary>Moves the focus and acts on the focused row while the menu is open and its key list is not.</summary>
    private void Navigate()
    {
        bool open = panel != null && panel.ActiveInHierarchy;
        if (open && !_wasOpen)
        {
            _focus.MoveTo(0); // every opening starts at the top
        }

        _wasOpen = open;

        // the key list takes the keys while it is up, and on the frame it closes (its Esc or B is not the menu's too)
        bool keysOpen = keys_panel != null && keys_panel.ActiveInHierarchy;
        bool keysWereOpen = _keysWereOpen;
        _keysWereOpen = keysOpen;
        if (!open || keysOpen || keysWereOpen || UiSystem.For(Engine).ShortcutsSuspended)
        {
            return;
        }

        InputBindings bindings = InputBindings.For(Engine);
        if (close_button != null && bindings[InputAction.Back].Pad is PadButton back && Input.ButtonPressed(back))
        {
            close_button.Click();
            return;
        }

        FocusCommand c = _focus.Read(Input, bindings);
        if (c != FocusCommand.None && FocusedEvent is { } ev)
        {
            Act(ev, c);
        }
    }

    private void Act(string ev, FocusCommand c)
    {
        switch (ev)
        {
            case "sensitivity":
            case "master":
            case "effects":
                if (c != FocusCommand.Activate)
                {
                    btnEvents(c == FocusCommand.Less ? ev + "-" : ev + "+");
                }

                break;
            case "quality":
                btnEvents(c == FocusCommand.Less ? "quality-" : "quality+");
                break;
            case "keys":
                if (c == FocusCommand.Activate)
                {
                    btnEvents("keys");
                }

                break;
            case "mode":
                if (c != FocusCommand.Activate && mode_buttons.Length > 0)
                {
                    Options o = Options;
                    int mode = Math.Clamp(o.ControlMode, 0, mode_buttons.Length - 1);
                    int next = Math.Clamp(mode + (c == FocusCommand.Less ? -1 : 1), 0, mode_buttons.Length - 1);
                    if (next != mode)
                    {
                        // a card's click chooses and leaves the settings; from the keys the menu stays open on this row
                        o.ControlMode = next;
                        _mainMenu ??= Engine.Scene.FindComponent<MainMenu>();
                        _mainMenu?.controlsSelection(next);
                        GetComponent<AudioSource>()?.PlayOneShot(click, 1f);
                    }
                }

                break;
            default:
                btnEvents(ev); // a switch flips on any of the three
                break;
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
