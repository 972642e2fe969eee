/*
 * Tests the promotion display from picture files on disk to the store page a click opens, along
 * with the hyperlink, rotating icon and more-apps components. DisplayRig builds the screen the
 * display lives in, and WithPack fills the pack folder beforehand so that no server is needed; the
 * tests about arriving or refreshed packs use a PackServer instead. Loading takes several frames,
 * so tests step the engine with Until until the button or the display is ready. The test pictures
 * differ in size, which lets a test tell from the texture which file was loaded.
 */
using System.Numerics;
using DepotShift.Game;
using DepotShift.Game.Promo;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using SkiaSharp;
using static DepotShift.Tests.Game.Promo.Packs;
using Answer = DepotShift.Tests.Game.Promo.PackServer.Answer;

namespace DepotShift.Tests.Game.Promo;

/// <summary>A screen with the promotion display as the scenes build it: canvas, promotion button with its picture, a more-apps button, the screen's controller.</summary>
internal static class DisplayRig
{
    /// <summary>
    /// Needs only a rig: a downloader may be started before or after this call, and tests do both.
    /// Pass controller: false to leave out the component that places the button and shows it after
    /// a delay.
    /// </summary>
    public static Screen Build(PromoRig rig, bool controller = true, bool active = true)
    {
        SceneObject canvas = rig.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject screen = rig.Engine.CreateObject("Screen", canvas);
        // The screen stays inactive while it is put together, so nothing on it starts with half
        // its references set.
        screen.SetActive(false);
        screen.AddComponent<RectTransform>();

        SceneObject place = rig.Engine.CreateObject("PromoPlace", screen);
        RectTransform placeRect = place.AddComponent<RectTransform>();
        // Anchors and pivot at (1, 0) are the bottom right corner, unlike the button's own, so a
        // test can see that the controller has moved the button.
        placeRect.anchorMin = placeRect.anchorMax = new Vector2(1f, 0f);
        placeRect.pivot = new Vector2(1f, 0f);
        placeRect.anchoredPosition = new Vector2(-40f, 40f);

        SceneObject button = rig.Engine.CreateObject("PromoButton", screen);
        button.AddComponent<RectTransform>().sizeDelta = new Vector2(180f, 180f);
        Button b = button.AddComponent<Button>();
        SceneObject picture = rig.Engine.CreateObject("Picture", button);
        picture.AddComponent<RectTransform>();
        RawImage image = picture.AddComponent<RawImage>();
        SceneObject more = rig.Engine.CreateObject("MoreApps", screen);
        more.AddComponent<RectTransform>();
        more.AddComponent<Button>();

        SceneObject holder = rig.Engine.CreateObject("CP Display", screen);
        // The holder is off until adImage and moreAppsBtn are assigned, since the display would
        // otherwise be enabled without them.
        holder.SetActive(false);
        CPPlugin display = holder.AddComponent<CPPlugin>();
        display.adImage = image;
        display.moreAppsBtn = more;
        // Wired by hand, because the display is on another object than the button that opens its
        // link.
        b.onClick.AddListener(display.OpenURL);
        holder.SetActive(true);

        CrossPromotionController? c = null;
        if (controller)
        {
            c = screen.AddComponent<CrossPromotionController>();
            c.adButtonRectTransform = placeRect;
        }

        // With active true this is the first activation, at which the display and controller come
        // to life; their listing and timing begin here.
        screen.SetActive(active);
        return new Screen(screen, display, button, image, more, c, placeRect);
    }

    public sealed record Screen(SceneObject Root, CPPlugin Display, SceneObject Button, RawImage Image, SceneObject MoreApps, CrossPromotionController? Controller, RectTransform Place);
}

/// <summary>The promotion display and the small link components.</summary>
[Collection("LevelStatics")]
public sealed class DisplayTests
{
    /// <summary>
    /// The sizes 8x4, 6x6 and 5x5 are all different, so width and height alone identify the picture
    /// on show.
    /// </summary>
    private static readonly byte[] Red = Png(8, 4, SKColors.Red);
    private static readonly byte[] Blue = Jpg(6, 6, SKColors.Blue);
    private static readonly byte[] Green = Png(5, 5, SKColors.Green);

