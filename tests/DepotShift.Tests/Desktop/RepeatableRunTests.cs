using System.Globalization;
using System.Text.Json;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Platform.Hosting;

namespace DepotShift.Tests.Desktop;

/// <summary>Headless runs repeat frame for frame, and a recorded run replays to the same end.</summary>
[Collection("LevelStatics")]
public sealed class RepeatableRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-repeat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Runs the game as the command line would, each run in a fresh data folder; returns the report.</summary>
    private JsonElement Run(params string[] extra)
    {
        string run = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        string report = Path.Combine(run, "report.json");
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(run, "data"), "--report", report };
        args.AddRange(extra);
        CommandLine opts = CommandLine.Parse(args, GameBootstrap.KindOfSetting);
        using (GameHost host = GameHost.Create(opts, headless: true))
        {
            host.Log.ToStderr = false;
            IFrameDriver? driver = opts.Autoplay ? GameBootstrap.CreateAutopilot(host.Engine, opts.AutoplayMode) : null;
            Assert.Equal(0, HeadlessRunner.Run(host, driver));
            host.WriteReport(report);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    private static void AssertSameEnd(JsonElement a, JsonElement b)
    {
        Assert.Equal(a.GetProperty("frames").GetInt32(), b.GetProperty("frames").GetInt32());
        Assert.Equal(a.GetProperty("scene").GetInt32(), b.GetProperty("scene").GetInt32());
        Assert.Equal(a.GetProperty("game").GetRawText(), b.GetProperty("game").GetRawText());
        Assert.Equal(a.GetProperty("settings").GetRawText(), b.GetProperty("settings").GetRawText());
    }

    [Fact]
    public void The_same_autoplay_run_ends_on_the_same_frame_in_the_same_pose()
    {
        string[] args = { "--autoplay", "--autoplay-mode", "1", "--level", "1", "--set", "Levels=1", "--frames", "20000" };
        JsonElement first = Run(args);
        JsonElement second = Run(args);
        Assert.Equal(3, first.GetProperty("game").GetProperty("panel").GetInt32()); // the level was played to its end
        Assert.Matches("^[0-9a-f]{16}$", first.GetProperty("game").GetProperty("pose_hash").GetString());
        AssertSameEnd(first, second);
    }
}
