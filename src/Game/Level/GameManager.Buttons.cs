/*
 * Turns button presses on the play screen into changes of panel, time scale, scene or setting.
 * Each button passes its name to btnEvents, whose switch does the work or hands it to the level,
 * options and ad code. Pausing means panel 1 with the time scale at 0, and the ways out that are
 * handled here set it back to 1. ClosePauseByKey sends the key press through the same "Continue"
 * case, relying on the frame number noted when the panel opened.
 */
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The play screen's panel buttons (one event name each), and Esc or Start closing the pause panel.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Set by the first "ObjectiveOk" and not cleared here, so a repeated press cannot start a
    /// second countdown and a second StartLevel.
    /// </summary>
    private bool _startAsked;

    private long _pauseShownFrame = -1;

    public void btnEvents(string name)
    {
        switch (name)
        {
            case "Pause":
                activatePanel(1);
                Time.TimeScale = 0f;
                // Noted so that the key press which opened the panel is not read again in the same
                // frame as a request to close it.
                NotePauseShown();
                break;
            case "Continue":
                activatePanel(0);
                Time.TimeScale = 1f;
                break;
            case "ResetVehicle":
                ResetFromPause();
                break;
            case "Restart":
                Time.TimeScale = 1f;
                Engine.Scenes.ReloadCurrent();
                break;
            case "Home":
                Time.TimeScale = 1f;
                Engine.Scenes.LoadScene(1);
                break;
            case "Levels":
                Time.TimeScale = 1f;
                Engine.Scenes.LoadScene(2);
                break;
            case "moreapps":
                FrontendServices.OpenUrl(Engine, FrontendServices.Ads(Engine)?.MoreAppsUrl);
                break;
            case "RateUs":
                FrontendServices.OpenUrl(Engine, FrontendServices.Ads(Engine)?.RateUsUrl);
                break;
            case "buttons":
                // The number also picks the steering group to show: 0 buttons, 1 wheel, 2 tilt.
                SetControlMode(0);
                break;
            case "Next":
                // With 15 levels the last index is 14: 14 + 1 >= 15 leaves for level selection,
                // while 13 moves on to 14.
                if (LevelSelection.current_level + 1 >= lvl_info.Length)
                {
                    // after the last level there is no next one: back to level selection
                    Time.TimeScale = 1f;
                    Engine.Scenes.LoadScene(2);
                }
                else
                {
                    LevelSelection.current_level++;
                    Engine.Scenes.ReloadCurrent();
                }

                break;
            case "steering":
                SetControlMode(1);
                break;
            case "tilt":
                SetControlMode(2);
                break;
            case "TiltSensitivityRight":
                FrontendServices.Options(Engine).StepSensitivity(1);
                break;
            case "TiltSensivityLeft":
                FrontendServices.Options(Engine).StepSensitivity(-1);
                break;
            case "ObjectiveOk":
                if (!_startAsked)
                {
                    _startAsked = true;
                    // The fade comes before StartCountdown, whose loop runs only while the fade
                    // object is active.
                    doFade(true);
                    activatePanel(0);
                    ShowFirstActor();
                    // Both routines get the same 3 seconds, so the captions run out as StartLevel
                    // hands over control; change them together.
                    StartRoutine(WaitForSatartLevel(3f));
                    StartRoutine(StartCountdown(3f));
                }

                break;
            case "RewardedVideo":
                AdMediation? ads = FrontendServices.Ads(Engine);
                if (ads != null && ads.IsRewardedVideoAvailable(0))
                {
                    ads.ShowRewardedVideo(0);
                }
                else
                {
                    // Reached both without an ad service and when no video is ready.
                    activatePanel(9);
                }

                break;
            case "Cross":
                DeclineOffer();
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

        game_play_sound?.BtnEvent();
    }

    private void NotePauseShown() => _pauseShownFrame = Time.FrameCount;

    private SettingsMenu? _settingsMenu;

    /// <summary>Esc or the pad's Start closes the pause panel as "Continue" does (not on the frame that opened it).</summary>
    private void ClosePauseByKey()
    {
        // If Esc opens the panel in frame 500, the check fails in 500 and can pass from 501.
        if (PausePanel >= panels.Length || panels[PausePanel] is not { ActiveSelf: true } || Time.FrameCount == _pauseShownFrame)
        {
            return;
        }

        // the settings menu over the panel takes the Esc itself
        _settingsMenu ??= Engine.Scene.FindComponent<SettingsMenu>();
        InputState input = Input;
        if ((input.KeyPressed(Key.Escape) || input.ButtonPressed(PadButton.Start)) && _settingsMenu is not { Covers: true })
        {
            btnEvents("Continue");
        }
    }
}
