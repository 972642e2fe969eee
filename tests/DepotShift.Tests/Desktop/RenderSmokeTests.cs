/*
 * Draws real frames through the renderer, the texture cache and the font set, then checks the
 * statistics, pixels and text sizes that come out. Two tests share the fixed yard from SmallScene
 * and SmallSceneCamera; the scene tests build their own objects in an engine. Each test first
 * skips when the fixture has no display, then uses the fixture's window. A frame goes BeginFrame,
 * draw, EndFrame; LastFrame is read after the draw it describes, and screenshots are saved before
 * EndFrame. Renderers, caches and fonts belong to the test that makes them, while the window stays
 * open for the next one.
 */
using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Platform.Rendering;
using DepotShift.Tests.Kit;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = DepotShift.Platform.Rendering.Material;

namespace DepotShift.Tests.Desktop;

/// <summary>
/// Draws through the renderer in a real (hidden) window. raylib has one global window, so every test that touches it
/// lives in this collection, runs one after another and shares the fixture's window.
/// </summary>
[Collection("Window")]
public class RenderSmokeTests(DisplayFixture display)
{
    /// <summary>A small yard: ground, crates (some instanced), a rack, cones, a glowing marker and glass.</summary>
    internal static List<DrawItem> SmallScene(AssetRegistry assets)
    {
        var items = new List<DrawItem>();
        var ground = new Material(Rgba.White, assets.GetTexture("concrete")) { TextureScale = new Vector2(30, 30) };
        items.Add(new DrawItem(assets.GetMesh("plane")!, ground, Matrix4x4.CreateScale(60, 1, 60), false));
        var road = new Material(Rgba.White, assets.GetTexture("road")) { TextureScale = new Vector2(1, 8) };
        // Raised by 0.01 so the road is not coplanar with the ground at y = 0, where the two would
        // flicker against each other. In System.Numerics the left factor applies first, so the
        // scale does not stretch the translation, here and below.
        items.Add(new DrawItem(assets.GetMesh("plane")!, road, Matrix4x4.CreateScale(6, 1, 60) * Matrix4x4.CreateTranslation(-9, 0.01f, 0), false));
        var crate = new Material(Rgba.White, assets.GetTexture("crate_7"));
        for (int i = 0; i < 6; i++)
        {
            // Clone gives each crate a Material object of its own with the same look, so these
            // crates can share a draw only if the renderer groups by what a material holds and not
            // by reference. They run from x = -3 (i = 0) to x = 3.5 (i = 5).
            items.Add(new DrawItem(assets.GetMesh("crate")!, crate.Clone(), Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation(-3 + (i * 1.3f), 0.5f, 2)));
        }

        // Same mesh as the row and one unit above its centres, but with another texture, so it
        // does not share the row's look.
        items.Add(new DrawItem(assets.GetMesh("crate")!, new Material(Rgba.White, assets.GetTexture("crate_12")), Matrix4x4.CreateTranslation(0, 1.5f, 2)));
        items.Add(new DrawItem(assets.GetMesh("rack")!, new Material(), Matrix4x4.CreateScale(3, 3, 1.2f) * Matrix4x4.CreateTranslation(4, 1.5f, 6)));
        items.Add(new DrawItem(assets.GetMesh("pallet")!, new Material(), Matrix4x4.CreateScale(1.2f, 0.15f, 1.2f) * Matrix4x4.CreateTranslation(2, 0.08f, -1)));
        for (int i = 0; i < 4; i++)
        {
            items.Add(new DrawItem(assets.GetMesh("traffic_cone")!, new Material(), Matrix4x4.CreateScale(0.5f, 0.7f, 0.5f) * Matrix4x4.CreateTranslation(-5, 0.35f, -2 + (i * 1.5f))));
        }

        var marker = new Material(Rgba.FromHex("#3DDC84")) { Glow = 0.8f, Transparent = true };
        // The changed colour has to be assigned back to the material; its alpha of 0.55 goes with
        // Transparent = true above, which gives the scene an item that both glows and blends.
        marker.Color = marker.Color.WithAlpha(0.55f);
        items.Add(new DrawItem(assets.GetMesh("cylinder")!, marker, Matrix4x4.CreateScale(2, 0.1f, 2) * Matrix4x4.CreateTranslation(0, 0.05f, -3), false));
        items.Add(new DrawItem(assets.GetMesh("sphere")!, new Material(Rgba.FromHex("#E53935")), Matrix4x4.CreateTranslation(-1.5f, 0.5f, -1)));
        items.Add(new DrawItem(assets.GetMesh("ramp")!, new Material(Rgba.White, assets.GetTexture("hazard")), Matrix4x4.CreateScale(2, 0.6f, 3) * Matrix4x4.CreateTranslation(6, 0.3f, -2)));
        items.Add(new DrawItem(assets.GetMesh("box")!, new Material(Rgba.White, assets.GetTexture("brick")) { TextureScale = new Vector2(4, 2) }, Matrix4x4.CreateScale(20, 4, 0.4f) * Matrix4x4.CreateTranslation(0, 2, 12)));
        // Centred at z = 11.7, on the camera's side of the wall at z = 12, so the glass has brick
        // behind it to blend with.
        items.Add(new DrawItem(assets.GetMesh("box")!, new Material(Rgba.White, assets.GetTexture("glass")) { Transparent = true }, Matrix4x4.CreateScale(3, 2, 0.05f) * Matrix4x4.CreateTranslation(0, 2, 11.7f), false));
        return items;
    }

