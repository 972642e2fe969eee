using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The main menu ("Home"): main, settings and exit-confirmation panels, the control-mode choice with its highlight, the
/// outside links, and the way into level selection. On the very first start it makes the steering wheel the control mode.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>0 main panel, 1 settings (control modes), 2 exit confirmation.</summary>
    public SceneObject[] panels = Array.Empty<SceneObject>();

    public AudioSource? audio_source;

    public AudioClip? main_menu_clip;

    /// <summary>One image per control mode (0 buttons, 1 steering wheel, 2 tilt).</summary>
    public Image[] controls_images = Array.Empty<Image>();

    public SpriteAsset[] control_selected_images = Array.Empty<SpriteAsset>();

    public SpriteAsset[] control_normal_images = Array.Empty<SpriteAsset>();

    /// <summary>Message box shown over the menu when a scene failed to load; its button sends "messageok".</summary>
    public SceneObject? load_error_panel;

    /// <summary>The message box's text: which file could not be loaded.</summary>
    public Text? load_error_text;

    protected override void OnStart()
    {
        Progress progress = FrontendServices.Progress(Engine);
        Options options = FrontendServices.Options(Engine);
        if (!progress.MenuSeen)
        {
            // a fresh install drives with the steering wheel
            options.ControlMode = 1;
            progress.MenuSeen = true;
        }

        controlsSelection(options.ControlMode);
        audio_source = GetComponent<AudioSource>();
        activatingPanels(0);
        ShowLoadError();
    }

    /// <summary>After a scene failed to load the menu says which file, until the player dismisses it.</summary>
    private void ShowLoadError()
    {
        string? error = Engine.Scenes.LoadError;
        if (load_error_text != null && error != null)
        {
            load_error_text.text = error;
        }

        load_error_panel?.SetActive(error != null);
    }

    public void btnEvents(string name)
    {
        switch (name)
        {
            case "play":
                Engine.Scenes.LoadScene(2);
                break;
            case "settings":
                activatingPanels(1);
                break;
            case "exit":
                activatingPanels(2);
                break;
            case "yes":
                Engine.Quit();
                break;
            case "no":
                activatingPanels(0);
                break;
            case "moreapps":
                FrontendServices.OpenUrl(Engine, FrontendServices.Ads(Engine)?.MoreAppsUrl);
                break;
            case "feedback":
                break;
            case "rateus":
                FrontendServices.OpenUrl(Engine, FrontendServices.Ads(Engine)?.RateUsUrl);
                break;
            case "buttons":
                ChooseControl(0);
                break;
            case "steering":
                ChooseControl(1);
                break;
            case "tilt":
                ChooseControl(2);
                break;
            case "settingscross":
                activatingPanels(0);
                break;
            case "messageok":
                Engine.Scenes.ClearLoadError();
                ShowLoadError();
                break;
            case "Link1":
                FrontendServices.OpenStorePage(Engine, GameKeys.Link1Package);
                break;
            case "Link2":
                FrontendServices.OpenStorePage(Engine, GameKeys.Link2Package);
                break;
            case "Link3":
                FrontendServices.OpenStorePage(Engine, GameKeys.Link3Package);
                break;
        }

        // every event clicks, "play" too: the scene switch only happens at the start of the next frame
        audio_source?.PlayOneShot(main_menu_clip, 1f);
    }

    /// <summary>Shows panel <paramref name="val"/> alone; a value outside the list hides them all.</summary>
    public void activatingPanels(int val)
    {
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i]?.SetActive(i == val);
        }
    }

    /// <summary>Puts the chosen-mode sprite on the image of mode <paramref name="val"/> and the normal sprite on the others.</summary>
    public void controlsSelection(int val)
    {
        for (int i = 0; i < controls_images.Length; i++)
        {
            Image? img = controls_images[i];
            if (img == null)
            {
                continue;
            }

            SpriteAsset[] set = i == val ? control_selected_images : control_normal_images;
            if (i < set.Length)
            {
                img.sprite = set[i];
            }
        }
    }

    private void ChooseControl(int mode)
    {
        Options options = FrontendServices.Options(Engine);
        options.ControlMode = mode;

        // the highlight shows what the store holds, read back
        controlsSelection(options.ControlMode);
        activatingPanels(0);
    }
}
