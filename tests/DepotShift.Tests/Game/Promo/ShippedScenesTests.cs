/*
 * Plays the shipped scenes from end to end through FrontendRig and checks what a player's actions
 * leave behind. The tests load scenes by number: 0 asks for consent, 1 is the menu, 2 the level
 * selection and 4 the level itself. Most go through AnswerConsent, start a level, bring it to an
 * end and compare the analytics file, read by Lines, with the expected events. The last one serves
 * a zip from PackServer and follows its picture to two promotion buttons. Level choice, game
 * manager and downloader are static state, so the class belongs to a test collection whose classes
 * do not run in parallel.
 */
using System.Text.Json;
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.Promo;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Services;
using DepotShift.Tests.Game.Frontend;
using SkiaSharp;
using static DepotShift.Tests.Game.Promo.Packs;
using Answer = DepotShift.Tests.Game.Promo.PackServer.Answer;

namespace DepotShift.Tests.Game.Promo;

/// <summary>
/// The shipped scenes: the consent answer decides what analytics.jsonl holds through a whole level, the end panels
/// report the level's end, and the menu shows a pack picture fetched from a local server.
/// </summary>
[Collection("LevelStatics")]
public sealed class ShippedScenesTests
{
    /// <summary>
    /// Reads the analytics file in order, one JSON object per line. A missing file gives an empty
    /// list, so "nothing was sent" looks the same whether or not the file was created. Only
    /// progression events carry a status and score; others come back as (name, null, 0).
    /// </summary>
    private static List<(string Event, string? Status, int Score)> Lines(string dataPath)
    {
        string path = Path.Combine(dataPath, Analytics.FileName);
        var lines = new List<(string, string?, int)>();
        if (!File.Exists(path))
        {
            return lines;
        }

        foreach (string l in File.ReadAllLines(path))
        {
            using JsonDocument d = JsonDocument.Parse(l);
            JsonElement r = d.RootElement;
            string ev = r.GetProperty("event").GetString()!;
            lines.Add(ev == "progression"
                ? (ev, r.GetProperty("status").GetString(), r.GetProperty("score").GetInt32())
                : (ev, null, 0));
            if (ev == "progression")
            {
                // Checked here so that each test reading progression events also covers the name
                // they are sent under.
                Assert.Equal("Level:", r.GetProperty("name").GetString());
            }
        }

        return lines;
    }

    /// <summary>Answers the consent question in scene 0 and waits for the menu.</summary>
    private static void AnswerConsent(FrontendRig rig, string answer)
    {
        rig.Load(0);
        rig.Frame();
        rig.Tap("ConsentScreen/ConsentDialog/Window/" + answer);
        // Taken before the menu loads, so that the check below can tell the surviving downloader
        // from the menu's own copy.
        CPPluginInitializer first = CPPluginInitializer.Live!;
        rig.UntilScene(1);
        rig.Frame();

        // the first scene's downloader stayed; the menu's copy removed itself
        Assert.Same(first, CPPluginInitializer.Live);
        Assert.Single(rig.Engine.Scene.RootList, r => r.Name == "CP Plugin");
    }

