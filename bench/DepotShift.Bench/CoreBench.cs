/*
 * Times one engine frame over a scene of 2,000 objects and sets it beside a plain loop. Run builds
 * the scene, steps it through a warm-up, then times engine frames and the delegate from
 * BareCore.Create in alternating blocks, keeping one sample per frame. Spinner, Drifter and Waiter
 * exist to give the engine callbacks, routines and timers to dispatch. The sorted samples yield
 * the percentiles, and the printed ratio divides the two medians.
 */
using System.Diagnostics;
using DepotShift.Platform.Core;

namespace DepotShift.Bench;

/// <summary>A trivial per-frame worker: the cost measured is the engine's dispatch, not the work.</summary>
internal sealed class Spinner : Behaviour
{
    public float angle;

    protected override void OnUpdate() => angle += Time.DeltaTime;
}

internal sealed class Drifter : Behaviour
{
    public float x;

    protected override void OnLateUpdate() => x += 0.001f;
}

internal sealed class Waiter : Behaviour
{
    public int ticks;

    /// <summary>
    /// Each turn waits 0.25 s, counts, then gives up one more frame, so both kinds of wait are
    /// exercised; the loop has no end of its own.
    /// </summary>
    private static IEnumerator<Wait> Loop(Waiter w)
    {
        while (true)
        {
            yield return Wait.Seconds(0.25f);
            w.ticks++;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnStart() => StartRoutine(Loop(this));

    public void Tick() => ticks++;
}

/// <summary>2,000 objects with 2 components, 200 waiting routines and 50 repeating timers, 2,000 frames.</summary>
internal static class CoreBench
{
    public static int Run()
    {
        var engine = new Engine();
        engine.NewScene("bench");
        var waiters = new List<Waiter>();
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("O" + i);
            o.AddComponent(new Spinner());
            o.AddComponent(new Drifter());
            if (i < 200)
            {
                var w = new Waiter();
                o.AddComponent(w);
                waiters.Add(w);
            }

            engine.AddObject(o);
        }

        engine.StepFrames(2, 1f / 60f);
        for (int i = 0; i < 50; i++)
        {
            // The method is named by a string, so a rename of Waiter.Tick has to be made here too.
            // Intervals run from 0.50 s to 0.99 s, which spreads the calls over different frames.
            waiters[i].Repeat("Tick", 0f, 0.5f + (i * 0.01f));
        }

        // warm up
        engine.StepFrames(200, 1f / 60f);
        // our frames and the plain loop's in alternating blocks, so a change in machine load hits both alike
        const int frames = 2000, block = 100;
        Action bareFrame = BareCore.Create();
        var us = new double[frames];
        var bare = new double[frames];
        long alloc = 0;
        for (int b = 0; b < frames / block; b++)
        {
            // Read once per block, so the bare frames stay out of the engine's total.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                long t = Stopwatch.GetTimestamp();
                engine.Step(1f / 60f);
                // Block 3, frame 7 lands in slot 307. frames must stay a multiple of block, or
                // unfilled slots would remain zero and sort to the front.
                us[(b * block) + i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }

            alloc += GC.GetAllocatedBytesForCurrentThread() - alloc0;
            for (int i = 0; i < block; i++)
            {
                long t = Stopwatch.GetTimestamp();
                bareFrame();
                bare[(b * block) + i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
        }

        Array.Sort(us);
        Array.Sort(bare);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("objects=2000 components=4200 routines=200 timers=50 frames=" + frames);
        // Index 1800 of the 2,000 sorted samples; the median is index 1000.
        Console.WriteLine("core_frame_us_p90=" + us[(int)(frames * 0.9)].ToString("F1", inv));
        Console.WriteLine("core_frame_us_p50=" + us[frames / 2].ToString("F1", inv));
        Console.WriteLine("core_alloc_bytes_per_frame=" + (alloc / frames));
        Console.WriteLine("bare_frame_us_p50=" + bare[frames / 2].ToString("F1", inv) + " (a plain loop of virtual calls, routines and timers)");
        Console.WriteLine("core_vs_bare_ratio=" + (us[frames / 2] / bare[frames / 2]).ToString("F3", inv));
        return 0;
    }
}
