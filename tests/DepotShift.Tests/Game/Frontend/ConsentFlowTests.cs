/*
 * Runs the consent scene with different stored answers and taps, and checks the dialog, the saved
 * keys, the consent flag, the services and the moment the menu load begins. Each test fills the
 * settings store before loading scene 0, answers through the UI or by calling the manager, then
 * steps time past the hand-over. A stored 1 skips the question, while a missing answer or a stored
 * 0 brings it up and holds the scene until the player replies.
 */
using System.Text.Json;
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The first scene: the consent question, its stored answer, the service start-up and the timed hand-over to the menu.</summary>
[Collection("LevelStatics")]
public class ConsentFlowTests
{
    /// <summary>
    /// The menu load is due 6 seconds after a tap, or 7 seconds after the start when consent is
    /// already stored. A -1 for the terms key means it was never written, because no question was
    /// asked.
    /// </summary>
    public static TheoryData<int?, string?, float, int, int, bool> Starts => new()
    {
        // stored consent, answer tapped at 0.5 s, seconds from scene start until the menu starts loading, keys after, flag
        { null, "Yes", 0.5f + 6f, 1, 1, true },
        { null, "No", 0.5f + 6f, 0, 1, false },
        { 0, "Yes", 0.5f + 6f, 1, 1, true },
        { 1, null, 7f, 1, -1, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_menu_starts_loading_on_time(int? stored, string? answer, float loadAt, int consentAfter, int termsAfter, bool flag)
    {
        using var rig = new FrontendRig();
        if (stored is int s)
        {
            rig.Settings.SetInt(GameKeys.UserConsent, s);
        }

        rig.Load(0);
        rig.Frame();
        SceneObject dialog = rig.Find("ConsentScreen/ConsentDialog");
        Assert.Equal(stored is not (null or 0) ? false : true, dialog.ActiveSelf);
        if (answer != null)
        {
            // One frame has already run, so this brings the clock to 0.5 seconds.
            rig.Seconds(0.5f - FrontendRig.Dt);
            rig.Tap("ConsentScreen/ConsentDialog/Window/" + answer);
            Assert.False(dialog.ActiveSelf);
        }

        float now = answer != null ? 0.5f + (2 * FrontendRig.Dt) : 0f;
        // Checks about 0.1 seconds either side of the due time. With stored consent that is 7 - 0
        // - 0.1 = 6.9 seconds with no load yet, then 0.2 more, by which time it must have begun.
        rig.Seconds(loadAt - now - 0.1f);
        Assert.Equal(0, rig.SceneIndex);
        Assert.False(rig.Engine.Scenes.IsLoadingAsync);
        rig.Seconds(0.2f);
        // A quick load may already have finished within the 0.2 seconds, so being in scene 1
        // counts as well.
        Assert.True(rig.Engine.Scenes.IsLoadingAsync || rig.SceneIndex == 1, "the menu load has not started");
        rig.UntilScene(1);

        Assert.Equal(consentAfter, rig.Settings.GetInt(GameKeys.UserConsent, -1));
        Assert.Equal(termsAfter, rig.Settings.GetInt(GameKeys.TermsShown, -1));
        Assert.Equal(flag, MediationSettings.userConsent);
        Assert.True(rig.Services.Analytics.IsInitialized);
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }

    [Fact]
    public void After_a_no_the_next_start_asks_again_and_waits()
    {
        // Both rigs share this store, which stands for the settings kept between two starts.
        // Disposing the first rig resets the static consent flag, so only the store carries the
        // answer over.
        var store = SettingsStore.InMemory();
        using (var first = new FrontendRig(store))
        {
            first.Load(0);
            first.Frame();
            first.Tap("ConsentScreen/ConsentDialog/Window/No");
        }

        using var next = new FrontendRig(store);
        next.Load(0);
        next.Frame();
        Assert.True(next.Find("ConsentScreen/ConsentDialog").ActiveSelf);
        // Longer than both the 6 and the 7 second delay, so a timer running without an answer
        // would show up.
        next.Seconds(10f);
        Assert.Equal(0, next.SceneIndex);
        Assert.False(next.Engine.Scenes.IsLoadingAsync);
        Assert.False(MediationSettings.userConsent);
    }

    public static TheoryData<int?, string?, bool, string> Answers => new()
    {
        // stored answer, answer tapped, consent the services hold at the end, what analytics.jsonl holds
        { null, null, false, "" },
        { null, "Yes", true, "initialize" },
        { null, "No", false, "" },
        { 0, "Yes", true, "initialize" },
        { 0, null, false, "" },
        { 1, null, true, "initialize" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_services_hold_the_players_answer(int? stored, string? answer, bool consent, string logged)
    {
        // Each case gets its own data folder, so events from another case cannot end up in its
        // log.
        using var dir = new Platform.Services.TempDir();
        var store = SettingsStore.InMemory();
        if (stored is int s)
        {
            store.SetInt(GameKeys.UserConsent, s);
        }

        using var rig = new FrontendRig(store, dataPath: dir.Path);
        rig.Load(0);
        rig.Frame();
        Assert.True(rig.Ads.IsInitialized);
        Assert.Equal(stored == 1, rig.Ads.Consent); // nothing granted before an answer
        if (answer != null)
        {
            rig.Tap("ConsentScreen/ConsentDialog/Window/" + answer);
        }

        rig.Seconds(8f); // past the hand-over, where analytics starts
        Assert.Equal(consent, rig.Ads.Consent);
        Assert.Equal(consent, rig.Services.Analytics.Consent);
        // With no answer and no stored consent the hand-over never comes, so analytics is not
        // expected to have started.
        if (answer != null || stored == 1)
        {
            Assert.True(rig.Services.Analytics.IsInitialized);
        }

        // a level start and end now reach the file only with consent
        rig.Services.Analytics.ProgressionEvent(ProgressionStatus.Start, "Level:", 0);
        string path = Path.Combine(dir.Path, Analytics.FileName);
        // A missing file counts as no events, which is the expected result without consent.
        string[] lines = File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        // With consent the file must hold exactly "initialize progression", in that order; without
        // it the progression event must leave no trace either.
        string expected = logged.Length == 0 ? "" : logged + " progression";
        Assert.Equal(expected, string.Join(" ", lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Answering_outside_the_first_scene_stores_the_answer_and_changes_no_scene(bool yes, int stored)
    {
        using var rig = new FrontendRig();
        // NewObject puts the dialog in a code-built scene with build index -1, so the manager does
        // not find itself in scene 0.
        SceneObject dialog = rig.NewObject("ConsentDialog");
        UserConsentManager consent = dialog.AddComponent<UserConsentManager>();
        Scene scene = rig.Engine.Scene;
        rig.Frame();
        Assert.True(dialog.ActiveSelf);

        if (yes)
        {
            consent.OnClickYes();
        }
        else
        {
            consent.OnClickNo();
        }

        rig.Seconds(10f);
        Assert.Same(scene, rig.Engine.Scene);
        Assert.False(rig.Engine.Scenes.IsLoadingAsync);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(stored, rig.Settings.GetInt(GameKeys.UserConsent, -1));
        Assert.Equal(1, rig.Settings.GetInt(GameKeys.TermsShown, -1));
        Assert.Equal(yes, MediationSettings.userConsent);
        // Analytics starts with the hand-over, which does not happen here, even after a yes.
        Assert.False(rig.Services.Analytics.IsInitialized);
    }
}
