/*
 * Runs the pack downloader against a local server and checks what ends up on disk, what is stored
 * in the settings and what is logged. A test sets the server's answer, builds a PromoRig on its
 * address, starts the downloader and steps the engine until a flag or version changes. The
 * contents of the pack folder are compared by hash as a whole, and OutsideThePack is compared
 * before and after, so a stray file in either place fails the test. The answer must be in place
 * before the downloader starts, as its first request follows at once.
 */
using DepotShift.Game;
using DepotShift.Game.Promo;
using DepotShift.Platform.Services;
using SkiaSharp;
using static DepotShift.Tests.Game.Promo.Packs;
using Answer = DepotShift.Tests.Game.Promo.PackServer.Answer;

namespace DepotShift.Tests.Game.Promo;

/// <summary>The pack downloader against a real HTTP server on 127.0.0.1: good packs, failures, retries and hostile packs.</summary>
[Collection("LevelStatics")]
public sealed class PackDownloadTests : IDisposable
{
    /// <summary>
    /// Follows from the rig's default bundle id, com.depotshift.game; a test that changes the id
    /// must serve another path.
    /// </summary>
    private const string ZipPath = "/com.depotshift.game.zip";

    private static readonly byte[] Red = Png(8, 4, SKColors.Red);
    private static readonly byte[] Blue = Jpg(6, 6, SKColors.Blue);
    private static readonly byte[] Green = Png(5, 5, SKColors.Green);

    /// <summary>
    /// notes.txt is in the archive on purpose: it must not appear among the extracted files, which
    /// AssertPack checks.
    /// </summary>
    private static readonly byte[] OldPack = Zip(Entry("com.x.y.png", Red), Entry("com.p.q.jpg", Blue), Entry("notes.txt", new byte[] { 1, 2, 3 }));
    /// <summary>
    /// Shares com.p.q.jpg with the old pack but with other bytes, adds com.n.w.png and lacks
    /// com.x.y.png, so replacing, adding and dropping can all be seen. The shared file holds PNG
    /// data under a .jpg name.
    /// </summary>
    private static readonly byte[] NewPack = Zip(Entry("com.p.q.jpg", Green), Entry("com.n.w.png", Red));

    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own server and a request count
    /// that starts at zero.
    /// </summary>
    private readonly PackServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_good_pack_lands_in_the_data_folder_with_its_images_and_starts_the_schedule()
    {
        _server.Serve(ZipPath, Answer.Ok(OldPack));
        using var rig = new PromoRig(_server.BaseUrl);
        // Taken before the downloader starts, so that anything it writes beside the pack folder
        // shows up as a difference.
        var outside = rig.OutsideThePack();
        CPPluginInitializer d = rig.StartDownloader();

        // The folder path ends with a separator, which code joining a file name directly to it
        // depends on.
        Assert.Equal(rig.PackPath + Path.DirectorySeparatorChar, d.downloadDirectoryPath);
        Assert.Equal(Path.Combine(rig.PackPath, "com.depotshift.game.zip"), d.downloadedFilePath);
        Assert.Equal(_server.BaseUrl + "com.depotshift.game.zip", d.fileToDownLoadPath);
        rig.Until(() => d.downloadedSuccessfully);

        AssertPack(rig, OldPack, ("com.x.y.png", Red), ("com.p.q.jpg", Blue));
        Assert.Equal(outside, rig.OutsideThePack());
        // The default of -1 tells a counter stored as 0 from one that was never written.
        Assert.Equal(0, rig.Settings.GetInt(GameKeys.DailyCounter, -1));
        Assert.Equal(10, rig.Settings.GetInt(GameKeys.WeeklyUpdate, -1));
        Assert.Equal("2027-03-10", rig.Settings.GetString(GameKeys.WeeklyUpdateDate));
        Assert.True(rig.Log.Contains("************* CP Plugin: Downloading"));
        Assert.True(rig.Log.Contains("************* CP Plugin: Download Complete"));
        Assert.True(rig.Log.ErrorCount == 0, rig.LogText);
    }

