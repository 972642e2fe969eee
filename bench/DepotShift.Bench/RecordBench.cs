/*
 * Measures what it costs to record a run's input, first to a file through RunRecorder and then in
 * memory through RunBuffer. Both get the same synthetic input from Feed, after 600 warm-up frames
 * that are not timed. The file is then read back with RunRecording, which also gives the frame
 * count for the report. LevelStart finally times how long a physics world takes to start over.
 */
using System.Diagnostics;
using System.Numerics;
using DepotShift.Platform.Input;

namespace DepotShift.Bench;

/// <summary>
/// Writing a recording: one frame of input (keys, two pointers, axes) per call, the way a --record run writes it.
/// Prints the cost and allocations per frame while recording, the bytes per frame and the time to read and check the file.
/// </summary>
internal static class RecordBench
{
    public static int Run()
    {
        string path = Path.Combine(Path.GetTempPath(), "depotshift-record-bench-" + Environment.ProcessId + ".dsr");
        var input = new InputState();
        var header = new RecordingHeader { GameVersion = "bench", Scene = 4, Level = 0, Seed = 1, Date = DateTime.Today };
        const int frames = 108_000; // 30 minutes at 60 FPS
        long alloc;
        double us;
        // The recorder has to be disposed before the file's length is taken and the file is read
        // back, so the block ends before either happens.
        using (var rec = new RunRecorder(path, header))
        {
            // These 600 frames warm up the code but still land in the file, which is why the bytes
            // per frame are divided by frames + 600.
            for (int i = 0; i < 600; i++)
            {
                Feed(input, i);
                rec.Frame(1f / 60f, new Vector2(1280, 720), input);
            }

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                Feed(input, i);
                rec.Frame(1f / 60f, new Vector2(1280, 720), input);
            }

            us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
            // Time and allocations are read while the recorder is still open, so the cost of
            // closing the file is not part of the per-frame figures.
            alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        long size = new FileInfo(path).Length;
        long r0 = Stopwatch.GetTimestamp();
        // The version passed here is the same "bench" that the header was written with.
        RunReplay replay = RunRecording.Read(path, "bench");
        double readMs = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
        File.Delete(path);

        // the run every game keeps in memory for "Save replay"
        var kept = new RunBuffer();
        kept.Start(header);
        for (int i = 0; i < 600; i++)
        {
            Feed(input, i);
            kept.Frame(1f / 60f, new Vector2(1280, 720), input);
            kept.FrameDone();
        }

        long k0 = GC.GetAllocatedBytesForCurrentThread();
        long kt = Stopwatch.GetTimestamp();
        // Runs 600 frames fewer than the file test, because the warm-up frames are kept too: 600 +
        // 107,400 = 108,000 frames, or 30 minutes.
        for (int i = 0; i < frames - 600; i++)
        {
            Feed(input, i);
            kept.Frame(1f / 60f, new Vector2(1280, 720), input);
            kept.Answer(false);
            kept.FrameDone();
        }

        double keptUs = Stopwatch.GetElapsedTime(kt).TotalMicroseconds / (frames - 600);
        long keptAlloc = GC.GetAllocatedBytesForCurrentThread() - k0;
        Console.WriteLine("record: " + frames + " frames (" + replay.FrameCount + " read back)");
        Console.WriteLine("  write us per frame: " + us.ToString("0.000") + "  alloc bytes per frame: " + ((double)alloc / frames).ToString("0.00"));
        Console.WriteLine("  file bytes per frame: " + ((double)size / (frames + 600)).ToString("0.0") + "  (" + (size / 1e6).ToString("0.0") + " MB)  read and check: " + readMs.ToString("0") + " ms");
        Console.WriteLine("kept in memory: " + kept.Frames + " frames, " + (kept.Seconds / 60).ToString("0.0") + " min, full " + kept.Full + ", buffer " + (kept.Capacity / 1e6).ToString("0.0") + " MB");
        Console.WriteLine("  keep us per frame: " + keptUs.ToString("0.000") + "  alloc bytes per frame: " + ((double)keptAlloc / (frames - 600)).ToString("0.00"));
        LevelStart();
        return 0;
    }

    /// <summary>What a level start adds so that a saved replay can begin there: a new physics world, once per level start.</summary>
    private static void LevelStart()
    {
        using var engine = new DepotShift.Platform.Core.Engine();
        var world = DepotShift.Platform.Physics.PhysicsWorld.Of(engine);
        var ms = new List<double>();
        long a0 = 0;
        for (int i = 0; i < 21; i++)
        {
            // The first start-over is a warm-up. The byte baseline is taken just before the second
            // one, so the total is divided by the 20 that remain.
            if (i == 1)
            {
                a0 = GC.GetAllocatedBytesForCurrentThread();
            }

            long t0 = Stopwatch.GetTimestamp();
            world.StartOver();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        long bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / 20;
        // The warm-up sample must be removed before sorting, while it is still at index 0.
        ms.RemoveAt(0);
        ms.Sort();
        Console.WriteLine("level start: physics world started over in " + ms[ms.Count / 2].ToString("0.000") + " ms (median of 20, max "
            + ms[^1].ToString("0.000") + "), " + (bytes / 1024.0).ToString("0.0") + " KB managed each");
    }

    /// <summary>
    /// Input depends on i alone, so each run records the same data. W changes every 16 frames, A
    /// every 32 and pointer 1 every 64, while the axis and both positions change almost every
    /// frame; this mixes rare changes with constant ones. Pointer 2 stays down throughout.
    /// </summary>
    private static void Feed(InputState input, int i)
    {
        input.BeginFrame();
        input.SetKey(Key.W, (i & 16) != 0);
        input.SetKey(Key.A, (i & 32) != 0);
        input.SetAxis(PadAxis.LeftX, MathF.Sin(i * 0.01f));
        input.SetPointer(1, new Vector2(100 + (i % 50), 600), (i & 64) != 0);
        input.SetPointer(2, new Vector2(1100, 600 - (i % 30)), true);
    }
}
