/*
 * Checks the desktop host from the outside: command lines are parsed into options, and headless
 * runs are judged by the runner's result, the engine's clock and the JSON report. Parsing is
 * handed GameBootstrap.KindOfSetting, so that a setting's type can come from its key. The runs
 * follow one order: write a one-object scene file, parse the options, create the host, run it and,
 * where a report is wanted, write it while the host is still alive. Files go under a temp
 * directory that belongs to one test instance and is removed in Dispose.
 */
using System.Text.Json;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Desktop;

public sealed class HostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own directory and
    /// parallel runs do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // The parsing tests never create the directory; the DirectoryNotFoundException this
            // then throws is an IOException, so the catch below covers it.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// "Cash=1500" must come out as Float although its text looks whole, so the key decides there.
    /// "custom" is Int for 2 and Float for 2.25, so there the text decides. The URL row holds a
    /// second "=", which must stay in the value: only the first one splits.
    /// </summary>
    public static TheoryData<string, SettingKind, string> SetCases => new()
    {
        { "Cash=1500", SettingKind.Float, "1500" },
        { "Cash=1500.5", SettingKind.Float, "1500.5" },
        { "Levels=3", SettingKind.Int, "3" },
        { "Steer=0", SettingKind.Int, "0" },
        { "custom=2", SettingKind.Int, "2" },
        { "custom=2.25", SettingKind.Float, "2.25" },
        { "storePageUrl=https://store.example/app?id=", SettingKind.String, "https://store.example/app?id=" },
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public void SetTakesTheKnownKeysOwnType(string arg, SettingKind kind, string value)
    {
        SettingOverride s = CommandLine.ParseSet(arg, GameBootstrap.KindOfSetting);
        Assert.Equal(kind, s.Kind);
        // Turns the typed value back into text so that one string column can check all three
        // kinds. The invariant culture keeps 2.25 from printing as "2,25" on some machines.
        string got = kind switch
        {
            SettingKind.Int => s.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SettingKind.Float => s.FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => s.StringValue,
        };
        Assert.Equal(value, got);
    }

    /// <summary>
    /// The jitter rows that test a bad or missing value carry --headless, so that the value is what
    /// gets refused. The last row has a usable value but no --headless, and must be refused for
    /// that.
    /// </summary>
    [Theory]
    [InlineData("--set", "Levels=two")]
    [InlineData("--set", "Cash=lots")]
    [InlineData("--set", "=3")]
    [InlineData("--scene", "7")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--colour")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "-0.05")]
    [InlineData("--frame-time", "0.5")]
    [InlineData("--frame-time", "NaN")]
    [InlineData("--frame-time", "1/60")]
    [InlineData("--frame-time")]
    [InlineData("--headless", "--frame-jitter", "-0.01")]
    [InlineData("--headless", "--frame-jitter", "0.5")]
    [InlineData("--headless", "--frame-jitter", "NaN")]
    [InlineData("--headless", "--frame-jitter")]
    [InlineData("--frame-jitter", "0.02")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        ArgumentException ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args, GameBootstrap.KindOfSetting));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    /// <summary>
    /// Without --frame-time, 30 frames must make 0.5 s, which is 1/60 s a frame. The other rows are
    /// plain products: 30 x 0.05 = 1.5 and 100 x 0.0069 = 0.69.
    /// </summary>
    [Theory]
    [InlineData(null, 30, 0.5)]
    [InlineData("0.05", 30, 1.5)]
    [InlineData("0.0069", 100, 0.69)]
    public void HeadlessRunStepsTheChosenFrameTime(string? frameTime, int frames, double simSeconds)
    {
        string scenes = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "0-first.json"), """[{"name": "Title"}]""");
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (frameTime != null)
        {
            args.Add("--frame-time");
            args.Add(frameTime);
        }

        CommandLine opts = CommandLine.Parse(args, GameBootstrap.KindOfSetting);
        string report = Path.Combine(_dir, "report.json");
        using (GameHost host = GameHost.Create(opts, headless: true, scenes))
        {
            host.Log.ToStderr = false;
            Assert.Equal(0, HeadlessRunner.Run(host, null));
            Assert.Equal(frames * (opts.FrameTime ?? HeadlessRunner.FrameTime), host.Engine.Time.Time, 3);
            host.WriteReport(report);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(simSeconds, doc.RootElement.GetProperty("sim_seconds").GetDouble(), 3);
    }

    /// <summary>Notes the frame time of each frame stepped (the engine's, read before the next one).</summary>
    private sealed class FrameTimes : DepotShift.Platform.Hosting.IFrameDriver
    {
        public List<float> Seen { get; } = new();

        public void BeforeFrame(DepotShift.Platform.Core.Engine engine)
        {
            // The engine still holds the previous frame's time here, and before the first frame
            // there is none to read. The last frame's time is never read, so 301 frames give 300
            // samples.
            if (engine.Time.FrameCount > 0)
            {
                Seen.Add(engine.Time.UnscaledDeltaTime);
            }
        }
    }

    /// <summary>
    /// Runs 301 headless frames and returns the 300 times noted. A repeated seed uses the same data
    /// directory again.
    /// </summary>
    private List<float> JitteredRun(string seed, string frameTime, string jitter)
    {
        string scenes = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "0-first.json"), """[{"name": "Title"}]""");
        CommandLine opts = CommandLine.Parse(new[]
        {
            "--headless", "--data-dir", Path.Combine(_dir, "data-" + seed), "--frames", "301", "--seed", seed,
            "--frame-time", frameTime, "--frame-jitter", jitter,
        }, GameBootstrap.KindOfSetting);
        var times = new FrameTimes();
        using (GameHost host = GameHost.Create(opts, headless: true, scenes))
        {
            host.Log.ToStderr = false;
            Assert.Equal(0, HeadlessRunner.Run(host, times));
        }

        return times.Seen;
    }

    // frame time, jitter: every frame's time stays within its band and the limits a frame may take
    [Theory]
    [InlineData("0.05", "0.04", 0.01, 0.09)]
    [InlineData("0.09", "0.05", 0.04, 0.1)]   // past 0.1 s is kept at 0.1 s
    [InlineData("0.005", "0.01", 0.001, 0.015)] // and under 0.001 s at 0.001 s
    public void JitteredFrameTimesStrayWithinTheirBandAndRepeatForTheSeed(string frameTime, string jitter, double least, double most)
    {
        List<float> a = JitteredRun("11", frameTime, jitter);
        Assert.Equal(300, a.Count);
        // The band is frame time plus or minus jitter, cut to 0.001..0.1 s: 0.09 with 0.05 would
        // reach 0.14 but stops at 0.1. The slack is needed because 0.1f, widened to double, is
        // slightly above 0.1.
        Assert.All(a, t => Assert.InRange(t, least - 1e-6, most + 1e-6));
        // the times spread over the band, not a few values near the middle
        float lo = a.Min(), hi = a.Max();
        // For the first row the spread must exceed 0.08 x 0.8 = 0.064 s.
        Assert.True(hi - lo > (most - least) * 0.8, "frame times from " + lo + " to " + hi);

        Assert.Equal(a, JitteredRun("11", frameTime, jitter));
        Assert.NotEqual(a, JitteredRun("12", frameTime, jitter));
    }

    [Fact]
    public void HeadlessRunWritesTheReportWithTypedSettings()
    {
        string scenes = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "0-first.json"), """[{"name": "Title"}]""");
        string data = Path.Combine(_dir, "data");
        CommandLine opts = CommandLine.Parse(new[] { "--headless", "--data-dir", data, "--frames", "30", "--set", "Cash=1500.5", "--set", "Levels=2" }, GameBootstrap.KindOfSetting);
        string report = Path.Combine(_dir, "report.json");
        using (GameHost host = GameHost.Create(opts, headless: true, scenes))
        {
            host.Log.ToStderr = false;
            Assert.Equal(0, HeadlessRunner.Run(host, null));
            host.WriteReport(report);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("scene").GetInt32());
        Assert.Equal(30, r.GetProperty("frames").GetInt32());
        Assert.Equal(0.5, r.GetProperty("sim_seconds").GetDouble(), 3);
        Assert.True(r.GetProperty("frame_ms").GetProperty("p99").GetDouble() >= 0);
        Assert.Equal(1500.5, r.GetProperty("settings").GetProperty("Cash").GetDouble());
        // The kind is checked first to show that the typed override reaches the report as a JSON
        // number, not as the text "2".
        Assert.Equal(JsonValueKind.Number, r.GetProperty("settings").GetProperty("Levels").ValueKind);
        Assert.Equal(2, r.GetProperty("settings").GetProperty("Levels").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.True(File.Exists(Path.Combine(data, "settings.json")));
    }
}