    [Fact]
    public void Failed_downloads_are_tried_again_every_retry_interval_until_one_succeeds()
    {
        // The answers are given in turn, one for each request: two failures, then the pack.
        _server.Serve(ZipPath, Answer.Status(404), Answer.Status(500), Answer.Ok(OldPack));
        using var rig = new PromoRig(_server.BaseUrl);
        CPPluginInitializer d = rig.StartDownloader();
        var attempts = new List<double>();
        int seen = 0;
        rig.Until(
            () =>
            {
                // The time of an attempt is noted at the first poll that sees a higher request
                // count, so it can be late by one step of 0.25 s.
                if (_server.Requests != seen)
                {
                    seen = _server.Requests;
                    attempts.Add(rig.Engine.Time.Time);
                }

                return d.downloadedSuccessfully;
            },
            maxSeconds: 200f,
            dt: 0.25f);

        Assert.Equal(3, attempts.Count);
        Assert.InRange(attempts[0], 0, 1);
        // The retry interval is 60 s of engine time; the margins allow for polling steps and for
        // the time the request itself takes.
        Assert.InRange(attempts[1] - attempts[0], 59.5, 61.5);
        Assert.InRange(attempts[2] - attempts[1], 59.5, 61.5);
        // One error for each failed attempt, and none for the third, which succeeds.
        Assert.Equal(2, rig.Log.ErrorCount);
        Assert.True(rig.Log.Contains("************* CP Plugin: Retrying in 60 seconds"), rig.LogText);
        AssertPack(rig, OldPack, ("com.x.y.png", Red), ("com.p.q.jpg", Blue));
    }

    /// <summary>
    /// "html" has no arm of its own in the switch below and is served by the default one: a success
    /// status with a body that is not an archive.
    /// </summary>
    public static TheoryData<string> BadRefreshes => new() { "404", "truncated", "slow", "traversal", "symlink", "html" };

    [Theory]
    [MemberData(nameof(BadRefreshes))]
    public void A_failed_or_hostile_refresh_leaves_the_previous_pack_whole(string kind)
    {
        _server.Serve(ZipPath, Answer.Ok(OldPack));
        using var rig = new PromoRig(_server.BaseUrl);
        CPPluginInitializer d = rig.StartDownloader();
        rig.Until(() => d.downloadedSuccessfully);
        // Both snapshots are taken after the good pack is in, as this is the state that the failed
        // refresh has to leave behind.
        var outside = rig.OutsideThePack();
        var before = rig.Pack();
        int version = d.PackVersion;
        int errors = rig.Log.ErrorCount;

        Answer bad = kind switch
        {
            "404" => Answer.Status(404),
            "truncated" => Answer.Truncated(NewPack),
            "slow" => Answer.Slow(NewPack, 60), // far past the impatient client's deadline, however loaded the machine
            "traversal" => Answer.Ok(Zip(Entry("com.n.w.png", Red), Entry("../escaped.png", Green), Entry("../../escaped.txt", Green))),
            "symlink" => Answer.Ok(Zip(Entry("com.n.w.png", Red), Symlink("com.s.l.png", "/etc/passwd"), Symlink("sub/notes.txt", ".."))),
            _ => Answer.Ok(System.Text.Encoding.ASCII.GetBytes("<html>502 Bad Gateway</html>")),
        };
        // Replaces the good answer, so only the refresh meets the bad one.
        _server.Serve(ZipPath, bad);
        int requests = _server.Requests;
        // only the bad refresh runs against a short deadline; the good downloads around it keep the rig's generous one
        using (var impatient = new WebClient(TimeSpan.FromSeconds(1)))
        {
            // The client is looked up as an engine service, so swapping it here, before the call,
            // is what puts the short deadline on this one download.
            rig.Engine.SetService(impatient);
            d.DeleteAndRedownload();
            // IsDownloading alone could be false before the request has gone out, so the request
            // count must rise first. The 10 s limit keeps the 60 s retry from running against the
            // bad answer.
            rig.Until(() => _server.Requests > requests && !d.IsDownloading, maxSeconds: 10f);
            rig.Engine.SetService(rig.Web);
        }

        // The same names and hashes as before: neither the good com.n.w.png from a rejected
        // archive nor a half-deleted old pack may show.
        Assert.Equal(before, rig.Pack());
        Assert.Equal(outside, rig.OutsideThePack());
        // The version must not move on a failure, because the display would otherwise reload a
        // pack that has not changed.
        Assert.Equal(version, d.PackVersion);
        Assert.Equal(errors + 1, rig.Log.ErrorCount);
        // Where "../" from the pack folder leads is the data folder, and "../../" leads to the
        // rig's root, so each entry is looked for in its own place.
        Assert.False(File.Exists(Path.Combine(rig.DataPath, "escaped.png")));
        Assert.False(File.Exists(Path.Combine(rig.Root.Path, "escaped.txt")));

        // the next attempt, a minute later, brings the new pack in whole
        _server.Serve(ZipPath, Answer.Ok(NewPack));
        // 65 s covers the 60 s retry; no new call to DeleteAndRedownload is needed.
        rig.Until(() => d.PackVersion > version, maxSeconds: 65f, dt: 0.25f);
        AssertPack(rig, NewPack, ("com.p.q.jpg", Green), ("com.n.w.png", Red));
        Assert.Equal(outside, rig.OutsideThePack());
    }

