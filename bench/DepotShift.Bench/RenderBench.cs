/*
 * Renders the synthetic bench yard in a hidden window and saves the picture to a file, so the
 * renderer's output can be checked by eye. Look builds the draw list, draws it twice from a chosen
 * camera angle with the frame's counters on top, and captures the second frame.
 */
using System.Diagnostics;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Platform.Rendering;

namespace DepotShift.Bench;

internal static class RenderBench
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }

    /// <summary>Draws one frame of the bench yard and saves it (for looking at the renderer's output).</summary>
    public static int Look(string[] args)
    {
        if (!GameWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("look: no display (set DISPLAY or start Xvfb)");
            return 1;
        }

        // Both arguments are optional: the output file, then the camera angle, which is parsed
        // with a point as decimal separator whatever the system's culture.
        string file = args.Length > 0 ? args[0] : "look.png";
        float angle = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0.6f;
        var assets = new AssetRegistry();
        var items = YardScene.Build(assets);
        using var window = GameWindow.Open(1280, 720, "Depot Shift look", hidden: true, vsync: false, targetFps: 0);
        var renderer = window.Track(new Renderer());
        var fonts = window.Track(FontSet.Load());
        for (int f = 0; f < 2; f++)
        {
            window.BeginFrame();
            renderer.DrawFrame(YardScene.Camera(angle), items, SceneLook.Default);
            // The counters are read after DrawFrame, so the overlay describes the very frame it is
            // drawn on.
            var st = renderer.LastFrame;
            fonts.Draw("items " + st.Items + " visible " + st.Visible + " draws " + st.DrawCalls + " instanced " + st.InstancedDraws + " shadow " + st.ShadowDrawCalls,
                new System.Numerics.Vector2(10, 10), 18, Rgba.White, true);
            if (Environment.GetEnvironmentVariable("LOOK_SHADOWMAP") == "1")
            {
                var d = renderer.ShadowDepthTexture;
                // The negative source height flips the texture vertically. The 400 x 400 target
                // starts at (880, 320) and so fills the bottom right corner of the 1280 x 720
                // window.
                Raylib_cs.Raylib.DrawTexturePro(d, new Raylib_cs.Rectangle(0, 0, d.Width, -d.Height), new Raylib_cs.Rectangle(880, 320, 400, 400), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            }

            if (f == 1)
            {
                // The capture comes before EndFrame, while the finished picture and its overlay
                // are still the current frame.
                Screenshot.Save(file);
            }

            GameWindow.EndFrame();
        }

        Console.WriteLine("saved " + Path.GetFullPath(file));
        window.Close();
        return 0;
    }
}