    /// <summary>A rig whose pack folder already holds the given files (no pack address, so nothing is fetched).</summary>
    private static PromoRig WithPack(bool loadInSequence = false, params (string Name, byte[] Data)[] files)
    {
        // With no address the downloader cannot fetch anything, so the files written here are the
        // whole pack that the display sees.
        var rig = new PromoRig(packBaseUrl: null);
        Directory.CreateDirectory(rig.PackPath);
        // The archive itself must be there as well as the images. Its content need not match them:
        // the display lists the loose files, as the tests with other names show.
        File.WriteAllBytes(Path.Combine(rig.PackPath, "com.depotshift.game.zip"), Zip(Entry("com.x.y.png", Red)));
        foreach (var (name, data) in files)
        {
            File.WriteAllBytes(Path.Combine(rig.PackPath, name), data);
        }

        // Started last, once the files are in place, so that it finds a complete pack.
        rig.StartDownloader(loadInSequence: loadInSequence);
        return rig;
    }

    [Fact]
    public void Only_lower_case_top_level_images_count_and_the_button_opens_the_store_page_of_the_one_shown()
    {
        using PromoRig rig = WithPack(false, ("com.x.y.png", Red), ("com.p.q.jpg", Blue), ("notes.txt", new byte[] { 1 }), ("logo.PNG", Red));
        // A folder whose name ends in .png: it matches by name but is not a file, so it must not
        // be listed.
        Directory.CreateDirectory(Path.Combine(rig.PackPath, "sub.png"));
        var s = DisplayRig.Build(rig);
        // Frames of 1/60 s are used because the files load over several frames and the button
        // appears only after a delay.
        rig.Until(() => s.Button.ActiveSelf, maxSeconds: 5f, dt: 1f / 60f);

        // Sorted before comparing, as this test does not fix the order of listing. notes.txt and
        // logo.PNG are missing because of their extensions.
        Assert.Equal(new[] { "com.p.q.jpg", "com.x.y.png" }, s.Display.fileNames.Order(StringComparer.Ordinal));
        // The pick is random in this mode, so the expected size and address are worked out from
        // whichever file was chosen.
        string shown = s.Display.fileNames[s.Display.random];
        Assert.NotNull(s.Image.texture);
        Assert.Equal(shown == "com.x.y.png" ? (8, 4) : (6, 6), (s.Image.texture!.Width, s.Image.texture.Height));
        s.Button.GetComponent<Button>()!.Click();
        // The last four characters, ".png" or ".jpg", are cut off, so com.p.q.jpg opens the page
        // for com.p.q.
        Assert.Equal("https://store.example/details?id=" + shown[..^4], Assert.Single(rig.Urls.Opened));
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }

    /// <summary>
    /// The next index is the stored one plus 1, modulo the three pictures: 2 gives 3 % 3 = 0, 7
    /// gives 8 % 3 = 2, and -4 gives -3 % 3 = 0. A missing value counts as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)] // a fresh install starts at index 1
    [InlineData(0, 1)]
    [InlineData(2, 0)]    // wraps after the last
    [InlineData(7, 2)]    // a stored index past the end of a pack that shrank
    [InlineData(-4, 0)]
    public void Pictures_in_turn_follow_the_stored_index_modulo_the_count(int? stored, int expected)
    {
        using PromoRig rig = WithPack(true, ("com.a.a.png", Red), ("com.b.b.png", Green), ("com.c.c.jpg", Blue));
        if (stored is int v)
        {
            rig.Settings.SetInt(GameKeys.AdImageLoadSequence, v);
        }

        var s = DisplayRig.Build(rig);
        rig.Until(() => s.Display.filesLoadedAndReady, maxSeconds: 5f, dt: 1f / 60f);

        Assert.Equal(expected, s.Display.random);
        // The index shown is also written back, which is what makes the next showing move on to
        // the following picture.
        Assert.Equal(expected, rig.Settings.GetInt(GameKeys.AdImageLoadSequence, -1));
        // Compared without sorting: taking turns relies on the list being in a fixed order, here
        // by name.
        Assert.Equal(new[] { "com.a.a.png", "com.b.b.png", "com.c.c.jpg" }, s.Display.fileNames);
    }

    [Fact]
    public void Each_activation_lists_the_pictures_afresh_and_moves_on_in_turn()
    {
        using PromoRig rig = WithPack(true, ("com.a.a.png", Red), ("com.b.b.png", Green), ("com.c.c.jpg", Blue));
        var s = DisplayRig.Build(rig);
        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Does nothing on the first pass, since Build has already activated the screen; later
            // passes are true reactivations.
            s.Root.SetActive(true);
            rig.Until(() => s.Button.ActiveSelf, maxSeconds: 5f, dt: 1f / 60f);
            shown.Add(s.Display.random);
            s.Root.SetActive(false);
            // Checked before any frame runs: hiding the screen must switch the button itself off
            // at once, or it would flash up with the old picture at the next showing.
            Assert.False(s.Button.ActiveSelf);
            rig.Frame();
        }