    /// <summary>
    /// Looks down the yard from z = -10 towards positive z, which leaves sky at the top of the
    /// picture and ground at the bottom; the pixel check in the picture test relies on that.
    /// </summary>
    internal static ViewCamera SmallSceneCamera() => new(new Vector3(7, 6, -10), new Vector3(0, 0.8f, 2), Vector3.UnitY);

    /// <summary>
    /// Puts the whole drawing path into one picture: the 3D scene first, then a stretched panel,
    /// two texts and a sprite on top. The checks then use both the renderer's own counts and the
    /// saved pixels, since good counts alone would not prove that anything reached the screen.
    /// </summary>
    [SkippableFact]
    public void Lit_scene_with_text_makes_a_picture()
    {
        Skip.IfNot(display.Available, display.Reason);
        // a folder of this test's own: another test run on the machine must not write or delete the same picture
        using var dir = new DepotShift.Tests.Platform.Services.TempDir();
        string png = dir.File("frame.png");

        var assets = new AssetRegistry();
        var items = SmallScene(assets);
        var window = display.Window;
        using var renderer = new Renderer();
        using var fonts = FontSet.Load();
        using var sprites = new TextureCache();
        var cam = SmallSceneCamera();
        RenderStats stats = default;
        int shadowCasters = 0;
        // The highest shadow count over the three frames is kept, while the other statistics come
        // from the last frame, the one that is also saved as the picture.
        for (int frame = 0; frame < 3; frame++)
        {
            window.BeginFrame();
            renderer.DrawFrame(cam, items, SceneLook.Default);
            stats = renderer.LastFrame;
            // the shadow map is redrawn at the preset's rate, so a fast frame may reuse the last one
            shadowCasters = Math.Max(shadowCasters, stats.ShadowCasters);
            var panel = assets.GetSprite("panel")!;
            // The borders mark the parts of the sprite that keep their size; only the middle
            // stretches to the 560 by 90 target, so the corners stay undistorted.
            var nine = new NPatchInfo { Source = new Rectangle(0, 0, panel.Width, panel.Height), Left = panel.BorderLeft, Top = panel.BorderTop, Right = panel.BorderRight, Bottom = panel.BorderBottom, Layout = NPatchLayout.NinePatch };
            DrawTextureNPatch(sprites.Get(panel), nine, new Rectangle(20, 20, 560, 90), Vector2.Zero, 0, new Color(20, 24, 30, 190));
            // The arrow, the euro and the degree sign lie outside ASCII, so the text also
            // exercises the extra glyphs of the bold font.
            fonts.Draw("Depot Shift 1:23 → €1500 °", new Vector2(36, 34), 40, Rgba.White, bold: true);
            fonts.Draw("Fuel ••• ÄÖÜ", new Vector2(36, 78), 18, Rgba.FromHex("#F2C12E"));
            DrawTexture(sprites.Get(assets.GetSprite("gear_d")!), 1140, 580, Color.White);
            // Saved inside the frame and after the last draw call, so the picture holds the scene
            // and everything laid over it.
            if (frame == 2)
            {
                Assert.True(Screenshot.Save(png));
            }

            GameWindow.EndFrame();
        }

        Assert.Equal("Inter", fonts.Source);
        Assert.True(stats.InstancedDraws >= 1, "repeated crates should share an instanced draw");
        Assert.True(shadowCasters > 0);

        using var img = new ScreenImage(png);
        // The gear's position and the two sample points below are fixed pixel coordinates that
        // count on this window size.
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // a picture, not a clear colour: many distinct colours, and the lit ground differs from the sky
        Assert.True(img.DistinctColours(step: 3) > 500, "only " + img.DistinctColours(3) + " colours");
        // Both points are clear of the overlay: the panel ends at x = 580 and the gear starts at x
        // = 1140, so x = 640 shows only the scene.
        Assert.NotEqual(img.At(640, 10), img.At(640, 700));
    }

