/*
 * Checks which addresses may be handed to the system's opener program and in what form. Most tests
 * use RecordingUrlOpener, whose Opened list shows what would have been launched, so no browser
 * starts. Store pages pass two checks, one on the package id and one on the joined address. The
 * last two tests use the real UrlOpener with a program path of their own, to see a failed start
 * and the exact arguments passed.
 */
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/", "https://example.com/")]
    [InlineData("http://example.com/more?x=1&y=2#top", "http://example.com/more?x=1&y=2#top")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("https://127.0.0.1:8080/a", "https://127.0.0.1:8080/a")]
    [InlineData("https://例え.jp/", "https://例え.jp/")]
    public void Good_addresses_are_opened_in_their_canonical_form(string url, string opened)
    {
        var o = new RecordingUrlOpener();
        Assert.True(o.Open(url));
        Assert.Equal(opened, Assert.Single(o.Opened));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@example.com")]
    [InlineData("https://store.example@evil.example/")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("https:example.com")]
    [InlineData("https:///path-only")]
    [InlineData("//example.com/")]
    [InlineData("https://example.com/\n--help")]
    [InlineData(" https://example.com/")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://exa mple.com/")]
    public void Bad_addresses_are_refused_and_nothing_is_launched(string? url)
    {
        var log = Log.Silent();
        var o = new RecordingUrlOpener(log);
        Assert.False(o.Open(url));
        Assert.Empty(o.Opened);
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        var o = new RecordingUrlOpener();
        // The prefix is 20 characters long, so this address is 20 over the limit.
        Assert.False(o.Open("https://example.com/" + new string('a', UrlOpener.MaxUrlLength)));
    }

    /// <summary>
    /// An id needs at least two parts joined by dots, each starting with an ASCII letter and going
    /// on with letters, digits or underscores. The row with a trailing newline matters because $ in
    /// a .NET regex also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("com.x.y", true)]
    [InlineData("com.depotshift.game_2", true)]
    [InlineData("A.b", true)]
    [InlineData("com", false)] // one part only
    [InlineData("com.", false)]
    [InlineData(".com.x", false)]
    [InlineData("com..x", false)]
    [InlineData("com.1x", false)]
    [InlineData("1com.x", false)]
    [InlineData("com.foo\n", false)]
    [InlineData("com.foo-bar", false)]
    [InlineData("com.x/../y", false)]
    [InlineData("com.x?id=evil", false)]
    [InlineData("com.x@evil.example", false)]
    [InlineData("com.ſx", false)] // non-ASCII letter
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Package_ids_follow_the_store_rule(string? id, bool valid) =>
        Assert.Equal(valid, UrlOpener.IsValidPackageId(id));

    [Fact]
    public void Package_ids_are_at_most_150_characters()
    {
        // "a." and 147 letters make 149 characters, so one more reaches the limit of 150 and two
        // more pass it.
        string id149 = "a." + new string('b', 147);
        Assert.True(UrlOpener.IsValidPackageId(id149 + "c"));
        Assert.False(UrlOpener.IsValidPackageId(id149 + "cd"));
    }

    [Theory]
    [InlineData("https://store.example/details?id=", "com.x.y", "https://store.example/details?id=com.x.y")]
    [InlineData("https://store.example/app/", "com.p.q", "https://store.example/app/com.p.q")]
    public void A_store_page_is_the_base_followed_by_the_package_id(string storeBase, string id, string expected)
    {
        var o = new RecordingUrlOpener();
        Assert.True(o.OpenStorePage(storeBase, id));
        Assert.Equal(expected, Assert.Single(o.Opened));
    }

    [Theory]
    [InlineData("https://store.example", "com.x.y")] // the id would become part of the host
    [InlineData("https://store.example/app/", "com.x.y\n")]
    [InlineData("https://store.example/app/", "--help.x")]
    [InlineData("https://store.example@evil.example/", "com.x.y")]
    [InlineData("ftp://store.example/", "com.x.y")]
    [InlineData("", "com.x.y")]
    [InlineData(null, "com.x.y")]
    [InlineData("https://store.example/app/", null)]
    public void Store_pages_that_leave_the_store_or_use_a_bad_id_are_refused(string? storeBase, string? id)
    {
        var o = new RecordingUrlOpener();
        Assert.False(o.OpenStorePage(storeBase, id));
        Assert.Empty(o.Opened);
    }

    [Fact]
    public void A_missing_opener_program_is_logged_and_not_thrown()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var log = Log.Silent();
        var o = new UrlOpener(log, "/nonexistent/depotshift-no-opener");
        // Failing to start the program is an ordinary false result with one warning, so callers
        // need no try block.
        Assert.False(o.Open("https://example.com/"));
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir();
        string script = dir.File("opener.sh");
        string output = dir.File("args.txt");
        // The script writes the number of its arguments and then each argument on a line of its
        // own, so a split address would show.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '" + output + "'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var o = new UrlOpener(Log.Silent(), script);

        // The characters ; $( ) & and | all have a meaning in a shell and must arrive as plain
        // text.
        Assert.True(o.Open("https://example.com/a;b$(touch%20x)&c|d"));

        string[] lines = Array.Empty<string>();
        // the opener runs in a process of its own: wait for its output, however slowly a loaded machine starts it
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The shell creates the output file before printf fills it, so its existence is not
        // enough: the loop waits for both lines, for at most 60 seconds.
        while (lines.Length < 2 && wall.Elapsed.TotalSeconds < 60)
        {
            Thread.Sleep(20);
            lines = File.Exists(output) ? File.ReadAllLines(output) : lines;
        }

        // One argument arrived, and the | became %7C when the address was put in canonical form.
        Assert.Equal(new[] { "1", "https://example.com/a;b$(touch%20x)&c%7Cd" }, lines);
        Assert.False(File.Exists(Path.Combine(dir.Path, "x")));
    }
}
