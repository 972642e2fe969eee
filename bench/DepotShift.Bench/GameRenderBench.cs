/*
 * Measures what the game's rendering costs against a minimal raylib loop over the same scene. Run
 * is the parent: it starts the game, the bare program and this benchmark again as child processes,
 * reads their key=value lines and prints the median of the main figures over the passes. Pass is
 * the child: it loads a level, steps it for 240 frames, then stops stepping and draws through
 * BenchWindow along a CameraPath. BenchWindow owns the window, the renderer and the bare shader,
 * so it has to outlive the draws. The presets are compared between separate child processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DepotShift.Desktop.Host;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.UI;
using DepotShift.Desktop.Window;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace DepotShift.Bench;

/// <summary>
/// The real game scene (scenes/4-game.json with a level started) drawn by the game against a plain Raylib-cs loop that
/// draws every mesh of the same scene with one simple lit shader and DrawMesh, no culling, no shadows, in the same window.
/// Each pass is its own process (so the level start is measured cold): it opens a high-preset window, starts the level
/// under the autopilot (the level-start frames), freezes the scene and flies a fixed camera path drawing, in alternating
/// blocks, the game without HUD and minimap, the bare loop, and the full game frame; then it reopens the window on the low
/// preset and draws the full frame again. Before the passes, the built game and a bare raylib program are timed as whole
/// processes to their first frame. The last lines are the medians of three passes.
/// </summary>
internal static class GameRenderBench
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Options are read as name and value pairs: an unknown name is skipped with its value, and a
    /// last name without a value is ignored. Returns 1 when there is no display or no built game,
    /// otherwise 0, even if some figures come out as nan.
    /// </summary>
    public static int Run(string[] args)
    {
        int passes = 3, level = 0, frames = 160;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--passes": passes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--level": level = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }

        if (!GameWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("render: no display (set DISPLAY or start Xvfb :99 -screen 0 1280x720x24)");
            return 1;
        }

        string? game = GameExecutable();
        if (game == null)
        {
            Console.Error.WriteLine("render: build the game first (dotnet build src/Desktop -c Release)");
            return 1;
        }

        var figures = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        for (int p = 0; p < passes; p++)
        {
            // whole processes to their first frame, the game and the bare program back to back
            double gameFirst = TimeProcess(game, "--data-dir " + TempDir() + " --level " + level + " --frames 1");
            // Both times run from process start to exit, so starting the runtime and closing the
            // window count on each side.
            double bareFirst = TimeProcess(SelfCommand(), "bare-first-frame");
            Console.WriteLine("pass " + p + ": first frame game_s=" + F(gameFirst) + " bare_s=" + F(bareFirst));
            Add(figures, "first_frame_vs_bare_ratio", gameFirst / bareFirst);

            // The child inherits the BENCH_ variables set for this process. With BENCH_PARTS=1
            // this run prints part_ lines instead of the render_ and level_start_ figures, which
            // then show as nan; the --full-only runs below return before that switch is looked at.
            var lines = RunCapture(SelfCommand(), "render-pass --level " + level + " --frames " + frames);
            // low against high: the full frame in processes run in turn (MSAA is fixed when a window opens)
            var low = new List<double>();
            var high = new List<double>();
            for (int round = 0; round < 2; round++)
            {
                // Alternating the presets as 0, 2, 0, 2 spreads a slow drift of the machine over
                // both.
                foreach (int q in new[] { 0, 2 })
                {
                    foreach (string line in RunCapture(SelfCommand(), "render-pass --level " + level + " --frames " + frames + " --full-only " + q))
                    {
                        if (line.StartsWith("render_full_ms=", StringComparison.Ordinal))
                        {
                            (q == 0 ? low : high).Add(double.Parse(line["render_full_ms=".Length..], CultureInfo.InvariantCulture));
                        }
                    }
                }
            }

            // Median needs at least one value, so the preset figures are left out when the
            // children of either preset printed none.
            if (low.Count > 0 && high.Count > 0)
            {
                lines.Add("render_full_low_ms=" + F(Median(low)));
                lines.Add("render_full_high_only_ms=" + F(Median(high)));
                lines.Add("quality_low_vs_high_ratio=" + F(Median(low) / Median(high)));
            }
            foreach (string line in lines)
            {
                Console.WriteLine("pass " + p + ": " + line);
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                // Only a line whose whole tail is a number becomes a figure: render_game_ms=4.125
                // is stored, while level_start_worst_frame_ms=9.100 at frame 5 is just printed.
                if (eq > 0 && double.TryParse(line[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                {
                    Add(figures, line[..eq], v);
                }
            }
        }

        string[] order =
        [
            "render_game_ms", "render_bare_ms", "render_game_vs_bare_ratio", "render_ui_share", "quality_low_vs_high_ratio",
            "level_start_max_frame_vs_median", "first_frame_vs_bare_ratio",
        ];
        foreach (string key in order)
        {
            // A key that no pass delivered still gets its line, so the summary keeps the same keys
            // in the same order.
            if (!figures.TryGetValue(key, out var list) || list.Count == 0)
            {
                Console.WriteLine(key + "=nan");
                continue;
            }

            list.Sort();
            // For an even number of passes this takes the upper of the two middle values, such as
            // index 2 of 4.
            Console.WriteLine(key + "=" + list[list.Count / 2].ToString("0.000", CultureInfo.InvariantCulture));
        }

        return 0;
    }

    /// <summary>One pass (its own process): prints key=value lines.</summary>
    public static int Pass(string[] args)
    {
        // A fullOnly of -1 means the whole pass; zero or more is handed to RenderQuality.For and
        // limits the run after the level start to full frames on that preset.
        int level = 0, frames = 160, fullOnly = -1;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level": level = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--full-only": fullOnly = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }

        var options = CommandLine.Parse(["--data-dir", TempDir(), "--level", level.ToString(CultureInfo.InvariantCulture)], GameBootstrap.KindOfSetting);
        using GameHost host = GameHost.Create(options, headless: false);
        Engine engine = host.Engine;
        engine.IsHeadless = false;
        engine.ScreenSize = new Vector2(Width, Height);
        IFrameDriver? autopilot = GameBootstrap.CreateAutopilot(engine, null);

        // high preset: the level start, then the frozen scene; the physics is warmed while the window opens, as the game does
        double highFull, gameMs, bareMs;
        System.Threading.Tasks.Task physicsWarm = PhysicsWarmup.Start();
        using (var w = new BenchWindow(fullOnly >= 0 ? RenderQuality.For(fullOnly) : RenderQuality.High))
        {
            physicsWarm.Wait();
            if (!host.LoadStartScene())
            {
                Console.Error.WriteLine("render-pass: the game scene failed to load");
                return 2;
            }

            // BENCH_JITLOG=1 lists the methods the JIT compiles in each of the first frames (what ahead-of-time code missed)
            using JitLog? jitLog = Environment.GetEnvironmentVariable("BENCH_JITLOG") == "1" ? new JitLog { Recording = true } : null;
            var start = new List<double>(240);
            var startStep = new List<double>(240);
            var startJit = new List<double>(240);
            var startUpload = new List<double>(240);
            bool mapShown = false;
            for (int f = 0; f < 240; f++)
            {
                // Taken before input and update, so the level-start time covers autopilot, step,
                // uploads and drawing. The value GameFrame returns starts later and is not used
                // here.
                long t0 = Stopwatch.GetTimestamp();
                double jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
                engine.Input.BeginFrame();
                autopilot?.BeforeFrame(engine);
                engine.Step(1f / 60f); // a fixed step: the frozen scene is the same in every process
                double stepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                startStep.Add(stepMs);
                // Ui is null until the first GameFrame builds it, hence the zero. Comparing this
                // count with the one after the draw tells whether the minimap was filmed in this
                // frame.
                int films = w.Ui?.Minimap.FilmCount ?? 0;
                w.GameFrame(engine, host.Assets, null, ui: true);
                start.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                startJit.Add(System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - jit0);
                startUpload.Add(w.LastPreloadMs);
                if (jitLog != null && f < 6)
                {
                    foreach (string m in jitLog.Take())
                    {
                        Console.WriteLine("jit frame " + f + " " + m);
                    }
                }
                if (w.Ui!.Minimap.FilmCount != films)
                {
                    Console.WriteLine("minimap_filmed_at_frame=" + f);
                }

                if (!mapShown && MinimapPainter.ActiveMap(engine) != null)
                {
                    mapShown = true;
                    Console.WriteLine("minimap_shown_at_frame=" + f);
                }
            }

            // Built after the last Step: it reads the camera's pose once, and nothing below steps
            // the engine, so the draws that follow show the same moment of the scene.
            var path = new CameraPath(engine);
            // The default 160 frames give 16 blocks of 10, and 400 give 16 of 25. Below 160 a
            // block still has 10 frames, so its median does not rest on a handful of samples.
            int blocks = 16, block = Math.Max(10, frames / blocks);
            if (fullOnly >= 0)
            {
                var only = new List<double>();
                // These twenty frames are drawn without being recorded, so costs paid on the first
                // draws along the path stay out of the median.
                for (int i = 0; i < 20; i++)
                {
                    w.GameFrame(engine, host.Assets, path.At(i), ui: true);
                }

                for (int i = 0; i < frames; i++)
                {
                    only.Add(w.GameFrame(engine, host.Assets, path.At(i), ui: true));
                }

                Console.WriteLine("render_full_ms=" + F(Median(only)));
                if (Environment.GetEnvironmentVariable("BENCH_SHOT") is string shotQ)
                {
                    w.GameFrame(engine, host.Assets, path.At(0), ui: true, screenshot: shotQ + "-q" + fullOnly + ".png");
                }

                return 0;
            }

            if (Environment.GetEnvironmentVariable("BENCH_PARTS") == "1")
            {
                Parts(w, engine, host.Assets, path, frames);
                return 0;
            }

            // Frame 0 also pays for building the UI and other first-use work, so it is reported by
            // itself and kept out of both the median and the worst value.
            var afterFirst = start.GetRange(1, start.Count - 1);
            double median = Median(afterFirst);
            double worst = afterFirst.Max();
            Console.WriteLine("level_start_first_frame_ms=" + F(start[0]));
            Console.WriteLine("level_start_median_frame_ms=" + F(median));
            // The list starts at frame 1, so a worst value at index 4 is reported as frame 5.
            Console.WriteLine("level_start_worst_frame_ms=" + F(worst) + " at frame " + (afterFirst.IndexOf(worst) + 1));
            Console.WriteLine("level_start_max_frame_vs_median=" + F(worst / median));
            var slow = new List<string>();
            for (int f = 1; f < start.Count; f++)
            {
                if (start[f] > 2 * median)
                {
                    slow.Add(f + ":" + start[f].ToString("0", CultureInfo.InvariantCulture) + "/" + startStep[f].ToString("0", CultureInfo.InvariantCulture)
                        + "/" + startJit[f].ToString("0", CultureInfo.InvariantCulture));
                }
            }

            var first = new List<string>();
            for (int f = 1; f <= 3; f++)
            {
                first.Add(F(start[f]) + "/" + F(startStep[f]) + "/" + F(startJit[f]) + "/" + F(startUpload[f]));
            }

            Console.WriteLine("level_start_first_frames=[" + string.Join(" ", first) + "] (frames 1-3: ms/of which update ms/of which JIT ms on the main thread/of which uploads ms)");
            Console.WriteLine("level_start_slow_frames=[" + string.Join(" ", slow) + "] (frame:ms/of which update ms/of which JIT ms, over twice the median)");

            var noUi = new List<double>();
            var bare = new List<double>();
            var full = new List<double>();
            // Warms up each of the three kinds of frame, because the bare loop and the HUD are
            // separate drawing paths with first-use costs of their own.
            for (int i = 0; i < 20; i++)
            {
                w.GameFrame(engine, host.Assets, path.At(i), ui: false);
                w.BareFrame(engine, path.At(i));
                w.GameFrame(engine, host.Assets, path.At(i), ui: true);
            }

            // short blocks, and each ratio taken within a block: on a busy machine the frame time drifts by half over a
            // pass, and a drift between two long blocks read as the HUD's or the renderer's cost
            var blockRatio = new List<double>(blocks);
            var blockUiShare = new List<double>(blocks);
            for (int b = 0; b < blocks; b++)
            {
                // Start positions of this block in the growing lists, so that GetRange below takes
                // just the samples added in this round.
                int n0 = noUi.Count, b0 = bare.Count, f0 = full.Count;
                for (int i = 0; i < block; i++)
                {
                    // The same index is used in the three loops, so the variants see the same
                    // camera poses: with a block of 10, block 2 and frame 3 give pose 23.
                    noUi.Add(w.GameFrame(engine, host.Assets, path.At((b * block) + i), ui: false));
                }

                for (int i = 0; i < block; i++)
                {
                    bare.Add(w.BareFrame(engine, path.At((b * block) + i)));
                }

                for (int i = 0; i < block; i++)
                {
                    full.Add(w.GameFrame(engine, host.Assets, path.At((b * block) + i), ui: true));
                }

                double g = Median(noUi.GetRange(n0, block)), r = Median(bare.GetRange(b0, block)), u = Median(full.GetRange(f0, block));
                blockRatio.Add(g / r);
                // With g = 4 ms and u = 5 ms the HUD and minimap take a share of 0.2. Noise can
                // make u smaller than g, and the share is then held at 0 instead of going
                // negative.
                blockUiShare.Add(Math.Max(0, u - g) / u);
            }

            var empty = new List<double>();
            var sky = new List<double>();
            for (int i = 0; i < Math.Max(10, frames / 4); i++)
            {
                empty.Add(w.EmptyFrame(sky: false));
                sky.Add(w.EmptyFrame(sky: true));
            }

            // Two figures share this line, so Run prints it but cannot parse the tail as one
            // number and collects neither.
            Console.WriteLine("render_clear_only_ms=" + F(Median(empty)) + " render_sky_only_ms=" + F(Median(sky)));
            gameMs = Median(noUi);
            bareMs = Median(bare);
            highFull = Median(full);
            // Items is filled in by BareFrame, so the line has to come after at least one bare
            // frame.
            Console.WriteLine("items=" + w.Items + " visible=" + w.Renderer.LastFrame.Visible + " draws=" + w.Renderer.LastFrame.DrawCalls
                + " shadow_draws=" + w.Renderer.LastFrame.ShadowDrawCalls + " minimap_films=" + w.Ui!.Minimap.FilmCount);
            Console.WriteLine("render_full_high_ms=" + F(highFull));
            Console.WriteLine("render_game_ms=" + F(gameMs));
            Console.WriteLine("render_bare_ms=" + F(bareMs));
            Console.WriteLine("render_game_vs_bare_ratio=" + F(Median(blockRatio)));
            Console.WriteLine("render_ui_share=" + F(Median(blockUiShare)));
            // These divide medians taken over all blocks. A clear gap to the per-block values
            // above points to drift during the pass.
            Console.WriteLine("render_whole_pass_game_vs_bare_ratio=" + F(gameMs / bareMs)
                + " render_whole_pass_ui_share=" + F(Math.Max(0, highFull - gameMs) / highFull));
            if (Environment.GetEnvironmentVariable("BENCH_SHOT") is string shot)
            {
                w.GameFrame(engine, host.Assets, path.At(0), ui: true, screenshot: shot + "-high.png");
            }
        }

        return 0;
    }

    /// <summary>
    /// BENCH_PARTS=1: what the game's 3D frame spends beyond the bare loop, as variants drawn in interleaved short blocks:
    /// the game as it is, without its shadow pass (last map kept), without shadows at all, and the bare loop; each line
    /// is the median frame in ms, and "cpu" the main thread's time in the renderer before the present.
    /// </summary>
    private static void Parts(BenchWindow w, Engine engine, AssetRegistry assets, CameraPath path, int frames)
    {
        // Slots 0 to 3 hold the frame times of variants 0 to 3, slots 4 and 5 the CPU times of
        // variants 0 and 1, and slots 6 and 7 both times of variant 4. The names must keep the
        // order of the indexes used in the switch.
        string[] names = ["game", "game_no_shadow_pass", "game_no_shadows", "bare", "game_cpu", "game_no_shadow_pass_cpu", "game_map_sampled_when_drawn", "game_map_sampled_when_drawn_cpu"];
        var got = new List<double>[names.Length];
        for (int v = 0; v < names.Length; v++)
        {
            got[v] = new List<double>();
        }

        // Saved before a variant overwrites it; this also preserves the 0 set through
        // BENCH_SHADOW_EVERY_FRAME.
        double interval = w.Renderer.ShadowRedrawInterval;
        int block = 10;
        for (int b = 0; b < Math.Max(4, frames / block); b++)
        {
            // The order of variants matters, because a case sets only part of the state: case 1
            // relies on case 0 having switched shadows on, and the default case has to undo what
            // cases 1 and 2 changed.
            for (int v = 0; v < 5; v++)
            {
                for (int i = 0; i < block; i++)
                {
                    var cam = path.At((b * block) + i);
                    switch (v)
                    {
                        case 0:
                            w.Renderer.ShadowsEnabled = true;
                            w.Renderer.ShadowRedrawInterval = interval;
                            got[0].Add(w.GameFrame(engine, assets, cam, ui: false));
                            got[4].Add(w.LastSceneMs);
                            break;
                        case 1:
                            // An interval too long to run out during the benchmark, so the map
                            // left by case 0 stays in use.
                            w.Renderer.ShadowRedrawInterval = 1e9;
                            got[1].Add(w.GameFrame(engine, assets, cam, ui: false));
                            got[5].Add(w.LastSceneMs);
                            break;
                        case 2:
                            w.Renderer.ShadowsEnabled = false;
                            got[2].Add(w.GameFrame(engine, assets, cam, ui: false));
                            break;
                        case 3:
                            got[3].Add(w.BareFrame(engine, cam));
                            break;
                        default:
                            w.Renderer.ShadowsEnabled = true;
                            w.Renderer.ShadowRedrawInterval = interval;
                            w.Renderer.DrawShadowAhead = false;
                            got[6].Add(w.GameFrame(engine, assets, cam, ui: false));
                            got[7].Add(w.LastSceneMs);
                            w.Renderer.DrawShadowAhead = true;
                            break;
                    }
                }
            }
        }

        w.Renderer.ShadowsEnabled = true;
        w.Renderer.ShadowRedrawInterval = interval;
        for (int v = 0; v < names.Length; v++)
        {
            Console.WriteLine("part_" + names[v] + "_ms=" + F(Median(got[v])));
        }
    }

    /// <summary>The bare program: a window, one frame of lit cubes, close.</summary>
    public static int BareFirstFrame()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads the hints when it creates the window, so setting them afterwards would
        // leave this program without multisampling.
        SetConfigFlags(ConfigFlags.Msaa4xHint);
        InitWindow(Width, Height, "bare");
        var cam = new Camera3D(new Vector3(10, 8, 10), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        BeginMode3D(cam);
        for (int i = 0; i < 20; i++)
        {
            DrawCube(new Vector3(i - 10, 0, 0), 0.8f, 0.8f, 0.8f, Color.Orange);
        }

        EndMode3D();
        EndDrawing();
        CloseWindow();
        return 0;
    }

    /// <summary>An orbit around the point the game camera looks at when the scene is frozen: the same for every preset.</summary>
    private sealed class CameraPath
    {
        private readonly Vector3 _centre;
        private readonly float _radius, _height, _yaw0;

        public CameraPath(Engine engine)
        {
            // Without a main camera the path starts from (0, 6, -10) looking along +Z. The centre
            // is then (0, 6, -2) and the offset (0, 0, -8), so the radius is 8, the height is
            // raised to 3 and At(0) stands at (0, 9, -10).
            Camera? cam = Camera.MainOf(engine.Scene);
            Vector3 pos = cam?.Object.Position ?? new Vector3(0, 6, -10);
            Vector3 fwd = cam?.Object.Forward ?? Vector3.UnitZ;
            _centre = pos + (fwd * 8f);
            Vector3 off = pos - _centre;
            // The lower limits keep the orbit from shrinking to a point when the camera looks
            // steeply down, and from lying level with the centre or below it when the camera looks
            // ahead or up.
            _radius = MathF.Max(6f, new Vector2(off.X, off.Z).Length());
            _height = MathF.Max(3f, off.Y);
            // Passing X before Z matches the sine and cosine in At, so frame 0 lies on the
            // camera's own bearing from the centre.
            _yaw0 = MathF.Atan2(off.X, off.Z);
        }

        public ViewCamera At(int frame)
        {
            // Sways up to 0.6 radians, about 34 degrees, to either side. A full swing takes about
            // 314 frames, so the default 160 cover a little over half of it.
            float yaw = _yaw0 + (0.6f * MathF.Sin(frame * 0.02f));
            var pos = _centre + new Vector3(MathF.Sin(yaw) * _radius, _height, MathF.Cos(yaw) * _radius);
            return new ViewCamera(pos, _centre, Vector3.UnitY, 60f, 0.1f, 600f, false, Width / (float)Height);
        }
    }

    /// <summary>A window with the game's renderer and UI for one preset, plus the bare loop's shader.</summary>
    private sealed unsafe class BenchWindow : IDisposable
    {
        private readonly GameWindow _window;
        private readonly FontSet _fonts;
        private readonly Shader _bareShader;
        private RlMaterial _bareMat;
        /// <summary>
        /// Refilled by each BareFrame and kept between calls, so the list's storage is reused
        /// instead of allocated per frame.
        /// </summary>
        private readonly List<MeshRenderer> _meshes = new();

        public BenchWindow(RenderQuality q)
        {
            // The window comes first because loading shaders and textures needs its graphics
            // context. Vsync and the frame cap are off, since either would add waiting to the
            // measured times.
            _window = GameWindow.Open(Width, Height, "Depot Shift render bench", hidden: false, vsync: false, targetFps: 0, msaa: q.Msaa);
            Renderer = new Renderer(quality: q);
            // diagnostics: BENCH_NOSHADOW=1 draws without the shadow map, BENCH_SHADOW_EVERY_FRAME=1 ignores the redraw rate,
            // BENCH_SHOT=PREFIX saves a screenshot of each preset; BENCH_PARTS=1 times the parts of the 3D frame instead (see Parts)
            if (Environment.GetEnvironmentVariable("BENCH_NOSHADOW") == "1")
            {
                Renderer.ShadowsEnabled = false;
            }

            if (Environment.GetEnvironmentVariable("BENCH_SHADOW_EVERY_FRAME") == "1")
            {
                Renderer.ShadowRedrawInterval = 0;
            }
            _fonts = FontSet.Load();
            _bareShader = LoadShaderFromMemory(BareVertex, BareFragment);
            _bareMat = LoadMaterialDefault();
            _bareMat.Shader = _bareShader;
            // Set once, as the direction stays the same for the whole run. It is normalised here
            // because the fragment shader puts it into a dot product as it is.
            SetShaderValue(_bareShader, GetShaderLocation(_bareShader, "sunDir"), Vector3.Normalize(SceneLook.Default.SunDirection), ShaderUniformDataType.Vec3);
        }

        public Renderer Renderer { get; }

        public DesktopUi? Ui { get; private set; }

        public int Items { get; private set; }

        /// <summary>Milliseconds of the main thread in the last game frame's 3D draw (before the present).</summary>
        public double LastSceneMs { get; private set; }

        /// <summary>Milliseconds the last game frame spent uploading new meshes and textures.</summary>
        public double LastPreloadMs { get; private set; }

        /// <summary>One game frame (3D, then HUD and minimap when asked) from the game camera or a given one; ms to present.</summary>
        public double GameFrame(Engine engine, AssetRegistry assets, ViewCamera? cam, bool ui, string? screenshot = null)
        {
            // Built on the first call and before the clock starts, so the returned time leaves it
            // out. The instance stays bound to the engine of that first call.
            Ui ??= new DesktopUi(engine, _fonts, Renderer.Textures, Renderer);
            long t0 = Stopwatch.GetTimestamp();
            Renderer.Preload(assets);
            LastPreloadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _window.BeginFrame();
            long s0 = Stopwatch.GetTimestamp();
            // A given camera fixes the view for the comparison; with null the game's own drawing
            // path is used, as during the level start.
            if (cam is { } c)
            {
                Renderer.DrawScene(engine.Scene, c, SceneLook.Default);
            }
            else
            {
                WindowRunner.DrawWorld(engine, Renderer, _window);
            }

            LastSceneMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;

            if (ui)
            {
                Ui.Draw(SceneLook.Default);
            }

            if (screenshot != null)
            {
                // Saved before the frame is presented, so its cost falls into the returned time;
                // the calls that ask for a screenshot discard that value.
                Screenshot.Save(screenshot);
            }

            GameWindow.EndFrame();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        /// <summary>A frame with nothing but the clear (and the game's sky when asked): the floor under both loops.</summary>
        public double EmptyFrame(bool sky)
        {
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            if (sky)
            {
                Renderer.DrawSkyBackground(SceneLook.Default);
            }

            EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        /// <summary>
        /// The plain loop: clear, then one DrawMesh per active mesh of the scene with a simple lit shader (sun and
        /// ambient, texture times colour), no culling, no sorting, no shadows, no fog.
        /// </summary>
        public double BareFrame(Engine engine, ViewCamera cam)
        {
            long t0 = Stopwatch.GetTimestamp();
            _meshes.Clear();
            var list = engine.Scene.Registry<MeshRenderer>();
            for (int i = 0; i < list.Count; i++)
            {
                // The two null checks are what the draw loop relies on when it uses mesh and
                // material without testing them again.
                if (list[i].mesh != null && list[i].material != null && list[i].IsActiveAndEnabled)
                {
                    _meshes.Add(list[i]);
                }
            }

            Items = _meshes.Count;
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            // Has to precede BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(cam.Near, cam.Far);
            BeginMode3D(new Camera3D(cam.Position, cam.Target, cam.Up, cam.FovY, CameraProjection.Perspective));
            // DrawMesh takes the material by value, but the copy points to the same map array, so
            // what is written through this pointer reaches the next draw.
            var map = &_bareMat.Maps[(int)MaterialMapIndex.Diffuse];
            for (int i = 0; i < _meshes.Count; i++)
            {
                MeshRenderer r = _meshes[i];
                var tex = r.material!.MainTexture;
                // A mesh without a texture gets raylib's built-in white pixel, so the
                // multiplication in the shader leaves the material colour unchanged.
                map->Texture = tex == null ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 } : Renderer.Textures.Get(tex);
                map->Color = RlColor.From(r.material.Color);
                // System.Numerics keeps a translation in the fourth row (M41 to M43), while raylib
                // expects it in the fourth column, hence the transpose. Without it objects would
                // be misplaced and distorted.
                DrawMesh(Renderer.GpuMesh(r.mesh!), _bareMat, Matrix4x4.Transpose(r.Object.LocalToWorld));
            }

            EndMode3D();
            EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        /// <summary>
        /// GPU resources are released first and the window is closed last, because closing it
        /// destroys the graphics context they live in.
        /// </summary>
        public void Dispose()
        {
            Ui?.Dispose();
            Renderer.Dispose();
            _fonts.Dispose();
            UnloadShader(_bareShader);
            // Frees only the map array. UnloadMaterial would also unload the shader, already
            // released above, and the last texture in the map, which BareFrame borrows from
            // Renderer.Textures.
            MemFree(_bareMat.Maps);
            _window.Close();
        }
    }

    /// <summary>
    /// raylib binds attributes and uniforms by these names, so vertexPosition, mvp, matNormal and
    /// the rest must keep their spelling. For a mesh without vertex colours DrawMesh supplies
    /// white, which leaves the product in the fragment shader unchanged.
    /// </summary>
    private const string BareVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// Light is 0.45 ambient plus up to 0.7 from the sun: a face turned away gets 0.45 and one
    /// facing the sun 1.15. sunDir points the way the light travels, so it is negated before the
    /// dot product. The constructor sets it; raylib fills texture0 and colDiffuse from the
    /// material.
    /// </summary>
    private const string BareFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float ndl = max(dot(normalize(fragNormal), -sunDir), 0.0);
    finalColor = vec4(base.rgb * (0.45 + 0.7 * ndl), base.a);
}
";

    private static void Add(Dictionary<string, List<double>> d, string key, double v)
    {
        if (!d.TryGetValue(key, out var list))
        {
            d[key] = list = new List<double>();
        }

        list.Add(v);
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, because callers still need their lists in frame order for GetRange and
        // IndexOf. An even count yields the upper middle value, so 1, 2, 3, 4 gives 3; an empty
        // list throws.
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, which Run depends on when it parses the
    /// lines a child printed.
    /// </summary>
    private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each call makes a new directory under a random name, so a measured run does not pick up data
    /// stored by an earlier one.
    /// </summary>
    private static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "depotshift-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>The built game next to the solution (src/Desktop/bin/Release), or null.</summary>
    private static string? GameExecutable()
    {
        // Climbs from the benchmark's own directory to the first one holding the solution file.
        // The search ends there: if the game is not built below it, the result is null and parents
        // further up are not tried.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DepotShift.slnx")))
            {
                string exe = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "DepotShift");
                return File.Exists(exe) ? exe : null;
            }
        }

        return null;
    }

    private static string SelfCommand()
    {
        string self = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the process path is the host itself, so the assembly has to follow
        // as its first argument; a native executable is started directly. RunCapture takes this
        // combined form apart again.
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? self + " " + typeof(GameRenderBench).Assembly.Location : self;
    }

    /// <summary>
    /// Wall time in seconds from just before the start until the process has exited and its output
    /// is read. The arguments are built by the caller first, so creating the data directory is not
    /// included.
    /// </summary>
    private static double TimeProcess(string command, string args)
    {
        long t0 = Stopwatch.GetTimestamp();
        RunCapture(command, args);
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private static List<string> RunCapture(string command, string args)
    {
        string file = command, pre = string.Empty;
        // Text after the first space of the command becomes leading arguments, so "dotnet
        // bench.dll" with "bare-first-frame" starts dotnet with two arguments. Since spaces are
        // the separators, neither a path nor an argument may contain one.
        int sp = command.IndexOf(' ', StringComparison.Ordinal);
        if (sp > 0)
        {
            file = command[..sp];
            pre = command[(sp + 1)..] + " ";
        }

        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (pre + args).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is drained in the background and dropped. If nobody read it, a child that
        // fills the pipe would block, and the loop below would wait for it forever.
        p.BeginErrorReadLine();
        // ReadLine returns null once the child closes its output, which ends the loop. The exit
        // code is not part of the result: a child that stops early simply contributes the lines it
        // got out.
        while (p.StandardOutput.ReadLine() is string line)
        {
            lines.Add(line);
        }

        p.WaitForExit();
        return lines;
    }
}
