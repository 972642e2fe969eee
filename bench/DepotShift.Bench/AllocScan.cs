using System.Globalization;
using DepotShift.Desktop.Host;
using DepotShift.Game;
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
        // --types also names the allocated types of each frame (slower: every allocation is reported)
        using AllocTypes? types = args.Contains("--types") ? new AllocTypes(CurrentThreadId()) : null;
        const int warmup = 120;
        var options = CommandLine.Parse(["--headless", "--data-dir", Path.Combine(Path.GetTempPath(), "depotshift-alloc-" + Guid.NewGuid().ToString("N")[..8]),
            "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay"], GameBootstrap.KindOfSetting);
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
        host.Engine.Step(1f / 60f);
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
        var starts = new DateTime[HeadlessRunner.DefaultFrameLimit + 1];
        long total = 0, pilotTotal = 0;
        // the autopilot plays before each frame, outside the frame the run report measures: counted on its own
        var pilotFrames = new List<(int Frame, long Bytes)>();
        int steady = 0, over = -1;
        for (int f = 1; f < HeadlessRunner.DefaultFrameLimit; f++)
        {
            frameNo = f;
            starts[f] = DateTime.UtcNow;
            host.Engine.Input.BeginFrame();
            long p0 = GC.GetAllocatedBytesForCurrentThread();
            driver?.BeforeFrame(host.Engine);
            long a = GC.GetAllocatedBytesForCurrentThread();
            if (f > warmup && a > p0)
            {
                pilotTotal += a - p0;
                pilotFrames.Add((f, a - p0));
            }

            host.Engine.Step(HeadlessRunner.FrameTime);
            long d = GC.GetAllocatedBytesForCurrentThread() - a;
            if (f > warmup)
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
            Console.WriteLine("frame " + f + " alloc " + d + "  " + string.Join(", ", events.Where(e => e.Frame == f).Select(e => e.What)));
            if (types != null)
            {
                DateTime from = starts[f], to = f + 1 < starts.Length && starts[f + 1] != default ? starts[f + 1] : DateTime.MaxValue;
                foreach (var (when, type, bytes) in types.Seen)
                {
                    if (when >= from && when < to)
                    {
                        Console.WriteLine("    " + AllocTypes.Name(type) + " " + bytes);
                    }
                }
            }
        }

        foreach (var (f, d) in pilotFrames)
        {
            Console.WriteLine("frame " + f + " autopilot alloc " + d);
        }

        if (types != null)
        {
            foreach (var kv in types.Names) Console.WriteLine("event " + kv.Key + " " + kv.Value);
            Console.WriteLine("thread " + CurrentThreadId());
        }

        Console.WriteLine("autopilot_alloc_bytes_per_frame=" + (steady == 0 ? 0 : pilotTotal / steady) + " (autopilot_bytes=" + pilotTotal + ")");
        Console.WriteLine("level=" + level + " steady_frames=" + steady + " allocating_frames=" + frames.Count + " bytes=" + total);
        Console.WriteLine("alloc_bytes_per_frame=" + (steady == 0 ? 0 : total / steady));
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static ulong CurrentThreadId() => OperatingSystem.IsLinux() ? (ulong)GetTid() : (ulong)Environment.CurrentManagedThreadId;
}
