/*
 * Drives the shipped main menu through FrontendRig, which supplies the engine, an in-memory view
 * of the settings, a click counter and a record of opened addresses. Tests load scene 1 and step
 * one frame before they look at anything, so the menu's start code has run. From there they either
 * tap buttons by scene path, which covers the wiring of the scene, or call btnEvents with an event
 * name, which also reaches names that have no button. Settings that the start code must see are
 * written before the first Load.
 */
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Frontend;

/// <summary>The main menu scene as shipped: first-start control mode, the highlight, panels, links and the click on every event.</summary>
[Collection("LevelStatics")]
public class MainMenuTests
{
    /// <summary>
    /// Indexed by control mode: 0 buttons, 1 steering, 2 tilt. The same index picks the entry in
    /// the menu's selected and normal image arrays, so the order here must match both.
    /// </summary>
    private static readonly string[] Cards = { "ButtonsMode", "SteeringMode", "TiltMode" };

    [Theory]
    [InlineData(null, null, 1, 1)] // fresh install: the steering wheel
    [InlineData(1, 0, 0, 0)]       // the first start is over: buttons stay
    [InlineData(1, null, 0, 0)]
    [InlineData(1, 2, 2, 2)]
    [InlineData(1, 7, 7, -1)]      // a mode nobody knows: no card is highlighted
    public void Start_sets_up_the_control_mode_once(int? vorlek, int? steer, int steerAfter, int highlighted)
    {
        using var rig = new FrontendRig();
        // Null leaves the key unwritten, which differs from storing 0: with Vorlek absent the
        // start stores Steer 1, while with Vorlek 1 and Steer absent the read falls back to 0 and
        // the first card is lit.
        if (vorlek is int v)
        {
            rig.Settings.SetInt(GameKeys.Vorlek, v);
        }

        if (steer is int s)
        {
            rig.Settings.SetInt(GameKeys.Steer, s);
        }

        rig.Load(1);
        rig.Frame();
        Assert.Equal(steerAfter, rig.Settings.GetInt(GameKeys.Steer, 0));
        // The fallback of -1 cannot pass for the expected 1, so this holds only if the start
        // really stored the key or kept the 1 already there.
        Assert.Equal(1, rig.Settings.GetInt(GameKeys.Vorlek, -1));
        AssertHighlight(rig, highlighted);
        Assert.True(rig.Find("MainMenu/MainPanel").ActiveSelf);
        Assert.False(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.False(rig.Find("MainMenu/ExitPanel").ActiveSelf);
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }

    [Theory]
    [InlineData("buttons", 0)]
    [InlineData("steering", 1)]
    [InlineData("tilt", 2)]
    public void A_control_card_stores_the_mode_highlights_it_and_closes_the_settings(string card, int mode)
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        rig.Tap("MainMenu/MainPanel/Settings");
        Assert.True(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        // Taken after the settings were opened, so that tap's own click is left out and the card
        // must add exactly one.
        int clicks = rig.Clicks;

        rig.Tap("MainMenu/SettingsPanel/Window/" + Cards[mode] + "/Choose");
        Assert.Equal(mode, rig.Settings.GetInt(GameKeys.Steer, -1));
        AssertHighlight(rig, mode);
        Assert.True(rig.Find("MainMenu/MainPanel").ActiveSelf);
        Assert.False(rig.Find("MainMenu/SettingsPanel").ActiveSelf);
        Assert.Equal(clicks + 1, rig.Clicks);
        // The card parameter only labels the case in the test output; the discard marks it as
        // used.
        _ = card;
    }

    [Theory]
    [InlineData("feedback", 0)]
    [InlineData("RateUs", 0)]
    [InlineData("", 0)]
    [InlineData("settings", 1)]
    [InlineData("exit", 2)]
    [InlineData("no", 0)]
    [InlineData("settingscross", 0)]
    public void Events_switch_panels_and_always_click(string name, int panelAfter)
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        MainMenu menu = rig.Engine.Scene.FindComponent<MainMenu>()!;
        // Remembered so that the test can show that an event about panels or links leaves the
        // control mode alone.
        int steer = rig.Settings.GetInt(GameKeys.Steer, -1);
        menu.btnEvents(name);
        Assert.Equal(1, rig.Clicks);
        // Panel order is main 0, settings 1, exit 2. Comparing each index with panelAfter demands
        // that one panel is shown and the others hidden: for "exit", the flags must read false,
        // false, true.
        for (int i = 0; i < menu.panels.Length; i++)
        {
            Assert.Equal(i == panelAfter, menu.panels[i].ActiveSelf);
        }

        Assert.Equal(steer, rig.Settings.GetInt(GameKeys.Steer, -1));
        Assert.Empty(rig.Urls.Opened);
        Assert.False(rig.Engine.QuitRequested);
    }

