using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using DepotShift.Tests.Game.Level;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>
/// Every level under the autopilot in every control mode, as `--headless --autoplay --level N --set Levels=N
/// --autoplay-mode M` runs it: the game in its own process, so the runs share no static state and run side by side
/// (one test class, and so one collection, per level). Each must end on the complete panel with "Levels" = N + 1, time
/// left and no error lines.
/// </summary>
public abstract class AutoplayRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-autorun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Why the autopilot cannot play <paramref name="level"/> in <paramref name="mode"/>, or null when it can.</summary>
    public static string? SkipReason(int level, int mode)
    {
        _ = mode;
        if (level >= ShippedLevels.Built) return "level " + level + "'s tasks are written once the world they play in is built";
        return null;
    }

    protected void Finishes(int level, int mode)
    {
        string? skip = SkipReason(level, mode);
        Skip.If(skip != null, skip);
        Directory.CreateDirectory(_dir);
        string report = Path.Combine(_dir, "report.json");
        string game = Path.Combine(AppContext.BaseDirectory, "DepotShift.dll");
        Assert.True(File.Exists(game), "the game is not in the test output");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        string n = level.ToString(CultureInfo.InvariantCulture);
        foreach (string a in new[]
                 {
                     game, "--headless", "--autoplay", "--level", n, "--set", "Levels=" + n,
                     "--autoplay-mode", mode.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", Path.Combine(_dir, "data"), "--report", report, "--frames", "60000",
                 })
        {
            psi.ArgumentList.Add(a);
        }

        var err = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (err)
            {
                if (err.Length < 4000) err.AppendLine(e.Data);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("level " + n + " mode " + mode + " did not end within 4 minutes");
        }

        p.WaitForExit();
        string log;
        lock (err) log = err.ToString();
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + "\n" + log);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        JsonElement g = r.GetProperty("game");
        string where = "level " + n + " mode " + mode + ": " + g + "\n" + log;
        Assert.True(g.GetProperty("panel").GetInt32() is 3 or 8, where);
        Assert.True(g.GetProperty("level_time").GetDouble() > 0, where);
        Assert.Equal(level + 1, r.GetProperty("settings").GetProperty("Levels").GetInt32());
        Assert.True(r.GetProperty("errors").GetInt32() == 0, where);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

[Collection("Autoplay0")]
public sealed class AutoplayLevel0 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(0, mode);
}

[Collection("Autoplay1")]
public sealed class AutoplayLevel1 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(1, mode);
}

[Collection("Autoplay2")]
public sealed class AutoplayLevel2 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(2, mode);
}

[Collection("Autoplay3")]
public sealed class AutoplayLevel3 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(3, mode);
}

[Collection("Autoplay4")]
public sealed class AutoplayLevel4 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(4, mode);
}

[Collection("Autoplay5")]
public sealed class AutoplayLevel5 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(5, mode);
}

[Collection("Autoplay6")]
public sealed class AutoplayLevel6 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(6, mode);
}

[Collection("Autoplay7")]
public sealed class AutoplayLevel7 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(7, mode);
}

[Collection("Autoplay8")]
public sealed class AutoplayLevel8 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(8, mode);
}

[Collection("Autoplay9")]
public sealed class AutoplayLevel9 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(9, mode);
}

[Collection("Autoplay10")]
public sealed class AutoplayLevel10 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(10, mode);
}

[Collection("Autoplay11")]
public sealed class AutoplayLevel11 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(11, mode);
}

[Collection("Autoplay12")]
public sealed class AutoplayLevel12 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(12, mode);
}

[Collection("Autoplay13")]
public sealed class AutoplayLevel13 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(13, mode);
}

[Collection("Autoplay14")]
public sealed class AutoplayLevel14 : AutoplayRun
{
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Finishes_in_every_mode(int mode) => Finishes(14, mode);
}
