/*
 * Checks how a finished run becomes stars and a best time, how the two are stored per level, and
 * what the complete panel shows of them. The rule tests call LevelRecords directly on an in-memory
 * store or, for the restart case, on a temporary settings file. The panel tests play a real level
 * through LevelFixture with the Level helper, which adds a LevelResult and a par time. Records
 * live under keys made of a name and the level index, such as Stars1 and BestTime1.
 */
using DepotShift.Game;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Level;

/// <summary>Stars and best times per level: the thresholds, never lower on a replay, and the complete panel's run time.</summary>
[Collection("LevelStatics")]
public sealed class LevelRecordsTests
{
    [Theory]
    [InlineData(0f, 100f, 3)]
    [InlineData(100f, 100f, 3)]      // par itself still gives 3
    [InlineData(100.01f, 100f, 2)]
    [InlineData(200f, 100f, 2)]      // twice par still gives 2
    [InlineData(200.5f, 100f, 1)]
    [InlineData(5000f, 100f, 1)]
    [InlineData(10f, 0f, 1)]         // no par time yet: finishing gives 1, however fast
    [InlineData(10f, -5f, 1)]
    [InlineData(10f, float.NaN, 1)]
    public void Stars_follow_the_par_time(float seconds, float par, int stars) =>
        Assert.Equal(stars, LevelRecords.StarsFor(seconds, par));

    [Fact]
    public void A_replay_never_lowers_the_stars_or_the_best_time()
    {
        // One store is shared by all four runs, so each run is judged against the records left by
        // those before it.
        SettingsStore s = SettingsStore.InMemory();
        (float Seconds, int RunStars, int BestStars, float Best, bool NewBest)[] runs =
        {
            (150f, 2, 2, 150f, true),
            (250f, 1, 2, 150f, false),  // slower and fewer stars: the record stays
            (90f, 3, 3, 90f, true),
            (95f, 3, 3, 90f, false),    // as many stars, slower: the best time stays
        };
        foreach (var r in runs)
        {
            LevelRecord got = LevelRecords.Record(s, 4, r.Seconds, 100f);
            Assert.Equal((r.RunStars, r.BestStars, r.Best, r.NewBest), (got.RunStars, got.BestStars, got.BestSeconds, got.NewBest));
            Assert.Equal(r.BestStars, s.GetInt("Stars4"));
            Assert.Equal(r.Best, s.GetFloat("BestTime4"));
        }

        // The runs were stored for level 4 only; a neighbouring level must not gain a key.
        Assert.False(s.HasKey("Stars3"));
    }

    /// <summary>
    /// NaN, negative and infinite times cannot be ranked. The level still counts as finished, which
    /// is worth one star, but the stored 80 s must survive. A plain "smaller is better" test would
    /// let -1 replace it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_run_without_a_usable_time_earns_the_finishing_star_and_keeps_the_best(float seconds)
    {
        SettingsStore s = SettingsStore.InMemory();
        s.SetFloat("BestTime0", 80f);
        LevelRecord r = LevelRecords.Record(s, 0, seconds, 100f);
        Assert.Equal(1, r.RunStars);
        Assert.Equal(1, s.GetInt("Stars0"));
        Assert.Equal(80f, s.GetFloat("BestTime0"));
        Assert.False(r.NewBest);
    }