    [Fact]
    public void Exit_then_no_returns_to_the_main_panel_and_exit_then_yes_quits()
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        rig.Tap("MainMenu/MainPanel/Exit");
        rig.Tap("MainMenu/ExitPanel/Window/No");
        Assert.True(rig.Find("MainMenu/MainPanel").ActiveSelf);
        Assert.False(rig.Engine.QuitRequested);

        rig.Tap("MainMenu/MainPanel/Exit");
        rig.Tap("MainMenu/ExitPanel/Window/Yes");
        Assert.True(rig.Engine.QuitRequested);
        // Exit, No, Exit, Yes: four taps, one click each, the quitting one included.
        Assert.Equal(4, rig.Clicks);
    }

    [Theory]
    [InlineData("moreapps", true, "https://example.org/more", "https://example.org/more")]
    [InlineData("rateus", true, "https://example.org/rate", "https://example.org/rate")]
    [InlineData("moreapps", true, null, null)]
    [InlineData("rateus", true, null, null)]
    [InlineData("moreapps", false, "https://example.org/more", null)]
    [InlineData("rateus", false, "https://example.org/rate", null)]
    [InlineData("moreapps", true, "file:///etc/passwd", null)] // the opener takes web addresses only
    public void Outside_links_open_only_what_the_ad_service_supplies(string name, bool adsPresent, string? url, string? opened)
    {
        // The address goes into the store before the rig is built on it, so it is there from the
        // first frame. A null url leaves the key absent.
        var store = SettingsStore.InMemory();
        if (url != null)
        {
            store.SetString(name == "moreapps" ? AdMediation.MoreAppsUrlKey : AdMediation.RateUsUrlKey, url);
        }

        using var rig = new FrontendRig(store, adsPresent);
        rig.Load(1);
        rig.Frame();
        rig.Engine.Scene.FindComponent<MainMenu>()!.btnEvents(name);
        if (opened == null)
        {
            Assert.Empty(rig.Urls.Opened);
        }
        else
        {
            Assert.Equal(new[] { opened }, rig.Urls.Opened);
        }

        // The click is due even when nothing opens.
        Assert.Equal(1, rig.Clicks);
    }

    [Theory]
    [InlineData("Link1", "https://store.example/details?id=", null, "https://store.example/details?id=com.depotshift.harbourcrane")]
    [InlineData("Link3", "https://store.example/details?id=", "com.other.title", "https://store.example/details?id=com.other.title")]
    [InlineData("Link2", "", null, null)]                                       // no store address configured
    [InlineData("Link2", "https://store.example/details?id=", "../../x y", null)] // not a package id
    public void Outside_titles_open_their_store_page(string name, string storeBase, string? package, string? opened)
    {
        var store = SettingsStore.InMemory();
        store.SetString(AppInfo.StorePageUrlKey, storeBase);
        if (package != null)
        {
            // The last arm takes any name other than Link1 and Link2, so a case for a further
            // title needs its own arm. With a null package nothing is written and the key's
            // default counts, as in the Link1 case, which still ends in a package id.
            store.SetString(name switch { "Link1" => GameKeys.Link1Package, "Link2" => GameKeys.Link2Package, _ => GameKeys.Link3Package }, package);
        }

        using var rig = new FrontendRig(store);
        rig.Load(1);
        rig.Frame();
        rig.Engine.Scene.FindComponent<MainMenu>()!.btnEvents(name);
        // The page address is the store base with the package id appended; a missing base or a
        // malformed id must leave the list empty.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, rig.Urls.Opened);
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void Play_clicks_then_level_selection_replaces_the_menu()
    {
        using var rig = new FrontendRig();
        rig.Load(1);
        rig.Frame();
        rig.PressKey(DepotShift.Platform.Input.Key.Enter);
        Assert.Equal(1, rig.Clicks);
        // The click is heard on the key press, but the scene change is checked only after one more
        // frame.
        rig.Frame();
        Assert.Equal(2, rig.SceneIndex);
    }

    private static void AssertHighlight(FrontendRig rig, int mode)
    {
        MainMenu menu = rig.Engine.Scene.FindComponent<MainMenu>()!;
        Assert.Equal(3, menu.controls_images.Length);
        // A mode that equals no index, such as -1, expects the normal image on all three cards.
        for (int i = 0; i < Cards.Length; i++)
        {
            Image card = rig.Find("MainMenu/SettingsPanel/Window/" + Cards[i]).GetComponent<Image>()!;
            Assert.Same(i == mode ? menu.control_selected_images[i] : menu.control_normal_images[i], card.sprite);
        }

        // If both arrays held the same image, the comparisons above would pass whichever card was
        // lit.
        Assert.NotSame(menu.control_selected_images[0], menu.control_normal_images[0]);
    }
}
