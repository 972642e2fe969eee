using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DepotShift.Tests.Kit;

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
    public System.Threading.Tasks.Task Finishes_the_level_within_its_time_with_no_errors(int level) =>
        Play(_dir, level, FrameTime, null);

    /// <summary>Plays <paramref name="level"/> headless at <paramref name="frameTime"/> (in control mode <paramref name="mode"/>, or the stored one) and checks it ends complete.</summary>
    internal static async System.Threading.Tasks.Task Play(string dir, int level, float frameTime, int? mode, float jitter = 0f)
    {
        string game = ChildProcess.GameDll;
        Assert.True(File.Exists(game), "the game is not in the test output");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "scenes", "4-game.json")), "the game scene is not in the test output");
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        string lv = level.ToString(CultureInfo.InvariantCulture);
        ProcessStartInfo psi = ChildProcess.StartInfo(game,
        [
            "--headless", "--autoplay", "--level", lv, "--set", "Levels=" + lv,
            "--frame-time", frameTime.ToString("R", CultureInfo.InvariantCulture),
            "--frames", ((int)(420f / frameTime)).ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"), "--report", report,
        ]);
        psi.WorkingDirectory = AppContext.BaseDirectory;

        if (jitter > 0f)
        {
            psi.ArgumentList.Add("--frame-jitter");
            psi.ArgumentList.Add(jitter.ToString("R", CultureInfo.InvariantCulture));
        }

        if (mode != null)
        {
            psi.ArgumentList.Add("--autoplay-mode");
            psi.ArgumentList.Add(mode.Value.ToString(CultureInfo.InvariantCulture));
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

/// <summary>
/// Levels 0-2 at a frame time that jumps from frame to frame between 0.02 and 0.1 s (10 to 50 FPS, seeded), as a loaded
/// window's does: the frame the player's hands plan for is not the frame that comes, and the game plays the same.
/// </summary>
public sealed class AutoplayAtVaryingFrameTime : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-jitter-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // level, control mode
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public System.Threading.Tasks.Task Finishes_the_level_within_its_time_with_no_errors(int level, int mode) =>
        AutoplayAtFrameTime.Play(Path.Combine(_dir, level + "-" + mode), level, 0.06f, mode, jitter: 0.04f);
}

/// <summary>
/// Later levels at the frame rates far from 60 FPS, in the control modes where the frame time shows most: the wheel's
/// keys turn it a fixed angle per second, so at 20 FPS each press is a coarse step; 144 FPS runs the staff unloading and
/// the fuel stop in many small steps.
/// </summary>
public sealed class LaterLevelsAtOtherFrameRates : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-laterrate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(7, 1, 0.05f)]
    [InlineData(6, 1, 0.05f)]
    [InlineData(4, 2, 0.0069f)]
    public System.Threading.Tasks.Task Finishes_the_level_within_its_time_with_no_errors(int level, int mode, float frameTime) =>
        AutoplayAtFrameTime.Play(Path.Combine(_dir, level + "-" + mode), level, frameTime, mode);
}
