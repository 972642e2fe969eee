using System.Text.Json;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Platform.Hosting;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>The autopilot plays whole levels of the game scene headless, as `--headless --autoplay --level N` does.</summary>
[Collection("LevelStatics")]
public class AutoplayLevelTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private long DriverAllocations;
    private long DriverFrames;

    /// <summary>Counts what the autopilot itself allocates while it plays.</summary>
    private sealed class CountingDriver : IFrameDriver
    {
        private readonly IFrameDriver _inner;

        public CountingDriver(IFrameDriver inner) => _inner = inner;

        public long Allocated { get; private set; }

        public long Frames { get; private set; }

        public void BeforeFrame(DepotShift.Platform.Core.Engine engine)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _inner.BeforeFrame(engine);
            if (++Frames > 600) Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private static bool GameSceneAvailable()
    {
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes", "4-game.json");
        return File.Exists(scenes);
    }

    private JsonElement Play(int level, int mode, int stored)
    {
        Directory.CreateDirectory(_dir);
        string data = Path.Combine(_dir, "data");
        string report = Path.Combine(_dir, "report.json");
        var args = new List<string>
        {
            "--headless", "--autoplay",
            "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data,
            "--set", "Levels=" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "30000",
            "--set", "Steer=" + stored.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (mode >= 0) args.AddRange(new[] { "--autoplay-mode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        CommandLine opts = CommandLine.Parse(args.ToArray(), GameBootstrap.KindOfSetting);
        using (GameHost host = GameHost.Create(opts, headless: true))
        {
            host.Log.ToStderr = false;
            IFrameDriver? inner = GameBootstrap.CreateAutopilot(host.Engine, opts.AutoplayMode);
            Assert.NotNull(inner);
            var driver = new CountingDriver(inner);
            Assert.Equal(0, HeadlessRunner.Run(host, driver));
            DriverAllocations = driver.Allocated;
            DriverFrames = driver.Frames;
            host.WriteReport(report);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    // level, mode asked for (−1: none, the stored mode is played), the player's stored "Steer"
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(0, 0, 2)]
    [InlineData(0, -1, 1)]
    [InlineData(2, -1, 2)]
    [InlineData(3, 1, 0)]  // the van, then on foot to a store shelf
    [InlineData(6, -1, 1)] // a gift into the truck, then backing onto the dock spot while the staff unload
    [InlineData(9, 2, 0)]  // fuel on the way, a street stop, the dock
    public void Finishes_the_level_within_its_time(int level, int mode, int stored)
    {
        Assert.True(GameSceneAvailable(), "the game scene is not in the test output");
        JsonElement r = Play(level, mode, stored);
        JsonElement game = r.GetProperty("game");
        Assert.Equal(3, game.GetProperty("panel").GetInt32());
        Assert.True(game.GetProperty("level_time").GetDouble() > 0, "time left");
        Assert.Equal(level + 1, r.GetProperty("settings").GetProperty("Levels").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(stored, r.GetProperty("settings").GetProperty("Steer").GetInt32()); // the player's choice is untouched
        // the autopilot's own frames allocate nothing once it is under way (tasks and runs are set up once)
        Assert.True(DriverAllocations < 4096, $"the autopilot allocated {DriverAllocations} bytes over {DriverFrames} frames");
    }
}