    [Fact]
    public void A_refresh_replaces_the_pack_and_drops_images_the_new_one_lacks()
    {
        _server.Serve(ZipPath, Answer.Ok(OldPack));
        using var rig = new PromoRig(_server.BaseUrl);
        CPPluginInitializer d = rig.StartDownloader();
        rig.Until(() => d.downloadedSuccessfully);
        var outside = rig.OutsideThePack();

        _server.Serve(ZipPath, Answer.Ok(NewPack));
        d.DeleteAndRedownload();
        // The first pack made the version 1, so 2 means that the refresh is in place.
        // downloadedSuccessfully would not do here, having been true since the first download.
        rig.Until(() => d.PackVersion == 2);

        AssertPack(rig, NewPack, ("com.p.q.jpg", Green), ("com.n.w.png", Red));
        Assert.False(File.Exists(Path.Combine(rig.PackPath, "com.x.y.png")));
        Assert.Equal(outside, rig.OutsideThePack());
    }

    [Fact]
    public void A_pack_with_a_corrupt_image_is_taken_whole_and_the_display_hides_the_button_for_that_image()
    {
        // The archive is sound and just one picture in it cannot be decoded, so the downloader
        // accepts it and the display has to cope.
        byte[] corrupt = CorruptPng();
        byte[] pack = Zip(Entry("com.bad.one.png", corrupt), Entry("com.good.two.png", Red));
        _server.Serve(ZipPath, Answer.Ok(pack));
        using var rig = new PromoRig(_server.BaseUrl);
        var outside = rig.OutsideThePack();
        rig.Settings.SetInt(GameKeys.AdImageLoadSequence, 1); // sequence mode: the next is index 0, the corrupt one
        CPPluginInitializer d = rig.StartDownloader(loadInSequence: true);
        rig.Until(() => d.downloadedSuccessfully);
        // The corrupt file is extracted byte for byte; the downloader does not decode pictures.
        AssertPack(rig, pack, ("com.bad.one.png", corrupt), ("com.good.two.png", Red));
        Assert.Equal(outside, rig.OutsideThePack());

        DisplayRig.Screen screen = DisplayRig.Build(rig);
        rig.Until(() => rig.Log.Contains("is not a readable picture"), maxSeconds: 5f);
        // Another second passes after the log line, longer than the controller's half-second
        // delay, so a button shown late would be caught.
        rig.Seconds(1f);
        Assert.False(screen.Display.filesLoadedAndReady);
        Assert.False(screen.Button.ActiveSelf);
        Assert.Null(screen.Image.texture);

        // the next showing moves on to the good picture and the button comes back
        screen.Root.SetActive(false);
        // Hiding and showing again moves the stored index from 0 to 1, the readable picture.
        screen.Root.SetActive(true);
        rig.Until(() => screen.Button.ActiveSelf, maxSeconds: 5f, dt: 1f / 60f);
        Assert.Equal("com.good.two.png", screen.Display.fileNames[screen.Display.random]);
        Assert.Equal((8, 4), (screen.Image.texture!.Width, screen.Image.texture.Height));
    }

    [Fact]
    public void Without_a_pack_address_nothing_is_fetched_and_one_line_says_so()
    {
        using var rig = new PromoRig(packBaseUrl: null);
        CPPluginInitializer d = rig.StartDownloader();
        rig.Seconds(2f);
        // Asking for a refresh by hand must not get round the missing address, nor log the message
        // a second time.
        d.DeleteAndRedownload();
        rig.Seconds(2f);
        Assert.Equal(0, _server.Requests);
        Assert.Equal(string.Empty, d.fileToDownLoadPath);
        Assert.Equal(1, rig.Log.Lines.Count(l => l.Contains("\"packBaseUrl\" is empty", StringComparison.Ordinal)));
        // The pack folder is still created, but stays empty.
        Assert.True(Directory.Exists(rig.PackPath));
        Assert.Empty(Directory.GetFileSystemEntries(rig.PackPath));
    }

