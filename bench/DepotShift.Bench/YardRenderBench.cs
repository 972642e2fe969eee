/*
 * Measures how much time the renderer saves on a synthetic yard compared with a plain loop over
 * the same draw list. Run warms both paths up, then alternates blocks of frames between them;
 * Frame draws and times one frame, through the renderer or through BareFrame. BareFrame borrows
 * the renderer's shadow target, meshes and materials, so the two paths differ in how they submit
 * the work. Samples collects the times and yields the quantiles for the report. Look draws the
 * same yard once more for a saved picture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Bench;

/// <summary>
/// The synthetic yard (<see cref="YardScene"/>) through the renderer against a straight loop over the same list with the
/// renderer's own shaders, shadow map and passes: what culling, sorting and instancing save. Not a comparison with bare
/// raylib (the render mode does that on the real game scene). Side by side in one run: the same draw list, meshes, shaders and passes
/// (a shadow map, then the lit pass). The bare loop calls DrawMesh for every item in list order with no culling,
/// sorting or instancing. Blocks of frames alternate between the two so drift in machine load hits both alike.
/// </summary>
internal static class YardRenderBench
{
    public static int Run(string[] args)
    {
        int blockFrames = 100, blocks = 6, warmup = 60;
        // Options come in name and value pairs. An unknown name is skipped together with its
        // value, and a last name without a value is ignored. Both numbers must be at least 1,
        // because the report divides by them and takes the middle of the block ratios.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--block": blockFrames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--blocks": blocks = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }

        if (!GameWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("render: no display (set DISPLAY or start Xvfb :99 -screen 0 1280x720x24)");
            return 1;
        }

        var assets = new AssetRegistry();
        var items = YardScene.Build(assets);
        var look = SceneLook.Default;
        // Vsync and the frame cap are both off; otherwise waiting for the display would hide the
        // difference between the two paths.
        using var window = GameWindow.Open(1280, 720, "Depot Shift yard bench", hidden: false, vsync: false, targetFps: 0);
        var renderer = window.Track(new Renderer());

        int meshes = items.Select(x => x.Mesh).Distinct().Count();
        int textures = items.Select(x => x.Material.MainTexture).Where(t => t != null).Distinct().Count();
        Console.WriteLine("render: items=" + items.Count + " meshes=" + meshes + " textures=" + textures + " window=1280x720 block=" + blockFrames + " blocks=" + blocks + " (each)");
        Console.WriteLine("render: gl=" + Rlgl.GetVersion());

        var ours = new Samples(blockFrames * blocks);
        var bare = new Samples(blockFrames * blocks);
        int frame = 0;
        for (int i = 0; i < warmup; i++)
        {
            // One frame counter serves both paths, so the camera keeps moving on through the
            // warm-up and the blocks. Null sample sets mean the frame is drawn but not recorded.
            Frame(renderer, items, look, frame++, useOurs: true, null, null);
            Frame(renderer, items, look, frame++, useOurs: false, null, null);
        }

        long allocBefore = 0, allocOurs = 0;
        var pairRatios = new List<double>();
        double lastOursBlock = 0;
        var stats = default(RenderStats);
        // Even blocks go through the renderer and odd ones through the plain loop, so each odd
        // block can be compared with the one just before it.
        for (int b = 0; b < blocks * 2; b++)
        {
            bool useOurs = b % 2 == 0;
            // Created before the allocation baseline, so the lists inside it don't count as the
            // renderer's allocations.
            var block = new Samples(blockFrames);
            allocBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < blockFrames; i++)
            {
                Frame(renderer, items, look, frame++, useOurs, useOurs ? ours : bare, block);
            }

            if (useOurs)
            {
                allocOurs += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                // Keeps the counters of the last frame in the block; the report therefore shows
                // the draws of one frame, not an average.
                stats = renderer.LastFrame;
                lastOursBlock = block.MedianFrame;
            }
            else
            {
                // Ratio of two blocks run back to back. If the machine slows both from 2 ms and 4
                // ms to 3 ms and 6 ms, the ratio remains 0.5.
                pairRatios.Add(lastOursBlock / block.MedianFrame);
            }
        }

        Console.WriteLine("ours: median_frame_ms=" + F(ours.MedianFrame) + " p90_frame_ms=" + F(ours.P90Frame) + " median_cpu_submit_ms=" + F(ours.MedianCpu)
            + " draws=" + stats.DrawCalls + " instanced=" + stats.InstancedDraws + " shadow_draws=" + stats.ShadowDrawCalls + " visible=" + stats.Visible + "/" + stats.Items);
        // The plain loop has no counters, so its draws follow from the list: one lit draw per
        // item, plus one shadow draw for each opaque item that casts shadows.
        Console.WriteLine("bare: median_frame_ms=" + F(bare.MedianFrame) + " p90_frame_ms=" + F(bare.P90Frame) + " median_cpu_submit_ms=" + F(bare.MedianCpu)
            + " draws=" + items.Count(x => true) + " shadow_draws=" + items.Count(x => x.CastShadows && !x.Material.Transparent));
        pairRatios.Sort();
        Console.WriteLine("paired_block_ratio_median=" + pairRatios[pairRatios.Count / 2].ToString("0.000", CultureInfo.InvariantCulture)
            + " (ours/bare of neighbouring blocks; steadier when the machine is busy)");
        Console.WriteLine("ours_alloc_bytes_per_frame=" + (allocOurs / (blockFrames * blocks)));
        Console.WriteLine("yard_culled_vs_straight_loop_ratio=" + (ours.MedianFrame / bare.MedianFrame).ToString("0.000", CultureInfo.InvariantCulture));
        window.Close();
        return 0;
    }

    private static void Frame(Renderer r, List<DrawItem> items, SceneLook look, int frame, bool useOurs, Samples? into, Samples? block)
    {
        // The angle comes from the frame number and not from elapsed time, so the camera path is
        // the same in each run however fast the frames are.
        var cam = YardScene.Camera(frame * 0.004f);
        long t0 = Stopwatch.GetTimestamp();
        BeginDrawing();
        if (useOurs)
        {
            r.DrawFrame(cam, items, look);
        }
        else
        {
            BareFrame(r, cam, items, look);
        }

        // Taken before EndDrawing, so t0 to t1 is the time spent submitting the frame, while t0 to
        // t2 also includes the final flush and the buffer swap.
        long t1 = Stopwatch.GetTimestamp();
        EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        double frameMs = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds, cpuMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        into?.Add(frameMs, cpuMs);
        block?.Add(frameMs, cpuMs);
    }

    /// <summary>The straightforward loop: shadow pass and lit pass, one DrawMesh per item, in list order.</summary>
    private static void BareFrame(Renderer r, in ViewCamera cam, List<DrawItem> items, SceneLook look)
    {
        var sun = Vector3.Normalize(look.SunDirection);
        // Uses the renderer's own light camera and clip range, so both paths fill the shadow map
        // from the same view.
        var lightCam = r.ShadowCamera(cam, sun, look.ShadowDistance, out float near, out float far);
        BeginTextureMode(r.ShadowTarget);
        ClearBackground(Color.White);
        // Clip planes must be set before BeginMode3D, which builds the projection matrix from
        // them.
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(lightCam);
        // Can only be read here, while BeginMode3D has the light's matrices loaded. The lit pass
        // needs the product later to look up shadows, when the main camera's matrices have
        // replaced them.
        var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // In rlgl 0 culls front faces and 1 culls back faces, so the shadow map is filled from
        // back faces; the value is set back to 1 before the lit pass.
        Rlgl.SetCullFace(0);
        var depth = r.DepthMaterial;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.CastShadows && !it.Material.Transparent)
            {
                // System.Numerics keeps the translation in the fourth row, while raylib expects it
                // in the fourth column, hence the transpose.
                DrawMesh(r.GpuMesh(it.Mesh), depth, Matrix4x4.Transpose(it.World));
            }
        }

        // Flushes anything still batched before the cull face changes, so it is drawn under the
        // state it was queued with.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();

        Renderer.DrawSkyBackground(look);
        // The shadow pass left the light's clip planes in place, so the camera's own must be set
        // again before its projection is built.
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(new Camera3D(cam.Position, cam.Target, cam.Up, cam.FovY, CameraProjection.Perspective));
        r.PrepareLitShader(cam, look, lightVP);
        // Pass 0 draws opaque items and pass 1 transparent ones. With depth writes off in pass 1,
        // transparent surfaces are still hidden by opaque ones in front but don't hide each other.
        // Within a pass the list order is kept.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }

            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Material.Transparent == (pass == 1))
                {
                    DrawMesh(r.GpuMesh(it.Mesh), r.LitMaterialFor(it.Material), Matrix4x4.Transpose(it.World));
                }
            }
        }

        // Depth writes come back on only after the batch is flushed, and they must come back on,
        // or the next frame would start without them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndMode3D();
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Look: draws one frame of the bench yard and saves it as a PNG.</summary>
    public static int Look(string[] args)
    {
        if (!GameWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("look: no display (set DISPLAY or start Xvfb)");
            return 1;
        }

        string file = args.Length > 0 ? args[0] : "look.png";
        float angle = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 0.6f;
        var assets = new AssetRegistry();
        var items = YardScene.Build(assets);
        using var window = GameWindow.Open(1280, 720, "Depot Shift look", hidden: true, vsync: false, targetFps: 0);
        var renderer = window.Track(new Renderer());
        var fonts = window.Track(FontSet.Load());
        // Draws two frames and saves only the second, so the picture doesn't come from the
        // renderer's very first frame.
        for (int f = 0; f < 2; f++)
        {
            window.BeginFrame();
            renderer.DrawFrame(YardScene.Camera(angle), items, SceneLook.Default);
            var st = renderer.LastFrame;
            fonts.Draw("items " + st.Items + " visible " + st.Visible + " draws " + st.DrawCalls + " instanced " + st.InstancedDraws + " shadow " + st.ShadowDrawCalls,
                new Vector2(10, 10), 18, Rgba.White, true);
            if (Environment.GetEnvironmentVariable("LOOK_SHADOWMAP") == "1")
            {
                var d = renderer.ShadowDepthTexture;
                // Shows the shadow map in the bottom right corner (880 + 400 = 1280, 320 + 400 =
                // 720); the negative height turns it upright.
                DrawTexturePro(d, new Rectangle(0, 0, d.Width, -d.Height), new Rectangle(880, 320, 400, 400), Vector2.Zero, 0, Color.White);
            }

            if (f == 1)
            {
                Screenshot.Save(file);
            }

            GameWindow.EndFrame();
        }

        Console.WriteLine("saved " + Path.GetFullPath(file));
        window.Close();
        return 0;
    }

    /// <summary>
    /// Holds a frame time and a submit time for each frame. The lists are sized up front to the
    /// number of frames expected, so adding samples doesn't grow them and disturb the allocation
    /// figure.
    /// </summary>
    private sealed class Samples(int capacity)
    {
        private readonly List<double> _frame = new(capacity);
        private readonly List<double> _cpu = new(capacity);

        public double MedianFrame => Quantile(_frame, 0.5);
        public double P90Frame => Quantile(_frame, 0.9);
        public double MedianCpu => Quantile(_cpu, 0.5);

        public void Add(double frameMs, double cpuMs)
        {
            _frame.Add(frameMs);
            _cpu.Add(cpuMs);
        }

        /// <summary>
        /// Picks the nearest sample without interpolating and sorts a copy, so the collected order
        /// stays as it was. With 600 samples, q = 0.9 gives 0.9 * 599 = 539.1 and so index 539. An
        /// empty set gives NaN.
        /// </summary>
        private static double Quantile(List<double> v, double q)
        {
            if (v.Count == 0)
            {
                return double.NaN;
            }

            var s = v.ToArray();
            Array.Sort(s);
            return s[(int)Math.Min(s.Length - 1, Math.Round(q * (s.Length - 1)))];
        }
    }
}
