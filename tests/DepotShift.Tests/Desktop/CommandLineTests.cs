/*
 * Checks argument handling at three depths: parsing and counting helpers called directly, whole
 * runs inside the test process with captured writers, and runs in a child process where a held
 * folder lock or a changed environment matters. Expected failures are judged by exit code, by a
 * single line of error text and by what is left on disk. Every path a test writes to lies in a
 * folder of its own, which is removed afterwards.
 */
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Desktop;

/// <summary>Bad arguments: one clear line and exit code 2, before anything in the data folder is touched.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also gets its own folder
    /// and rows cannot see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup is best effort: an IOException, such as from a file still in use, must not turn
        // a passed test into a failed one.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>{name} in an argument is this test's folder; the data folder is {dir}/data unless the case names one.</summary>
    public static TheoryData<string, string[], string> BadArguments() => new()
    {
        { "empty data dir", new[] { "--headless", "--data-dir", "" }, "--data-dir needs a folder" },
        { "data dir is a file", new[] { "--headless", "--data-dir", "{dir}/file.txt" }, "is a file, not a folder" },
        { "data dir is /dev/null", new[] { "--headless", "--data-dir", "/dev/null" }, "is a file, not a folder" },
        { "data dir under a file", new[] { "--headless", "--data-dir", "{dir}/file.txt/sub" }, "cannot be made" },
        { "data dir too long", new[] { "--headless", "--data-dir", "{dir}/" + string.Join('/', Enumerable.Repeat(new string('d', 200), 25)) }, "too long" },
        { "data dir name too long", new[] { "--headless", "--data-dir", "{dir}/" + new string('n', 300) }, "over 255 bytes" },
        { "report is a folder", new[] { "--headless", "--data-dir", "{dir}/data", "--report", "{dir}" }, "is a folder" },
        { "report over the settings", new[] { "--headless", "--data-dir", "{dir}/data", "--report", "{dir}/data/settings.json" }, "the game's own files" },
        { "report over the log", new[] { "--headless", "--data-dir", "{dir}/data", "--report", "{dir}/data/depotshift.log" }, "the game's own files" },
        { "report under a file", new[] { "--headless", "--data-dir", "{dir}/data", "--report", "{dir}/file.txt/r.json" }, "cannot be written" },
        { "report unwritable", new[] { "--headless", "--data-dir", "{dir}/data", "--report", "/proc/depotshift-report.json" }, "cannot be written" },
        { "screenshot headless", new[] { "--headless", "--data-dir", "{dir}/data", "--screenshot", "{dir}/s.png" }, "cannot be used with --headless" },
        { "screenshot unwritable", new[] { "--data-dir", "{dir}/data", "--screenshot", "{dir}/file.txt/s.png" }, "cannot be written" },
        { "set value too long", new[] { "--headless", "--data-dir", "{dir}/data", "--set", "bundleId=" + new string('x', 4097) }, "at most 4096" },
        { "level past the last", new[] { "--headless", "--data-dir", "{dir}/data", "--level", "999" }, "past the last level" },
        { "level and scene", new[] { "--headless", "--data-dir", "{dir}/data", "--level", "0", "--scene", "2" }, "not both" },
        { "negative level", new[] { "--headless", "--data-dir", "{dir}/data", "--level", "-1" }, "--level takes" },
        { "bad monkey seed", new[] { "--headless", "--data-dir", "{dir}/data", "--monkey", "many" }, "--monkey takes" },
        { "bad set type", new[] { "--headless", "--data-dir", "{dir}/data", "--set", "Levels=two" }, "whole number" },
        { "unknown option", new[] { "--headless", "--colour" }, "unknown option" },
    };

    /// <summary>
    /// Two rows look alike but hit different limits: 25 names of 200 characters join to over 5000
    /// characters although each name is short enough, while the single name of 300 characters
    /// breaks the limit for one name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_is_one_line_and_code_2_and_touches_no_data(string what, string[] args, string says)
    {
        // Written for every row, because several rows use it as a file standing where a folder is
        // needed. It is also the one entry the folder may hold at the end.
        File.WriteAllText(P("file.txt"), "");
        // The rows are built in a static method that has no access to this instance's folder, so
        // the placeholder is filled in here.
        string[] real = args.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal)).ToArray();
        var output = new StringWriter();
        var err = new StringWriter();

        int code = DepotShift.Desktop.Program.Run(real, output, err);

        Assert.Equal(ExitCodes.BadArgument, code);
        // Dropping empty entries removes the piece after the final newline. A second line of any
        // kind makes Single fail.
        string line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("depotshift: ", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(P("data")), what + ": the data folder was touched");
        // Comparing the whole listing also catches a stray report, screenshot or trial file
        // outside the data folder.
        Assert.Equal(new[] { P("file.txt") }, Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// Levels count from zero: with 15 levels, 14 is the last one accepted, and Check returns null
    /// when it finds no problem. A change in the number of levels has to be followed here.
    /// </summary>
    [Fact]
    public void The_level_count_comes_from_the_game_scene()
    {
        Assert.Equal(15, GameHost.LevelCount(null));
        Assert.Null(CommandLine.Parse(new[] { "--level", "14" }, GameBootstrap.KindOfSetting).Check(15, P("s"), P("d")));
    }

    /// <summary>
    /// Null means no table was found, while an empty table counts as 0. In the nested row only the
    /// two outer elements count, not the lists inside them. A string under the name is passed over
    /// and the search goes on to the later list.
    /// </summary>
    [Theory]
    [InlineData("{\"lvl_info\":[1,2,3]}", 3)]
    [InlineData("{\"a\":{\"b\":[{\"lvl_info\":[{\"t\":[1,2]},{\"t\":{\"u\":[]}}]}]}}", 2)] // nested, elements with lists of their own
    [InlineData("{\"lvl_info\":{\"lvl_info\":[0]},\"x\":[]}", 1)] // an object under the name is searched on
    [InlineData("{\"lvl_info\":\"none\",\"m\":{\"lvl_info\":[]}}", 0)]
    [InlineData("\uFEFF{\"lvl_info\":[7,8]}", 2)] // a file saved with a byte-order mark
    [InlineData("{\"levels\":[1,2]}", null)]
    public void The_level_table_is_counted_in_one_pass(string json, int? count)
    {
        Assert.Equal(count, GameHost.CountLevelTable(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void A_broken_game_scene_leaves_the_level_check_to_the_scene_load()
    {
        string scenes = P("scenes");
        Directory.CreateDirectory(scenes);
        // The JSON breaks off after a key, so no count can be read from it. The expected
        // int.MaxValue leaves practically no level number past the last, so the check does not
        // reject the argument.
        File.WriteAllText(Path.Combine(scenes, "4-game.json"), "{\"objects\":[{\"name\":");
        Assert.Equal(int.MaxValue, GameHost.LevelCount(scenes));
    }

    [Theory]
    [InlineData("cash=5", true)] // a typo of "Cash"
    [InlineData("levels=3", true)]
    [InlineData("Cash=5", false)]
    [InlineData("bundleId=com.a.b", false)] // the platform's own keys
    [InlineData("ads.absent=1", false)]
    public void An_unknown_set_key_warns_in_one_line(string set, bool warns)
    {
        CommandLine c = CommandLine.Parse(new[] { "--set", set }, GameBootstrap.KindOfSetting);
        Assert.Equal(warns ? 1 : 0, c.Warnings.Count);
        // A warned key is still kept as a setting, so a typo does not stop the run.
        Assert.Single(c.Settings);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var output = new StringWriter();
        Assert.Equal(0, DepotShift.Desktop.Program.Run(new[] { "--help" }, output, new StringWriter()));
        Assert.Contains("--monkey SEED", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("\"Level 1\"", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_second_run_on_a_folder_in_use_says_so_and_exits_4_touching_nothing()
    {
        string data = P("data");
        using FolderLock? held = FolderLock.TryAcquire(data, out _, out _);
        Assert.NotNull(held);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\n\"Cash\":{\"f\":2000}\n}\n");
        File.WriteAllText(Path.Combine(data, "depotshift.log"), "the first run's log\n");
        // Listed after the lock and both files exist, so anything the lock leaves there is part of
        // the baseline. Sorting is needed because the listing order is not guaranteed.
        string[] before = Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).ToArray();

        // Cash=1500 differs from the stored 2000, so a run that saved its settings despite the
        // lock would show up in the last assertion.
        GameProcess.Result r = await GameProcess.RunAsync(new[] { "--headless", "--data-dir", data, "--frames", "5", "--set", "Cash=1500" });

        Assert.Equal(ExitCodes.FolderInUse, r.ExitCode);
        Assert.Contains("another Depot Shift", Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal("the first run's log\n", File.ReadAllText(Path.Combine(data, "depotshift.log")));
        Assert.Contains("2000", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async System.Threading.Tasks.Task A_display_that_does_not_answer_is_one_line_and_code_3()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        string data = P("data");
        // The display number falls between 7000 and 8999, a range where no X server is expected to
        // listen.
        GameProcess.Result r = await GameProcess.RunAsync(
            new[] { "--data-dir", data, "--frames", "5" },
            new Dictionary<string, string?> { ["DISPLAY"] = ":" + (7000 + Random.Shared.Next(2000)).ToString(System.Globalization.CultureInfo.InvariantCulture), ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(ExitCodes.NoDisplay, r.ExitCode);
        Assert.Contains("does not answer", Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        // The folder was never created here, so its absence shows that the display is checked
        // before any data is set up.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_report_that_cannot_be_written_at_the_end_is_an_error_not_success()
    {
        // a scene of our own: the shipped ones start process-wide services that other tests use
        string scenes = P("scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "0-first.json"), """[{"name": "Title"}]""");
        string data = P("data");
        string reportDir = P("out");
        Directory.CreateDirectory(reportDir);
        CommandLine opts = CommandLine.Parse(new[] { "--headless", "--data-dir", data, "--frames", "3" }, GameBootstrap.KindOfSetting);
        using GameHost host = GameHost.Create(opts, headless: true, scenes);
        // The error provoked below is expected, so it is kept out of the test run's stderr.
        host.Log.ToStderr = false;
        // The run itself must succeed, so that the failure below can come only from writing the
        // report.
        Assert.Equal(0, HeadlessRunner.Run(host, null));
        Assert.False(host.TryWriteReport(reportDir)); // a folder by now
        // Exactly one error also shows that the run before the report logged none.
        Assert.Equal(1, host.Log.ErrorCount);
    }
}
