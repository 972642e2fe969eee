using System.Text.Json;
using DepotShift.Platform.Services;
using DepotShift.Tests.Desktop;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>
/// The soak driver: seeded random player input across every scene, in its own process (as CI and a person run it),
/// so that it shares no statics with the other tests. It keeps a core busy for seconds, so it takes its turn with the
/// level and front-end tests, whose background loads and downloads wait on the wall clock, instead of running beside them.
/// </summary>
[Collection("LevelStatics")]
public sealed class MonkeyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-monkey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private int _runs;

    /// <summary>One run in a data folder of its own: a second run in the same folder would start from the first one's saved settings.</summary>
    private async Task<(JsonElement Report, string Data)> Run(int seed, int frames)
    {
        string run = seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + (++_runs).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string data = Path.Combine(_dir, "data-" + run);
        Assert.False(Directory.Exists(data), data + " is left from an earlier run");
        string report = Path.Combine(_dir, "report-" + run + ".json");
        GameProcess.Result r = await GameProcess.RunAsync(
            new[] { "--headless", "--monkey", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--report", report },
            timeoutMs: 240_000,
            background: true);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr, StringComparison.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        return (doc.RootElement.Clone(), data);
    }

    [Fact]
    public async Task Twenty_thousand_frames_visit_every_scene_start_levels_and_never_stall()
    {
        const int Seed = 20261224;
        (JsonElement r, string data) = await Run(Seed, 20_000);

        Assert.Equal(20_000, r.GetProperty("frames").GetInt32()); // it never quit
        JsonElement m = r.GetProperty("monkey");
        Assert.Equal(Seed, m.GetProperty("seed").GetInt32());
        Assert.Equal(5, m.GetProperty("scenes_visited").GetInt32());
        Assert.True(m.GetProperty("levels_started").GetInt32() >= 1);
        Assert.True(m.GetProperty("stuck_seconds_max").GetDouble() <= 30, "stuck for " + m.GetProperty("stuck_seconds_max"));
        Assert.Equal(0, r.GetProperty("errors").GetInt32());

        // what it leaves behind still loads as it was written, without a warning
        var log = Log.Silent();
        SettingsStore.Open(Path.Combine(data, "settings.json"), log);
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));
    }

    [Fact]
    public async Task The_same_seed_plays_the_same_run()
    {
        (JsonElement a, _) = await Run(5, 3_000);
        (JsonElement b, _) = await Run(5, 3_000);
        Assert.Equal(a.GetProperty("monkey").GetRawText(), b.GetProperty("monkey").GetRawText());
        Assert.Equal(a.GetProperty("scene").GetInt32(), b.GetProperty("scene").GetInt32());
        // the settings the random taps changed (the menu's minimap and sound rows, the consent answer) end the same
        Assert.Equal(a.GetProperty("settings").GetRawText(), b.GetProperty("settings").GetRawText());
    }
}