    [Fact]
    public void Records_survive_a_restart()
    {
        // The random name keeps parallel or repeated runs from reading each other's file.
        string dir = Path.Combine(Path.GetTempPath(), "ds-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "settings.json");
            SettingsStore first = SettingsStore.Open(path, Log.Silent());
            LevelRecords.Record(first, 2, 61.5f, 40f);
            // Has to come before the file is opened again: the second store knows only what has
            // reached the disk.
            first.EndOfFrame();
            SettingsStore again = SettingsStore.Open(path, Log.Silent());
            // 61.5 s is over the par of 40 but within twice par, 80, hence two stars.
            Assert.Equal(2, LevelRecords.Stars(again, 2));
            Assert.Equal(61.5f, LevelRecords.BestSeconds(again, 2));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("Stars3=2", "Stars3", SettingKind.Int)]
    [InlineData("BestTime12=95", "BestTime12", SettingKind.Float)] // stays a float even when written as a whole number
    [InlineData("StarsX=2", "StarsX", SettingKind.Int)]            // not a record key: typed by its form
    [InlineData("BestTimeX=95", "BestTimeX", SettingKind.Int)]
    public void The_command_line_writes_record_keys_with_their_type(string assignment, string key, SettingKind kind)
    {
        // The kind matters as well as the value: a best time written as 95 must be stored as a
        // float, because the game reads it with GetFloat.
        SettingsStore s = SettingsStore.InMemory();
        Assert.True(GameKeys.TryApply(s, assignment, out string? error), error);
        Assert.Equal(kind, s.KindOf(key));
    }

    // the best time stored before the level starts (0: none), what the complete panel then shows as best
    [Theory]
    [InlineData(0f, "New best!")]
    [InlineData(9f, "Best 0:09")]
    public void Completing_a_level_allocates_nothing_in_that_frame(float storedBest, string bestText)
    {
        using LevelFixture f = Level(40f, out LevelResult result, storedBest);
        // 15 s of play, well within the par of 40, so three stars. It is also slower than the
        // stored 9 s, which therefore stays the best in the second case.
        f.Frames(150);

        // Taken before the byte count starts, so that a cast table which appears during the call
        // can be recognised as new and its size subtracted.
        int[]? castTable = RuntimeCastCache.Current;
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Gm.GameComplete();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // the runtime's own cast cache may grow on this thread while other tests run: that table is not the level's
        if (RuntimeCastCache.Current is { } grown && !ReferenceEquals(grown, castTable)) bytes -= RuntimeCastCache.SizeOf(grown);

        // The checks wait until the count is taken, because building the expected strings
        // allocates memory itself.
        Assert.Equal(3, f.Settings.GetInt("Stars1"));
        Assert.Equal("Time " + LevelRecords.Clock(result.Last.RunSeconds), result.time_texts[0]!.text);
        Assert.Equal(bestText, result.best_texts[0]!.text);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Plays level 1, hence the keys Stars1 and BestTime1. A storedBest of 0 writes no key at all,
    /// which stands for a level never finished before.
    /// </summary>
    private static LevelFixture Level(float par, out LevelResult result, float storedBest = 0f)
    {
        // A lambda cannot assign an out parameter, so the component goes through this local. It is
        // set by the time the constructor returns, because configure runs inside it.
        LevelResult? made = null;
        var f = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park) }, selectedLevel: 1, configure: x =>
        {
            if (storedBest > 0f) x.Settings.SetFloat("BestTime1", storedBest);
            x.Gm.lvl_info[1].par_time = par;
            made = x.Root.AddComponent<LevelResult>();
            // Bare components with no scene object are enough, since the tests read only their
            // colour and text.
            made.stars = new Image?[] { new(), new(), new() };
            made.time_texts = new Text?[] { new() };
            made.best_texts = new Text?[] { new() };
        });
        result = made!;
        return f.Playing();
    }

    [Theory]
    [InlineData(0, 3)]   // 30 s of play within a par of 40
    [InlineData(20, 3)]  // 20 s of pause in between does not count
    public void Completing_a_level_records_the_time_played_and_lights_its_stars(int pausedSeconds, int stars)
    {
        using LevelFixture f = Level(40f, out LevelResult result);
        f.Frames(150);
        f.Gm.btnEvents("Pause");
        // 200 frames of pause in the second case, none in the first. Both must give the same
        // result: 15 s before and 15 s after make 30 s of play.
        f.Frames(pausedSeconds * 10);
        f.Gm.btnEvents("Continue");
        f.Frames(150);
        f.Gm.GameComplete();

        Assert.Equal(stars, f.Settings.GetInt("Stars1"));
        float played = f.Settings.GetFloat("BestTime1");
        // The range leaves room for the frame of play already run on return from Playing and for
        // rounding in the summed frame times.
        Assert.InRange(played, 29.8f, 30.3f);
        Assert.Equal(played, result.Last.RunSeconds);
        Assert.Equal("Time " + LevelRecords.Clock(played), result.time_texts[0]!.text);
        Assert.Equal("New best!", result.best_texts[0]!.text);
        for (int i = 0; i < 3; i++)
        {
            // Stars light from the left: indexes below the star count take the lit colour, the
            // rest the unlit one.
            Assert.Equal(i < stars ? result.lit : result.unlit, result.stars[i]!.color);
        }
    }

    [Fact]
    public void A_slower_replay_shows_its_own_stars_and_the_kept_best()
    {
        using LevelFixture f = Level(10f, out LevelResult result);
        // Stored after play has begun, so the test also relies on completion reading the old
        // record at that moment and not at level start.
        f.Settings.SetInt("Stars1", 3);
        f.Settings.SetFloat("BestTime1", 9f);
        f.Frames(150); // 15 s: 2 stars within twice par
        f.Gm.GameComplete();
        // The panel shows this run's two stars, while the store keeps the three earned before.
        Assert.Equal(2, result.Last.RunStars);
        Assert.Equal(3, f.Settings.GetInt("Stars1"));
        Assert.Equal(9f, f.Settings.GetFloat("BestTime1"));
        Assert.Equal("Best 0:09", result.best_texts[0]!.text);
        Assert.Equal(result.lit, result.stars[1]!.color);
        Assert.Equal(result.unlit, result.stars[2]!.color);
    }
}
