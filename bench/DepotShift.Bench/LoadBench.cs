/*
 * Measures how long a generated JSON scene takes to load, both in one blocking call and in the
 * background while a smaller scene keeps stepping. Run writes a template and two scene files to a
 * temporary directory named after the process, then points an engine at it. It takes the median of
 * five blocking loads, then steps the engine until the asynchronous load reports that it is done.
 * CountObjects and Count walk the loaded tree to report its size.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using DepotShift.Platform.Core;

namespace DepotShift.Bench;

/// <summary>Loads a scene of about 3,000 objects synchronously, then asynchronously while another scene runs.</summary>
internal static class LoadBench
{
    public static int Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ds-loadbench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.WriteAllText(Path.Combine(dir, "templates", "Crate.json"), """{"name": "Crate", "tag": "Box", "components": [{"type": "Spinner", "angle": 1}], "children": [{"name": "Label"}]}""");
        var sb = new StringBuilder("[");
        // Each group holds 10 crates, 10 plain items and itself. A crate brings its Label child
        // along, so a group comes to 10 * 2 + 10 + 1 = 31 objects and the scene to 3,100.
        for (int g = 0; g < 100; g++)
        {
            sb.Append(g == 0 ? string.Empty : ",").Append("{\"id\": \"g").Append(g).Append("\", \"name\": \"Group").Append(g).Append("\", \"position\": [").Append(g).Append(", 0, 0], \"children\": [");
            for (int i = 0; i < 20; i++)
            {
                sb.Append(i == 0 ? string.Empty : ",");
                if (i % 2 == 0)
                {
                    sb.Append("{\"template\": \"Crate\", \"position\": [0, ").Append(i).Append(", 0]}");
                }
                else
                {
                    sb.Append("{\"name\": \"Item").Append(i).Append("\", \"rotation\": [0, 90, 0], \"components\": [{\"type\": \"Drifter\", \"x\": 0.5}]}");
                }
            }

            sb.Append("]}");
        }

        sb.Append(']');
        File.WriteAllText(Path.Combine(dir, "0-big.json"), sb.ToString());
        var running = new StringBuilder("[");
        for (int i = 0; i < 500; i++)
        {
            running.Append(i == 0 ? string.Empty : ",").Append("{\"name\": \"R").Append(i).Append("\", \"components\": [{\"type\": \"Spinner\"}]}");
        }

        File.WriteAllText(Path.Combine(dir, "1-running.json"), running.Append(']').ToString());
        // Component types have to be registered before the first load, since the scene files refer
        // to Spinner and Drifter by name only.
        ComponentTypes.RegisterAssembly(typeof(LoadBench).Assembly);

        var engine = new Engine(scenesDirectory: dir);
        // warm the JIT
        engine.Scenes.LoadNow(0);
        engine.Scenes.LoadNow(1);
        var times = new List<double>();
        for (int k = 0; k < 5; k++)
        {
            var sw = Stopwatch.StartNew();
            engine.Scenes.LoadNow(0);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Going back to scene 1 between samples makes each timed load replace the same small
            // scene; this load is outside the stopwatch.
            engine.Scenes.LoadNow(1);
        }

        times.Sort();
        int objects = CountObjects(engine);
        engine.Scenes.LoadNow(1);
        double maxFrame = 0;
        double swapFrame = 0;
        int frames = 0;
        SceneLoadOperation op = engine.Scenes.LoadSceneAsync(0);
        // The frame cap ends the loop even if the load never finishes.
        while (!op.IsDone && frames < 100000)
        {
            long t = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The step during which IsDone turns true is kept apart as the swap frame; the steps
            // before it only feed the maximum. A single slow swap therefore doesn't hide how
            // smooth the background loading was.
            if (!op.IsDone)
            {
                maxFrame = Math.Max(maxFrame, ms);
            }
            else
            {
                swapFrame = ms;
            }

            frames++;
            Thread.Sleep(1);
        }

        engine.Scenes.LoadNow(0);
        Console.WriteLine("objects=" + CountObjects(engine) + " async_frames=" + frames);
        Console.WriteLine("scene_load_ms=" + times[times.Count / 2].ToString("F2", CultureInfo.InvariantCulture));
        Console.WriteLine("async_swap_frame_ms=" + swapFrame.ToString("F2", CultureInfo.InvariantCulture));
        Console.WriteLine("async_load_max_frame_ms=" + maxFrame.ToString("F2", CultureInfo.InvariantCulture));
        _ = objects;
        try
        {
            // An IOException while deleting only leaves the temporary directory behind; the
            // results are already printed and the exit code stays 0.
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    private static int CountObjects(Engine e)
    {
        int n = 0;
        foreach (SceneObject r in e.Scene.Roots)
        {
            n += Count(r);
        }

        return n;
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree, so a crate with its Label gives 2.
    /// </summary>
    private static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++)
        {
            n += Count(o.GetChild(i));
        }

        return n;
    }
}