    private static void StartLevel(FrontendRig rig, int level)
    {
        // The level number is static and must be set before scene 4 loads, as the level starts
        // from it.
        LevelSelection.current_level = level;
        rig.Load(4);
        rig.Frame();
        rig.Tap("HUD/Panel7_Objectives/Window/Ok");
        // Play does not begin right after the objectives are confirmed; the play panel is expected
        // within 3.5 seconds of game time.
        rig.Seconds(3.5f);
        Assert.True(rig.Find("HUD/Panel0_Play").ActiveSelf, rig.LogText);
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void A_level_run_out_of_time_sends_fail_only_from_the_failed_panel_and_only_with_consent(string answer, bool consent)
    {
        // Declared before the rig and therefore disposed after it, so the folder outlives
        // everything that writes to it.
        using var dir = new Platform.Services.TempDir();
        var store = SettingsStore.InMemory();
        store.SetInt(AdMediation.VideoUnavailableKey, 1);
        using var rig = new FrontendRig(store, dataPath: dir.Path);
        AnswerConsent(rig, answer);
        StartLevel(rig, 2);

        // Cuts the level to two seconds; four seconds of frames then carry it past its end.
        GameManager.instance!.currentLevel.level_time = 2f;
        rig.Seconds(4f);
        Assert.True(rig.Find("HUD/Panel5_VideoOffer").ActiveSelf, rig.LogText);
        // A snapshot while the video offer is still open: the level has run out, yet no Fail may
        // have been sent. Declining the offer opens the failed panel, and the later list must be
        // this one plus a single Fail. The score field holds the level number, here 2.
        var atOffer = Lines(dir.Path);
        rig.Tap("HUD/Panel5_VideoOffer/Window/Cross");
        Assert.True(rig.Find("HUD/Panel2_Failed").ActiveSelf);

        var lines = Lines(dir.Path);
        if (consent)
        {
            Assert.Equal(new[] { ("initialize", (string?)null, 0), ("progression", "Start", 2) }, atOffer);
            Assert.Equal(atOffer.Append(("progression", "Fail", 2)), lines);
        }
        else
        {
            Assert.Empty(lines);
            Assert.False(rig.Services.Analytics.Consent);
            Assert.False(rig.Ads.Consent);
        }
    }

    /// <summary>
    /// Levels 1 and 11 finish on different panels, and each panel has to send the event itself.
    /// </summary>
    [Theory]
    [InlineData(1, "Panel3_Complete")]
    [InlineData(11, "Panel8_CompleteHigh")]
    public void A_completed_level_sends_complete_from_its_end_panel(int level, string panel)
    {
        using var dir = new Platform.Services.TempDir();
        using var rig = new FrontendRig(dataPath: dir.Path);
        rig.Settings.SetInt(GameKeys.Levels, level);
        AnswerConsent(rig, "Yes");
        StartLevel(rig, level);

        GameManager.instance!.GameComplete(); // the task sequencer's call after the last task
        rig.Frame();
        Assert.True(rig.Find("HUD/" + panel).ActiveSelf);

        // The whole list is compared, so a repeated Complete or a stray Fail would break the test
        // too.
        Assert.Equal(
            new[] { ("initialize", (string?)null, 0), ("progression", "Start", level), ("progression", "Complete", level) },
            Lines(dir.Path));
    }

    [Fact]
    public void The_autopilot_plays_a_level_to_its_end_and_the_complete_event_is_in_the_file()
    {
        using var dir = new Platform.Services.TempDir();
        using var rig = new FrontendRig(dataPath: dir.Path);
        rig.Settings.SetInt(GameKeys.Levels, 1);
        AnswerConsent(rig, "Yes");
        LevelSelection.current_level = 1;
        rig.Load(4);
        IFrameDriver pilot = GameBootstrap.CreateAutopilot(rig.Engine, null)!;
        SceneObject complete = rig.Find("HUD/Panel3_Complete");
        int frame = 0;
        // The cap of 36,000 frames turns an autopilot that gets stuck into a failed assertion with
        // the log, not an endless loop.
        for (; frame < 60 * 600 && !complete.ActiveSelf; frame++)
        {
            // The order matters: the input frame is opened, the pilot adds its input, and only
            // then does the engine step and let the game react to it.
            rig.Engine.Input.BeginFrame();
            pilot.BeforeFrame(rig.Engine);
            rig.Engine.Input.ReleaseUnseenPointers();
            rig.Engine.Step(FrontendRig.Dt);
        }

        Assert.True(complete.ActiveSelf, rig.LogText);
        Assert.True(frame > 60 * 20, "finished after " + frame + " frames"); // a real drive, not a shortcut
        Assert.Contains(("progression", "Complete", 1), Lines(dir.Path));
    }

    [Fact]
    public void The_menu_shows_a_pack_picture_fetched_from_a_local_server_on_its_promotion_button()
    {
        using var server = new PackServer();
        // The picture's file name without its extension becomes the app id in the store link
        // checked below. The text file is there to show that other entries are not unpacked.
        // Unequal sides, 64 by 32, would reveal swapped dimensions.
        server.Serve("/com.depotshift.game.zip", Answer.Ok(Zip(Entry("com.depotshift.citybus.png", Png(64, 32, SKColors.Orange)), Entry("notes.txt", new byte[] { 1 }))));
        using var dir = new Platform.Services.TempDir();
        var store = SettingsStore.InMemory();
        store.SetString(AppInfo.PackBaseUrlKey, server.BaseUrl);
        store.SetString(AppInfo.StorePageUrlKey, "https://store.example/details?id=");
        using var rig = new FrontendRig(store, dataPath: dir.Path);
        rig.Load(1);
        SceneObject button = rig.Find("MainMenu/PromoButton");
        // The download runs in real time, not game time, so the wait is bounded by the wall clock;
        // the short sleep leaves the network and the decoder time to work.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!button.ActiveSelf && wall.Elapsed.TotalSeconds < 120)
        {
            rig.Frame();
            Thread.Sleep(2);
        }

        Assert.True(button.ActiveSelf, rig.LogText);
        var picture = rig.Find("MainMenu/PromoButton/Picture").GetComponent<DepotShift.Platform.UI.RawImage>()!;
        Assert.Equal((64, 32), (picture.texture!.Width, picture.texture.Height));
        Assert.True(File.Exists(Path.Combine(dir.Path, "CP Plugin", "com.depotshift.citybus.png")));
        Assert.False(File.Exists(Path.Combine(dir.Path, "CP Plugin", "notes.txt")));

        rig.Tap(button);
        // Single also proves that one tap opens one page: the store address followed by the app
        // id.
        Assert.Equal("https://store.example/details?id=com.depotshift.citybus", Assert.Single(rig.Urls.Opened));

        // level selection takes the same pack from the downloader that stayed
        rig.Engine.Scenes.LoadNow(2);
        SceneObject second = rig.Find("LevelSelection/PromoButton");
        rig.Seconds(1f);
        // the picture is decoded off the main thread: under a loaded machine it may take longer than a second of frames
        wall.Restart();
        while (!second.ActiveSelf && wall.Elapsed.TotalSeconds < 120)
        {
            rig.Frame();
            Thread.Sleep(2);
        }

        Assert.True(second.ActiveSelf, rig.LogText);
        Assert.Same(CPPluginInitializer.Live, CPPluginInitializer.instance);
        // One request for both scenes shows that the level selection reused the unpacked pack and
        // did not download it again.
        Assert.Equal(1, server.Requests);
        // Skipping notes.txt must not be logged as an error either.
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }
}
