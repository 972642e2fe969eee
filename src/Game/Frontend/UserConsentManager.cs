using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The advertising-consent dialog of the first scene. A player who said yes before waits 2 s and then 5 s before the
/// main menu starts loading; a player answering now waits 1 s and then 5 s. "No" is stored as 0, so the question comes
/// back at the next start. Outside the first scene an answer is stored and the dialog hides, and no scene changes.
/// Sits on the dialog object; the hand-over runs on timers, which keep firing while the dialog is hidden.
/// The services hold the player's answer: the ad service and analytics start without consent, get it only from a
/// "Yes" (now or stored), and lose it again on a "No".
/// </summary>
public sealed class UserConsentManager : Behaviour
{
    protected override void OnStart()
    {
        if (Engine.Scenes.ActiveBuildIndex == 0)
        {
            if (FrontendServices.Progress(Engine).UserConsent == 0)
            {
                MediationSettings.userConsent = false;
            }
            else
            {
                Object.SetActive(false);
                MediationSettings.userConsent = true;
                Log.Info("userConsent: " + (MediationSettings.userConsent ? "True" : "False"));
                CallLater(nameof(LoadNextScene), 2f);
            }
        }

        // the services start on the stored answer: no consent until the player has said yes
        TellServices(FrontendServices.Progress(Engine).UserConsent == 1);
    }

    public void OnClickYes() => Answer(true);

    public void OnClickNo() => Answer(false);

    public void LoadNextScene()
    {
        CallLater(nameof(Loading), 5f);
        Engine.GetService<Analytics>()?.Initialize();
    }

    public void Loading()
    {
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveBuildIndex + 1);
    }

    private void Answer(bool yes)
    {
        Progress progress = FrontendServices.Progress(Engine);
        progress.UserConsent = yes ? 1 : 0;
        progress.TermsShown = true;
        MediationSettings.userConsent = yes;
        Log.Info("userConsent: " + (yes ? "True" : "False"));
        TellServices(yes);
        Object.SetActive(false);
        if (Engine.Scenes.ActiveBuildIndex == 0)
        {
            CallLater(nameof(LoadNextScene), 1f);
        }
    }

    private void TellServices(bool consent)
    {
        FrontendServices.Ads(Engine)?.Initialize(consent);
        Engine.GetService<Analytics>()?.SetConsent(consent);
    }
}
