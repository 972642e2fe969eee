using System.Globalization;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.UI;

namespace DepotShift.Bench;

/// <summary>
/// Where the headless game allocates: plays a level under the autopilot (as <c>--headless --autoplay</c> does) and,
/// after the same warm-up as the run report, lists every frame whose update allocated, with the bytes and the button
/// and slider events delivered in it, then the total. The last line is the report's figure.
/// </summary>
internal static class AllocScan
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;

        const int warmup = 120;
        // further arguments go to the game's command line as they stand (--set Levels=2, --frame-time 0.05 …)
        string[] extra = args.Length > 1 ? args[1..] : [];
        var options = CommandLine.Parse([.. (string[])["--headless", "--data-dir", Path.Combine(Path.GetTempPath(), "depotshift-alloc-" + Guid.NewGuid().ToString("N")[..8]),
            "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay"], .. extra], GameBootstrap.KindOfSetting);
        using GameHost host = GameHost.Create(options, headless: true);
        IFrameDriver? driver = GameBootstrap.CreateAutopilot(host.Engine, null);
        if (!host.LoadStartScene())
        {
            Console.Error.WriteLine("alloc: the game scene failed to load");
            return 2;
        }

        // the events of each frame, recorded through listeners whose labels are made up front
        var events = new List<(int Frame, string What)>(100_000);
        int frameNo = 0;
        var buttons = new List<Button>();
        var sliders = new List<Slider>();
        foreach (var root in host.Engine.Scene.Roots)
        {
            root.GetComponentsInChildren(buttons, true);
            root.GetComponentsInChildren(sliders, true);
        }

        foreach (Button b in buttons)
        {
            string click = "click " + b.Object.Name, down = "down " + b.Object.Name, up = "up " + b.Object.Name;
            b.onClick.AddListener(() => events.Add((frameNo, click)));
            b.onPointerDown.AddListener(() => events.Add((frameNo, down)));
            b.onPointerUp.AddListener(() => events.Add((frameNo, up)));
        }

        foreach (Slider s in sliders)
        {
            string on = "press " + s.Object.Name, off = "release " + s.Object.Name;
            s.onPressed.AddListener((bool v) => events.Add((frameNo, v ? on : off)));
        }

        var frames = new List<(int Frame, long Bytes)>();
        // frames in which a collection ran (on any thread): an allocation figure there may be the collector's doing
        var collected = new HashSet<int>();
        // frames in which other threads compiled methods (the runtime's tier-up in the background)
        var tierUp = new Dictionary<int, long>();
        // each frame section and component callback that allocated, noted without allocating
        var probe = new Probe(100_000);
        using AllocTypes? types = Environment.GetEnvironmentVariable("BENCH_ALLOCTYPES") == "1" ? new AllocTypes() : null;
        int tid = AllocTypes.GetTid();
        var windows = new Dictionary<int, (DateTime From, DateTime To)>();
        host.Engine.AllocationProbe = probe;
        long total = 0, pilotTotal = 0, runtimeTotal = 0;
        var castGrowth = new List<(int Frame, long Bytes)>();
        // the autopilot plays before each frame, outside the frame the run report measures: counted on its own
        var pilotFrames = new List<(int Frame, long Bytes)>();
        int steady = 0, over = -1;
        for (int f = 0; f < HeadlessRunner.DefaultFrameLimit; f++)
        {
            frameNo = f;
            probe.Frame = f;
            host.Engine.Input.BeginFrame();
            long p0 = GC.GetAllocatedBytesForCurrentThread();
            driver?.BeforeFrame(host.Engine);
            long a = GC.GetAllocatedBytesForCurrentThread();
            if (f >= warmup && a > p0)
            {
                pilotTotal += a - p0;
                pilotFrames.Add((f, a - p0));
            }

            int gcBefore = GC.CollectionCount(0);
            long jitOthers0 = System.Runtime.JitInfo.GetCompiledMethodCount(false) - System.Runtime.JitInfo.GetCompiledMethodCount(true);
            // the frame as the headless game steps and its run report measures it: the recorded input, then the step
            float dt = host.TakeFrame(host.Options.FrameTime ?? HeadlessRunner.FrameTime);
            DateTime t0 = DateTime.UtcNow;
            int[]? castTable = RuntimeCastCache.Current;
            a = GC.GetAllocatedBytesForCurrentThread();
            host.StepMeasured(dt);
            long d = GC.GetAllocatedBytesForCurrentThread() - a;
            // the runtime's cast cache grown on this thread is the runtime's, as the run report counts it
            if (RuntimeCastCache.Current is { } grown && !ReferenceEquals(grown, castTable))
            {
                long table = Math.Min(d, RuntimeCastCache.SizeOf(grown));
                d -= table;
                if (f >= warmup)
                {
                    runtimeTotal += table;
                    castGrowth.Add((f, table));
                }
            }

            if (d > 0 && types != null)
            {
                windows[f] = (t0, DateTime.UtcNow);
            }
            long jitOthers = System.Runtime.JitInfo.GetCompiledMethodCount(false) - System.Runtime.JitInfo.GetCompiledMethodCount(true) - jitOthers0;
            if (jitOthers > 0 && d > 0)
            {
                tierUp[f] = jitOthers;
            }

            if (GC.CollectionCount(0) != gcBefore)
            {
                collected.Add(f);
            }
            if (f >= warmup)
            {
                steady++;
                total += d;
                if (d > 0)
                {
                    frames.Add((f, d));
                }
            }

            if (over < 0 && host.Engine.GetService<IGameStatus>() is { LevelOver: true })
            {
                over = 0;
            }

            if (over >= 0 && ++over > 30)
            {
                break;
            }
        }

        foreach (var (f, d) in frames)
        {
            Console.WriteLine("frame " + f + " alloc " + d + (collected.Contains(f) ? " (gc ran)" : "") + (tierUp.TryGetValue(f, out long tu) ? " (" + tu + " methods compiled off the thread)" : "") + "  " + string.Join(", ", events.Where(e => e.Frame == f).Select(e => e.What)));

            for (int i = 0; i < probe.Count; i++)
            {
                ref Probe.Note n = ref probe.Notes[i];
                if (n.Frame == f)
                {
                    Console.WriteLine("    " + n.Where + " " + Describe(n.Who) + " " + n.Bytes);
                }
            }

            if (types != null && windows.TryGetValue(f, out var w))
            {
                Thread.Sleep(50);
                foreach (string t in types.Between(tid, w.From, w.To))
                {
                    Console.WriteLine("      type " + t);
                }
            }
        }

        foreach (var (f, d) in pilotFrames)
        {
            Console.WriteLine("frame " + f + " autopilot alloc " + d);
        }

        foreach (var (f, b) in castGrowth)
        {
            Console.WriteLine("frame " + f + " runtime cast cache grew: " + b + " bytes, not counted");
        }

        Console.WriteLine("runtime_cast_cache_bytes=" + runtimeTotal + " (report: " + host.Stats.AllocBytesRuntime + ")");
        Console.WriteLine("autopilot_alloc_bytes_per_frame=" + (steady == 0 ? 0 : pilotTotal / steady) + " (autopilot_bytes=" + pilotTotal + ")");
        Console.WriteLine("level=" + level + " steady_frames=" + steady + " allocating_frames=" + frames.Count + " bytes=" + total);
        Console.WriteLine("report_alloc_bytes_per_frame=" + host.Stats.AllocBytesPerFrame + " report_frames=" + host.Stats.Frames + " (the run report's own figure of the same frames)");
        Console.WriteLine("alloc_bytes_per_frame=" + (steady == 0 ? 0 : total / steady));
        return 0;
    }

    private static string Describe(object? who) => who switch
    {
        null => "",
        Component c => c.GetType().Name + " on " + c.Object.Name,
        _ => who.GetType().Name,
    };

    /// <summary>Keeps the allocating sections and callbacks of the frames in a preallocated table.</summary>
    private sealed class Probe(int capacity) : IAllocationProbe
    {
        public struct Note
        {
            public int Frame;
            public string Where;
            public object? Who;
            public long Bytes;
        }

        public readonly Note[] Notes = new Note[capacity];
        public int Count;
        public int Frame;

        public void Allocated(string where, object? who, long bytes)
        {
            if (Count < Notes.Length)
            {
                Notes[Count++] = new Note { Frame = Frame, Where = where, Who = who, Bytes = bytes };
            }
        }
    }
}
