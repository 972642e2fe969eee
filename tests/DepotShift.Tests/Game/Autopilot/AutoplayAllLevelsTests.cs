using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>
/// The game processes of <see cref="AutoplayAllLevelsTests"/>: every (level, mode) run is started at once when the
/// collection begins, as many side by side as there are cores, and each test waits for its own. The collection runs on its
/// own after the rest of the suite, so the runs take no time from its timing-sensitive tests.
/// </summary>
public sealed class AutoplayRuns : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-autorun-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentDictionary<(int Level, int Mode), Task<string?>> _runs = new();
    private readonly SemaphoreSlim _slots = new(Math.Max(2, Environment.ProcessorCount));

    public AutoplayRuns()
    {
        for (int level = 0; level < 15; level++)
        {
            for (int mode = 0; mode < 3; mode++)
            {
                if (AutoplayAllLevelsTests.SkipReason(level, mode) != null) continue;
                int l = level, m = mode;
                _runs[(l, m)] = Task.Run(async () =>
                {
                    await _slots.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        return Run(l, m);
                    }
                    finally
                    {
                        _slots.Release();
                    }
                });
            }
        }
    }

    /// <summary>Why the run failed, or null when it ended on the complete panel as it should.</summary>
    public string? Outcome(int level, int mode) => _runs[(level, mode)].GetAwaiter().GetResult();

    public void Dispose()
    {
        try
        {
            Task.WaitAll(_runs.Values.ToArray(), TimeSpan.FromMinutes(5));
        }
        catch (AggregateException)
        {
        }

        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _slots.Dispose();
    }

    private string? Run(int level, int mode)
    {
        string n = level.ToString(CultureInfo.InvariantCulture);
        string where = "level " + n + " mode " + mode.ToString(CultureInfo.InvariantCulture);
        string dir = Path.Combine(_dir, n + "-" + mode.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        string game = ChildProcess.GameDll;
        if (!File.Exists(game)) return "the game is not in the test output";
        ProcessStartInfo psi = ChildProcess.StartInfo(game,
        [
            "--headless", "--autoplay", "--level", n, "--set", "Levels=" + n,
            "--autoplay-mode", mode.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"), "--report", report, "--frames", "60000",
        ]);
        psi.WorkingDirectory = AppContext.BaseDirectory;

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
            return where + " did not end within 4 minutes";
        }

        p.WaitForExit();
        string log;
        lock (err) log = err.ToString();
        if (p.ExitCode != 0 || !File.Exists(report)) return where + ": exit " + p.ExitCode + "\n" + log;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        JsonElement g = r.GetProperty("game");
        string state = where + ": " + g + ", settings " + r.GetProperty("settings") + ", errors " + r.GetProperty("errors") + "\n" + log;
        bool complete = g.GetProperty("panel").GetInt32() is 3 or 8 && g.GetProperty("level_time").GetDouble() > 0
            && r.GetProperty("settings").GetProperty("Levels").GetInt32() == level + 1 && r.GetProperty("errors").GetInt32() == 0;
        return complete ? null : state;
    }
}

[CollectionDefinition("AutoplayRuns", DisableParallelization = true)]
public sealed class AutoplayRunsCollection : ICollectionFixture<AutoplayRuns>
{
}

/// <summary>
/// Every level under the autopilot in every control mode, as `--headless --autoplay --level N --set Levels=N
/// --autoplay-mode M` runs it, each in its own game process (the runs share no static state): each must end on the
/// complete panel with "Levels" = N + 1, time left and no error lines.
/// </summary>
[Collection("AutoplayRuns")]
public sealed class AutoplayAllLevelsTests
{
    private readonly AutoplayRuns _runs;

    public AutoplayAllLevelsTests(AutoplayRuns runs) => _runs = runs;

    /// <summary>Why the autopilot cannot play <paramref name="level"/> in <paramref name="mode"/>, or null when it can.</summary>
    public static string? SkipReason(int level, int mode)
    {
        _ = mode;
        if (level >= ShippedLevels.Built) return "level " + level + "'s tasks are written once the world they play in is built";
        return null;
    }

    public static TheoryData<int, int> Runs()
    {
        var d = new TheoryData<int, int>();
        for (int level = 0; level < 15; level++)
        {
            for (int mode = 0; mode < 3; mode++) d.Add(level, mode);
        }

        return d;
    }

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void Finishes_the_level(int level, int mode)
    {
        string? skip = SkipReason(level, mode);
        Skip.If(skip != null, skip);
        string? failure = _runs.Outcome(level, mode);
        Assert.True(failure == null, failure);
    }
}