        // Still three after four activations, so the list is cleared each time and not added to.
        Assert.Equal(3, s.Display.fileNames.Count);
        Assert.Equal(new[] { 1, 2, 0, 1 }, shown);
    }

    [Fact]
    public void A_display_shown_before_the_pack_exists_picks_it_up_when_it_arrives()
    {
        using var server = new PackServer();
        // The delayed answer leaves time for the display to be shown while there is no pack yet.
        server.Serve("/com.depotshift.game.zip", Answer.Slow(Zip(Entry("com.x.y.png", Red)), 0.5));
        using var rig = new PromoRig(server.BaseUrl);
        CPPluginInitializer d = rig.StartDownloader();
        var s = DisplayRig.Build(rig);
        rig.Frame();
        Assert.False(s.Button.ActiveSelf);
        // The display logs this and keeps waiting; the check that follows proves that it had not
        // given up.
        Assert.True(rig.Log.Contains("CP Plugin Not Initialized"));

        rig.Until(() => s.Button.ActiveSelf, maxSeconds: 20f, dt: 1f / 60f);
        Assert.True(d.downloadedSuccessfully);
        Assert.Equal(new[] { "com.x.y.png" }, s.Display.fileNames);
        Assert.Equal((8, 4), (s.Image.texture!.Width, s.Image.texture.Height));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("com.depotshift.game", false)]
    public void Without_a_live_downloader_the_button_stays_hidden_and_an_unusable_bundle_id_is_an_error(string bundle, bool error)
    {
        // No downloader is started in this test, so the display has nothing to wait for but the
        // bundle id, which it judges by itself.
        using var rig = new PromoRig(packBaseUrl: null);
        rig.Settings.SetString(AppInfo.BundleIdKey, bundle);
        var s = DisplayRig.Build(rig);
        rig.Seconds(2f);
        Assert.False(s.Button.ActiveSelf);
        Assert.True(rig.Log.Contains("CP Plugin Not Initialized"));
        // A usable id with no downloader is an ordinary wait and logs no error; an empty id logs
        // exactly one, however many frames pass.
        Assert.Equal(error ? 1 : 0, rig.Log.ErrorCount);
    }

    [Fact]
    public void A_downloader_that_comes_after_the_display_brings_its_pack_to_it()
    {
        var rig = new PromoRig(packBaseUrl: null);
        using (rig)
        {
            var s = DisplayRig.Build(rig);
            // The display is left without a downloader for a second, so it must notice one that
            // appears later, not just look once at its start.
            rig.Seconds(1f);
            Directory.CreateDirectory(rig.PackPath);
            File.WriteAllBytes(Path.Combine(rig.PackPath, "com.depotshift.game.zip"), Zip(Entry("com.x.y.png", Red)));
            File.WriteAllBytes(Path.Combine(rig.PackPath, "com.x.y.png"), Red);
            rig.StartDownloader();
            rig.Until(() => s.Button.ActiveSelf, maxSeconds: 5f, dt: 1f / 60f);
            Assert.Equal(new[] { "com.x.y.png" }, s.Display.fileNames);
        }
    }

    /// <summary>
    /// With the extension removed, the names fail as package ids for different reasons: a part
    /// starting with a digit, an empty part, and a hyphen.
    /// </summary>
    [Theory]
    [InlineData("1com.x.png")]
    [InlineData("com..x.png")]
    [InlineData("com.x-y.jpg")]
    public void A_picture_whose_name_is_not_a_package_id_opens_nothing(string name)
    {
        using PromoRig rig = WithPack(false, (name, Red));
        var s = DisplayRig.Build(rig);
        // The picture still loads and the button still appears; the name is judged when the link
        // is to be opened.
        rig.Until(() => s.Button.ActiveSelf, maxSeconds: 5f, dt: 1f / 60f);
        s.Button.GetComponent<Button>()!.Click();
        Assert.Empty(rig.Urls.Opened);
    }

    [Fact]
    public void The_screen_controller_hides_more_apps_places_the_button_and_shows_it_after_half_a_second()
    {
        using PromoRig rig = WithPack(false, ("com.x.y.png", Red));
        var s = DisplayRig.Build(rig);
        rig.Frame();
        Assert.False(s.MoreApps.ActiveSelf);
        RectTransform button = s.Button.GetComponent<RectTransform>()!;
        Assert.Equal(s.Place.pivot, button.pivot);
        Assert.Equal(s.Place.anchorMin, button.anchorMin);
        // Positions are compared on top of pivot and anchor, since equal anchors with a different
        // offset would still put the button elsewhere.
        Assert.True(Vector2.Distance(s.Place.Position, button.Position) < 0.01f);

        float waited = rig.Until(() => s.Button.ActiveSelf, maxSeconds: 5f, dt: 1f / 60f);
        // The lower bound proves the half-second delay, with a little room for frame steps; the
        // upper one leaves time for the picture to load.
        Assert.InRange(waited, 0.45f, 1.5f);
        s.Root.SetActive(false);
        Assert.False(s.Button.ActiveSelf);
    }

    [Fact]
    public void Demo_shows_the_button_only_when_a_picture_is_loaded()
    {
        using PromoRig rig = WithPack(false, ("com.x.y.png", Red));
        // Built without the controller, so its delayed showing cannot be mistaken for the work of
        // Demo.
        var s = DisplayRig.Build(rig, controller: false);
        rig.Engine.CreateObject("Early").AddComponent<Demo>();
        rig.Frame();
        Assert.False(s.Button.ActiveSelf);
        rig.Until(() => s.Display.filesLoadedAndReady, maxSeconds: 5f, dt: 1f / 60f);
        // A second Demo is added once the picture is ready, so that its start falls after loading,
        // where that of the first fell before.
        rig.Engine.CreateObject("Late").AddComponent<Demo>();
        rig.Frame();
        Assert.True(s.Button.ActiveSelf);
    }

    [Fact]
    public void A_refreshed_pack_replaces_the_picture_on_show()
    {
        using var server = new PackServer();
        server.Serve("/com.depotshift.game.zip", Answer.Ok(Zip(Entry("com.x.y.png", Red))));
        using var rig = new PromoRig(server.BaseUrl);
        CPPluginInitializer d = rig.StartDownloader();
        var s = DisplayRig.Build(rig);
        rig.Until(() => s.Button.ActiveSelf, maxSeconds: 20f, dt: 1f / 60f);

        server.Serve("/com.depotshift.game.zip", Answer.Ok(Zip(Entry("com.n.w.jpg", Blue))));
        // Called while the old picture is on show; the display has to pick up the new pack without
        // being hidden and shown again.
        d.DeleteAndRedownload();
        // Waits for both the list and the texture, because the new name can be listed before its
        // picture is loaded. Width 6 is the blue picture, 8 the red one.
        rig.Until(() => s.Display.fileNames.SequenceEqual(new[] { "com.n.w.jpg" }) && s.Image.texture!.Width == 6, maxSeconds: 20f, dt: 1f / 60f);
        Assert.True(s.Button.ActiveSelf);
        s.Button.GetComponent<Button>()!.Click();
        // A single opened address also shows that the click handler was not attached again by the
        // refresh.
        Assert.Equal("https://store.example/details?id=com.n.w", Assert.Single(rig.Urls.Opened));
    }

    /// <summary>
    /// Each row is a link name and the address it should open, or null if the click should open
    /// nothing.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "shop", "https://shop.example/" },
        { "twice", "https://first.example/" },
        { "Shop", null },          // names match exactly
        { "nowhere", null },
        { "bad", null },           // not an http(s) address
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Hyperlinks_open_the_first_address_listed_for_their_name_also_after_a_reactivation(string name, string? opened)
    {
        using var rig = new PromoRig(packBaseUrl: null);
        SceneObject label = rig.Engine.CreateObject("Label");
        Text text = label.AddComponent<Text>();
        HrefManager links = label.AddComponent<HrefManager>();
        links.hyperLinkDetails.Add(new HyperLinkDetails { hyperlinkName = "shop", hyperlinkURL = "https://shop.example/" });
        links.hyperLinkDetails.Add(new HyperLinkDetails { hyperlinkName = "twice", hyperlinkURL = "https://first.example/" });
        // The second entry under the same name must never be opened; the first one in the list
        // wins.
        links.hyperLinkDetails.Add(new HyperLinkDetails { hyperlinkName = "twice", hyperlinkURL = "https://second.example/" });
        links.hyperLinkDetails.Add(new HyperLinkDetails { hyperlinkName = "bad", hyperlinkURL = "file:///etc/passwd" });
        rig.Frame();

        text.ClickLink(name);
        label.SetActive(false);
        text.ClickLink(name); // hidden: not handled
        label.SetActive(true);
        rig.Frame();
        text.ClickLink(name);

        // Three clicks but two openings: one before hiding and one after reactivation. A handler
        // attached twice would give three.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened, opened }, rig.Urls.Opened);
        // Logged for unknown and unusable names as well, so this line proves that the click
        // arrived even when nothing was opened.
        Assert.True(rig.Log.Contains("Click on the " + name));
    }

    [Fact]
    public void Rotating_icons_show_one_at_a_time_change_on_time_and_open_their_names()
    {
        using var rig = new PromoRig(packBaseUrl: null);
        SceneObject set = rig.Engine.CreateObject("Icons");
        set.SetActive(false);
        set.AddComponent<Animator>();
        // The object names double as the addresses to open. The last is no address, so its button
        // must open nothing.
        string[] names = { "https://one.example/", "https://two.example/", "https://three.example/", "not a url" };
        foreach (string n in names)
        {
            SceneObject icon = rig.Engine.CreateObject(n, set);
            icon.AddComponent<RectTransform>();
            icon.AddComponent<Button>();
        }

        SetRandomGameIcons icons = set.AddComponent<SetRandomGameIcons>();
        icons.waitTime = 2f;
        icons.delay = 3;
        // Activated only after waitTime and delay are set, so the rotation runs with these values
        // from its start.
        set.SetActive(true);
        Assert.NotNull(icons.m_anim);

        int changes = 0;
        var picks = new HashSet<int>();
        // -1 is no valid index, so the first icon shown counts as a change too.
        int last = -1;
        var shownAt = new List<float>();
        for (float t = 0f; t < 60f; t += 0.05f)
        {
            // Checked on every 0.05 s step, so a moment with two icons or none during a change
            // would be caught.
            Assert.Equal(1, set.Children.Count(c => c.ActiveSelf));
            Assert.True(set.GetChild(icons.randomNum).ActiveSelf);
            picks.Add(icons.randomNum);
            if (icons.randomNum != last)
            {
                changes++;
                last = icons.randomNum;
            }

            rig.Frame(0.05f);
        }

        // Three of the four icons are enough, as a random draw is not certain to reach each one in
        // a minute.
        Assert.True(picks.Count >= 3, "icons drawn: " + string.Join(",", picks));
        // The upper limit is the first icon, plus changes at 5, 7, ... 59 s, which are 28: 29 in
        // all. A draw that repeats the current icon is not counted, so the lower limit is far
        // below that.
        Assert.InRange(changes, 10, 29); // at most one change per 2 s after the first 5 s

        for (int i = 0; i < names.Length; i++)
        {
            set.GetChild(i).GetComponent<Button>()!.Click();
        }

        // The first three names in order; clicking works on the hidden icons too, since handlers
        // are attached to all the buttons.
        Assert.Equal(names[..3], rig.Urls.Opened);

        set.SetActive(false);
        set.GetChild(0).GetComponent<Button>()!.Click();
        set.SetActive(true);
        set.GetChild(0).GetComponent<Button>()!.Click();
        // Three openings from the loop plus one after reactivation. The click while hidden adds
        // none, and a handler attached twice would make it five.
        Assert.Equal(4, rig.Urls.Opened.Count); // handlers were taken off and put back once
    }

    [Theory]
    [InlineData("https://more.example/apps", true)]
    [InlineData(null, false)]
    public void More_apps_opens_the_ad_services_address_when_it_has_one(string? url, bool opens)
    {
        using var rig = new PromoRig(packBaseUrl: null);
        if (url != null)
        {
            rig.Settings.SetString(AdMediation.MoreAppsUrlKey, url);
        }

        SceneObject obj = rig.Engine.CreateObject("More");
        obj.AddComponent<RectTransform>();
        Button b = obj.AddComponent<Button>();
        obj.AddComponent<OpenMoreAppsLink>();
        rig.Frame();
        b.Click();
        // With no address stored the click must open nothing, not an empty address.
        Assert.Equal(opens ? new[] { url! } : Array.Empty<string>(), rig.Urls.Opened);
    }
}
