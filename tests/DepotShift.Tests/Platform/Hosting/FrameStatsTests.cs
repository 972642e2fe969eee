/*
 * Tests of the frame statistics: times given through Add, and allocated bytes measured between
 * BeginFrame and EndFrame. Sample makes repeatable sets of frame times, and the percentile test
 * compares the estimates with values taken from a sorted copy. The allocation tests make arrays of
 * known size inside a frame and check which frames are listed and how many bytes are charged to
 * them. The last tests cover the runtime's cast cache, whose growth is counted apart from the
 * frame's own bytes.
 */
using DepotShift.Platform.Hosting;

namespace DepotShift.Tests.Platform.Hosting;

public class FrameStatsTests
{
    public static TheoryData<string> Shapes() => new() { "lognormal", "bimodal", "constant", "tiny", "spikes", "single" };

    /// <summary>
    /// The fixed seed gives the same values in each run, so a failure can be repeated. Each shape
    /// strains the percentiles differently. In "spikes" 100 of 50,000 frames are slow, which is 0.2
    /// percent: the 99th percentile still lies among the fast frames and the 99.9th among the slow
    /// ones.
    /// </summary>
    private static double[] Sample(string shape)
    {
        var rng = new Random(42);
        int n = shape == "single" ? 1 : 50_000;
        var v = new double[n];
        for (int i = 0; i < n; i++)
        {
            // A normally distributed number made from two uniform ones. NextDouble can return 0
            // but not 1, so 1 minus it keeps the logarithm finite.
            double g = Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());
            v[i] = shape switch
            {
                "lognormal" => Math.Exp(-1.5 + (0.8 * g)),
                "bimodal" => i % 3 == 0 ? 4.0 + (0.3 * g) : 0.2 + (0.01 * Math.Abs(g)),
                "constant" => 0.25,
                "tiny" => 0.002 + (0.0005 * Math.Abs(g)), // a headless frame of an empty scene: microseconds
                "spikes" => i % 500 == 0 ? 80 + rng.NextDouble() : 0.1 + (0.01 * rng.NextDouble()),
                _ => 3.5,
            };
            v[i] = Math.Max(v[i], 0);
        }

        return v;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Percentiles_are_within_one_percent_of_exact_and_mean_and_max_are_exact(string shape)
    {
        double[] values = Sample(shape);
        var stats = new FrameStats();
        foreach (double v in values)
        {
            stats.Add(v);
        }

        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        foreach (double p in new[] { 50.0, 90.0, 99.0, 99.9 })
        {
            // The exact percentile by nearest rank: for 50 of 50,000 values the rank is 25,000,
            // index 24,999. With a single value each percentile gives index 0.
            double exact = sorted[(int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
            Assert.InRange(stats.Percentile(p), exact * 0.99, exact * 1.01);
        }

        Assert.Equal(values.Length, stats.Frames);
        Assert.Equal(values.Average(), stats.Mean, 9);
        Assert.Equal(sorted[^1], stats.Max);
    }

    [Fact]
    public void The_steady_frames_that_allocate_are_kept_with_their_number_and_bytes_and_the_warm_up_is_left_out()
    {
        // Frames 0 and 1 are warm-up, so the allocation in frame 0 must not show in the counts.
        var stats = new FrameStats(warmupFrames: 2);
        var kept = new List<byte[]>();
        for (int f = 0; f < 6 + FrameStats.AllocFramesKept; f++)
        {
            stats.BeginFrame();
            // frame 0 is warm-up; frames 3 and 5 and every frame from 6 on allocate
            if (f == 0 || f == 3 || f == 5 || f >= 6)
            {
                kept.Add(new byte[1000]);
            }

            stats.EndFrame();
        }

        // Frames 3 and 5 and the AllocFramesKept frames from 6 on make two more than there is room
        // for. All are counted, but the last two are not kept. From the third place on, the entry
        // at index i is frame i + 4, so the last one kept is frame AllocFramesKept + 3.
        Assert.Equal(2 + FrameStats.AllocFramesKept, stats.AllocatingFrames);
        Assert.Equal(3, stats.AllocatingFrame(0).Frame);
        Assert.Equal(5, stats.AllocatingFrame(1).Frame);
        Assert.Equal(6 + FrameStats.AllocFramesKept - 3, stats.AllocatingFrame(FrameStats.AllocFramesKept - 1).Frame);
        Assert.InRange(stats.AllocatingFrame(0).Bytes, 1000, 1100);
        Assert.InRange(stats.AllocBytesSteady, (2 + FrameStats.AllocFramesKept) * 1000, (2 + FrameStats.AllocFramesKept) * 1100);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void An_empty_run_reports_zeros()
    {
        var stats = new FrameStats();
        Assert.Equal((0, 0.0, 0.0, 0.0), (stats.Frames, stats.Mean, stats.Percentile(99), stats.Max));
    }

    // the runtime's cast cache doubling from 1024 to 2048 entries, and a frame that also allocates its own bytes
    [Theory]
    [InlineData(12294, 0)]
    [InlineData(12294, 1000)]
    [InlineData(774, 200)]
    public void A_frame_in_which_the_runtime_cast_cache_grows_counts_the_table_apart_and_keeps_its_own_bytes(int tableLength, int own)
    {
        int[] table = new int[4];
        // The delegate reads the local variable, so assigning a new array between BeginFrame and
        // EndFrame looks to the statistics like the runtime replacing its table.
        var stats = new FrameStats(0, () => table);
        // Room for four is made beforehand, so the list does not grow within a measured frame and
        // add bytes of its own.
        var kept = new List<object>(4);

        stats.BeginFrame();
        table = new int[tableLength];
        if (own > 0) kept.Add(new byte[own]);
        stats.EndFrame();

        Assert.Equal(RuntimeCastCache.SizeOf(table), stats.AllocBytesRuntime);
        // With no allocation of its own the frame must come out at exactly 0; otherwise up to 64
        // bytes are allowed for the array's header and padding.
        Assert.InRange(stats.AllocBytesSteady, own, own == 0 ? 0 : own + 64);
        // a later frame with the same table counts everything as its own
        stats.BeginFrame();
        kept.Add(new byte[500]);
        stats.EndFrame();
        Assert.Equal(RuntimeCastCache.SizeOf(table), stats.AllocBytesRuntime);
        Assert.InRange(stats.AllocBytesSteady, own + 500, own + 600);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void The_runtime_cast_cache_is_read_where_the_runtime_keeps_it()
    {
        // a runtime that moved it would let its growth count as the game's again: this shows when that happens
        int[]? table = RuntimeCastCache.Current;
        Assert.NotNull(table);
        Assert.True(table.Length >= 128 * 6, "the table holds at least its first 128 entries");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The reads are summed and checked, which shows that each of the 100 found a table, while
        // the byte count shows that reading it costs no allocation.
        int seen = 0;
        for (int i = 0; i < 100; i++) seen += RuntimeCastCache.Current?.Length > 0 ? 1 : 0;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, seen);
    }
}
