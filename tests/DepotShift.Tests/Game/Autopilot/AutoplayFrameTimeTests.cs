using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>
/// The autopilot plays levels headless at 20, 30, 60 and 144 frames per second, each run in its own game process (as
/// `--headless --autoplay --frame-time S` does), so the runs share no level state and the frame rates run side by side.
/// </summary>
public abstract class AutoplayAtFrameTime : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-framerate-" + Guid.NewGuid().ToString("N"));

    protected abstract float FrameTime { get; }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async System.Threading.Tasks.Task Finishes_the_level_within_its_time_with_no_errors(int level)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "DepotShift.dll");
        Assert.True(File.Exists(game), "the game is not in the test output");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "scenes", "4-game.json")), "the game scene is not in the test output");
        Directory.CreateDirectory(_dir);
        string report = Path.Combine(_dir, "report.json");
        string lv = level.ToString(CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in new[]
        {
            game, "--headless", "--autoplay", "--level", lv, "--set", "Levels=" + lv,
            "--frame-time", FrameTime.ToString("R", CultureInfo.InvariantCulture),
            "--frames", ((int)(420f / FrameTime)).ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_dir, "data"), "--report", report,
        })
        {
            psi.ArgumentList.Add(a);
        }

        using (Process p = Process.Start(psi)!)
        {
            System.Threading.Tasks.Task<string> err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the run did not end within 3 minutes");
            }

            string stderr = await err;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + stderr);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        JsonElement g = r.GetProperty("game");
        Assert.True(g.GetProperty("panel").GetInt32() == 3, "ended on panel " + g.GetProperty("panel").GetInt32() + " after " + r.GetProperty("sim_seconds").GetDouble() + " s");
        Assert.True(g.GetProperty("level_time").GetDouble() > 0, "time left");
        Assert.Equal(level + 1, r.GetProperty("settings").GetProperty("Levels").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

public sealed class AutoplayAt20Fps : AutoplayAtFrameTime
{
    protected override float FrameTime => 0.05f;
}

public sealed class AutoplayAt30Fps : AutoplayAtFrameTime
{
    protected override float FrameTime => 0.033f;
}

public sealed class AutoplayAt60Fps : AutoplayAtFrameTime
{
    protected override float FrameTime => 0.0167f;
}

public sealed class AutoplayAt144Fps : AutoplayAtFrameTime
{
    protected override float FrameTime => 0.0069f;
}