    [Theory]
    [InlineData("", "Please provice bundle id")]
    [InlineData("../../evil", "is not a package id")]
    [InlineData("com.a/../../b", "is not a package id")]
    public void Without_a_usable_bundle_id_there_is_no_live_downloader(string bundle, string logged)
    {
        // Served under the address that the raw id would produce, so that a request made in spite
        // of the bad id would find a pack to write.
        _server.Serve("/" + bundle + ".zip", Answer.Ok(OldPack));
        using var rig = new PromoRig(_server.BaseUrl);
        rig.Settings.SetString(AppInfo.BundleIdKey, bundle);
        var outside = rig.OutsideThePack();
        CPPluginInitializer d = rig.StartDownloader();
        rig.Seconds(2f);
        Assert.Null(CPPluginInitializer.Live);
        Assert.Equal(0, _server.Requests);
        Assert.True(rig.Log.Contains(logged), rig.LogText);
        // The rejected id is not kept, so nothing can later build a path or an address from it.
        Assert.Equal(string.Empty, d.bundleID);
        Assert.Equal(outside, rig.OutsideThePack());
    }

    [Fact]
    public void The_bundle_id_names_the_archive_and_the_address()
    {
        _server.Serve("/a.b.c.zip", Answer.Ok(OldPack));
        // The address is given without its closing slash; the expected download path below shows
        // that the downloader adds it.
        using var rig = new PromoRig(_server.BaseUrl.TrimEnd('/'));
        rig.Settings.SetString(AppInfo.BundleIdKey, "a.b.c");
        CPPluginInitializer d = rig.StartDownloader();
        Assert.Equal(_server.BaseUrl + "a.b.c.zip", d.fileToDownLoadPath);
        rig.Until(() => d.downloadedSuccessfully);
        Assert.True(File.Exists(Path.Combine(rig.PackPath, "a.b.c.zip")));
    }

    [Fact]
    public void A_second_downloader_removes_itself_and_fetches_nothing()
    {
        _server.Serve(ZipPath, Answer.Ok(OldPack));
        using var rig = new PromoRig(_server.BaseUrl);
        CPPluginInitializer first = rig.StartDownloader();
        rig.Until(() => first.downloadedSuccessfully);
        // Noted after the first download, so that one more request can only come from the second
        // downloader.
        int requests = _server.Requests;

        rig.Engine.NewScene("menu again"); // the kept downloader survives the change
        CPPluginInitializer copy = rig.StartDownloader();
        // Gives the copy time to start and remove itself, and would also let a request of its own
        // reach the server.
        rig.Seconds(1f);

        Assert.Same(first, CPPluginInitializer.Live);
        Assert.True(copy.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(requests, _server.Requests);
    }

    [Fact]
    public void A_swap_cut_short_is_undone_at_the_next_start()
    {
        // Declared before the rig, so it is disposed after it, and the folder outlives the
        // downloader that works in it.
        using var root = new Platform.Services.TempDir();
        string data = Path.Combine(root.Path, "data");
        // Recreates the state between the two moves of a swap: the old pack set aside under a
        // .old- name, no pack folder, and the new one not yet in place.
        string aside = Path.Combine(data, ".CP Plugin.old-0123");
        Directory.CreateDirectory(aside);
        File.WriteAllBytes(Path.Combine(aside, "com.depotshift.game.zip"), OldPack);
        File.WriteAllBytes(Path.Combine(aside, "com.x.y.png"), Red);
        // An unfinished new folder, which must be cleared away and not taken for the pack.
        Directory.CreateDirectory(Path.Combine(data, ".CP Plugin.new-4567"));

        using var rig = new PromoRig(_server.BaseUrl, root: root);
        CPPluginInitializer d = rig.StartDownloader();
        rig.Seconds(0.5f);

        Assert.Equal(0, _server.Requests); // the pack is back, so no download
        // The pack folder is the sole entry left, so both the .old- and the .new- folder are gone.
        Assert.Equal(new[] { "CP Plugin" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal(PromoRig.Hash(Red), rig.Pack()["com.x.y.png"]);
    }

    /// <summary>
    /// Checks that the pack folder holds the archive and the given images and nothing else, each
    /// with the right bytes. Use it only for packs under the default bundle id, whose archive name
    /// is fixed here.
    /// </summary>
    private static void AssertPack(PromoRig rig, byte[] archive, params (string Name, byte[] Data)[] images)
    {
        // Sorted by ordinal name, so the comparison with the rig's listing does not depend on the
        // order in which images are passed in.
        var expected = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["com.depotshift.game.zip"] = PromoRig.Hash(archive) };
        foreach (var (name, data) in images)
        {
            expected[name] = PromoRig.Hash(data);
        }

        Assert.Equal(expected, rig.Pack());
    }
}