    [SkippableFact]
    public void One_window_at_a_time_and_renderers_come_and_go()
    {
        Skip.IfNot(display.Available, display.Reason);
        Assert.True(GameWindow.DisplayAvailable());
        var w = display.Window;
        Assert.True(GameWindow.IsOpen);
        // The fixture's window is still open here, so a second Open has to be refused rather than
        // replace it under the other tests.
        Assert.Throws<InvalidOperationException>(() => GameWindow.Open());
        for (int k = 0; k < 2; k++)
        {
            // Disposed at the end of each pass, so the second renderer is built in the same window
            // after the first has released its resources.
            using var r = new Renderer(shadowMapSize: 512);
            w.BeginFrame();
            r.DrawFrame(SmallSceneCamera(), SmallScene(new AssetRegistry()), SceneLook.Default);
            GameWindow.EndFrame();
            Assert.True(r.LastFrame.Visible > 0);
        }
    }

    /// <summary>
    /// Compares four draws of the same eight crates: with one shared material, with a copy for
    /// each, with one crate faded, and after the fade is cleared. Only the third may cost an extra
    /// draw call.
    /// </summary>
    [SkippableFact]
    public void Fading_meshes_with_their_own_materials_keeps_the_rest_in_one_instanced_draw()
    {
        Skip.IfNot(display.Available, display.Reason);
        var assets = new AssetRegistry();
        using var engine = new DepotShift.Platform.Core.Engine(DepotShift.Platform.Services.Log.Silent());
        engine.NewScene();
        var shared = new Material(Rgba.White, assets.GetTexture("crate_3"));
        var crates = new List<MeshRenderer>();
        for (int i = 0; i < 8; i++)
        {
            var o = engine.CreateObject("crate" + i);
            // Layer 3 matches the mask 1 << 3 passed to Prepare and Apply below; the two must
            // change together or the fade would no longer pick out these crates.
            o.Layer = 3;
            o.Position = new Vector3(i * 1.5f, 0.5f, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = assets.GetMesh("crate");
            r.material = shared;
            crates.Add(r);
        }

        var view = new ViewCamera(new Vector3(5, 4, -9), new Vector3(5, 0, 0), Vector3.UnitY, 60f, 0.1f, 100f, false, 16f / 9f);
        using var renderer = new Renderer(shadowMapSize: 1024);
        var window = display.Window;
        // Returns the counts of the frame just drawn, so each result has to be taken before the
        // next change to the materials.
        RenderStats Draw()
        {
            window.BeginFrame();
            renderer.DrawScene(engine.Scene, view, SceneLook.Default);
            GameWindow.EndFrame();
            return renderer.LastFrame;
        }

        var fade = new DepotShift.Platform.Cameras.OccluderFade();
        RenderStats sharedLook = Draw();
        // Leaves each crate with its own material instead of the shared one, so that fading one
        // cannot change the others. It comes after the first draw, which serves as the baseline.
        fade.Prepare(engine.Scene, 1 << 3);
        RenderStats ownCopies = Draw();
        // a line from the camera through the first crate only fades that one
        fade.BeginLines();
        // Runs along z at x = 0 and y = 0.5, straight through the centre of crate 0. Crate 1 is
        // centred at x = 1.5 and lies beside the line.
        fade.AddLine(new Vector3(0, 0.5f, -5), new Vector3(0, 0.5f, 5));
        fade.Apply(engine.Scene, 1 << 3);
        Assert.True(fade.IsFaded(crates[0]) && fade.FadedCount == 1);
        RenderStats oneFaded = Draw();
        fade.Clear();
        RenderStats restored = Draw();

        // Checked after Clear: the crates look alike again but keep their own copies, so the last
        // draw is instanced across separate material objects.
        Assert.All(crates, c => Assert.NotSame(shared, c.material));
        var seen = new[] { sharedLook, ownCopies, oneFaded, restored }.Select(s => (s.Visible, s.DrawCalls, s.InstancedDraws)).ToArray();
        // eight crates of one look go out as one instanced draw, copies or not; the faded one is drawn on its own after them
        Assert.Equal([(8, 1, 1), (8, 1, 1), (8, 2, 1), (8, 1, 1)], seen);
    }

    /// <summary>
    /// Counts what the renderer takes from a live scene: five crates in view, one disabled renderer
    /// and one box out of view. The same scene is then drawn from above into a texture to show that
    /// the second path gives the same visible count.
    /// </summary>
    [SkippableFact]
    public void Draw_scene_walks_the_active_mesh_renderers()
    {
        Skip.IfNot(display.Available, display.Reason);
        var assets = new AssetRegistry();
        using var engine = new DepotShift.Platform.Core.Engine(DepotShift.Platform.Services.Log.Silent());
        engine.NewScene();
        for (int i = 0; i < 5; i++)
        {
            var o = engine.CreateObject("crate" + i);
            o.Position = new Vector3(i * 1.5f, 0.5f, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = assets.GetMesh("crate");
            r.material = new Material(Rgba.White, assets.GetTexture("crate_" + i));
        }

        var hidden = engine.CreateObject("hidden").AddComponent<MeshRenderer>();
        hidden.mesh = assets.GetMesh("box");
        hidden.material = new Material();
        hidden.Enabled = false;
        var behind = engine.CreateObject("behind the camera");
        // The camera stands at z = -8 and looks towards z = 0, so z = -50 is far behind it. The
        // renderer stays enabled: it must be counted as an item and dropped only by culling.
        behind.Position = new Vector3(0, 0, -50);
        behind.AddComponent<MeshRenderer>().mesh = assets.GetMesh("box");
        behind.GetComponent<MeshRenderer>()!.material = new Material();

        var camObj = engine.CreateObject("camera");
        camObj.Position = new Vector3(3, 3, -8);
        camObj.LookAt(new Vector3(3, 0, 0));
        var cam = camObj.AddComponent<DepotShift.Platform.Rendering.Camera>();

        var window = display.Window;
        using var renderer = new Renderer(shadowMapSize: 1024);
        var main = DepotShift.Platform.Rendering.Camera.MainOf(engine.Scene)!;
        var view = ViewCamera.FromCamera(main);
        window.BeginFrame();
        renderer.DrawScene(engine.Scene, view, SceneLook.Default);
        var stats = renderer.LastFrame;
        GameWindow.EndFrame();
        // Only one camera exists in the scene, so MainOf has to find the one created above.
        Assert.Same(cam, main);
        Assert.Equal(6, stats.Items);   // the disabled renderer is not listed
        Assert.Equal(5, stats.Visible); // the one behind the camera is culled
        Assert.Equal(5, stats.DrawCalls); // five textures: no two crates share a look

        // the same scene from above into a small texture (a minimap), then shown on screen
        var rt = LoadRenderTexture(160, 90);
        // The view points straight down, so Y cannot serve as the up vector; Z is used and becomes
        // the top of the map.
        var top = new ViewCamera(new Vector3(3, 30, 0), new Vector3(3, 0, 0), Vector3.UnitZ, 20f, 1f, 100f, orthographic: true);
        renderer.DrawSceneToTexture(rt, engine.Scene, top, SceneLook.Default);
        Assert.Equal(5, renderer.LastFrame.Visible);
        window.BeginFrame();
        ClearBackground(Color.Black);
        // raylib render textures are stored bottom row first; the negative source height flips the
        // picture upright.
        DrawTexturePro(rt.Texture, new Rectangle(0, 0, 160, -90), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, Color.White);
        using var dir = new DepotShift.Tests.Platform.Services.TempDir();
        string png = dir.File("minimap.png");
        Assert.True(Screenshot.Save(png));
        GameWindow.EndFrame();
        // Released only after EndFrame, because raylib batches draws and the texture must still
        // exist when the batch goes out. Nothing else frees it.
        UnloadRenderTexture(rt);
        using (var img = new ScreenImage(png))
        {
            Assert.True(img.DistinctColours(step: 4) > 20, "the top view came out flat");
        }
    }

    [SkippableFact]
    public void Textures_follow_their_version_and_text_measures_by_size()
    {
        Skip.IfNot(display.Available, display.Reason);
        _ = display.Window;
        using var cache = new TextureCache();
        using var fonts = FontSet.Load([18, 40]);

        // The cache is asked again after each change to the same texture object, and the returned
        // id and size tell whether it reused, updated or replaced the GPU texture.
        var tex = TextureGen.Solid("t", Rgba.White, 4);
        var first = cache.Get(tex);
        Assert.Equal(first.Id, cache.Get(tex).Id);
        tex.SetPixels(4, 4, new byte[4 * 4 * 4]); // same size: updated in place
        Assert.Equal(first.Id, cache.Get(tex).Id);
        // 8 × 2 × 4 is 64 bytes, as many as 4 × 4 × 4 before, so only the dimensions, not the data
        // length, can reveal the change.
        tex.SetPixels(8, 2, new byte[8 * 2 * 4]); // new size: a new texture
        var resized = cache.Get(tex);
        Assert.Equal(8, resized.Width);
        Assert.Equal(2, resized.Height);
        // The resized texture took the place of the old entry instead of being added beside it.
        Assert.Equal(1, cache.Count);

        var small = fonts.Measure("Cash 1500", 18);
        var big = fonts.Measure("Cash 1500", 40);
        var longer = fonts.Measure("Cash 1500 €", 18);
        Assert.InRange(small.Y, 17f, 19f);
        // 40 / 18 is about 2.2, so a factor of 2 leaves room for rounding and hinting.
        Assert.True(big.X > small.X * 2f, "size should scale the width");
        Assert.True(longer.X > small.X);
        Assert.True(fonts.Measure("WWW", 40, bold: true).X > fonts.Measure("WWW", 40).X);
        Assert.Equal(0f, fonts.Measure("", 18).X);
        DepotShift.Platform.UI.ITextMeasurer measurer = fonts; // the UI layout's service
        // Start 5 and length 4 pick "1500" out of "Cash 1500 €", so measuring a slice must equal
        // measuring the same text alone.
        Assert.Equal(fonts.Measure("1500", 18).X, measurer.Measure("Cash 1500 €", 5, 4, 18, false));
    }

    [SkippableFact]
    public void Fonts_rasterised_on_a_worker_measure_as_fonts_loaded_in_the_window()
    {
        Skip.IfNot(display.Available, display.Reason);
        _ = display.Window;
        FontSet.Glyphs? glyphs = null;
        var worker = new Thread(() => glyphs = FontSet.Rasterise([18, 40])); // no GL context there
        worker.Start();
        // Join must come before glyphs is read: it guarantees that the worker has finished and its
        // assignment is visible here.
        worker.Join(); // the upload stays on this thread, the window's
        using var ahead = FontSet.Upload(glyphs!);
        glyphs!.Dispose(); // taken over by the upload: freeing it again must be harmless
        using var here = FontSet.Load([18, 40]);
        Assert.Equal(here.Source, ahead.Source);
        foreach (string text in new[] { "Cash 1500 €", "Level 1: First lift", "→ 120 m" })
        {
            // Exact equality is intended: both sets come from the same sizes, so moving the
            // rasterising to another thread may not shift a width at all.
            Assert.Equal(here.Measure(text, 18), ahead.Measure(text, 18));
            Assert.Equal(here.Measure(text, 40, bold: true), ahead.Measure(text, 40, bold: true));
        }

        // OpenGL uses id 0 for no texture, so this shows that the upload really made one; the next
        // check shows that bold has a texture of its own.
        Assert.NotEqual(0u, ahead.Pick(40).Texture.Id);
        Assert.NotEqual(ahead.Pick(40).Texture.Id, ahead.Pick(40, bold: true).Texture.Id);
    }
}
