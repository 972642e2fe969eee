/*
 * Checks the way from the stored quality number to a preset, and from the preset to the pixels
 * drawn. The first class needs no window: it covers the choice of preset, the setting's key, the
 * follower that polls the store and the shader source. The second draws in the window shared
 * through DisplayFixture and skips where there is no display; its frames run BeginFrame,
 * DrawFrame, EndFrame, and pixels are read before EndFrame. The last class checks mip chain sizes
 * and averaging on plain byte arrays.
 */
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Game;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Desktop;

public class RenderQualityPresetTests
{
    /// <summary>
    /// Stored numbers outside 0..2 are clamped, not refused: -3 gives level 0 and 7 gives level 2.
    /// The single hz column is compared with both the shadow rate and the minimap rate.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, false, 1024, 1, 10f)]
    [InlineData(0, 0, false, 1024, 1, 10f)]
    [InlineData(1, 1, false, 2048, 4, 20f)]
    [InlineData(2, 2, true, 2048, 9, 30f)]
    [InlineData(7, 2, true, 2048, 9, 30f)]
    public void A_stored_level_picks_its_preset(int stored, int level, bool msaa, int shadowSize, int taps, float hz)
    {
        RenderQuality q = RenderQuality.For(stored);
        Assert.Equal((level, msaa, shadowSize, taps, hz, hz), (q.Level, q.Msaa, q.ShadowMapSize, q.ShadowTaps, q.ShadowHz, q.MinimapHz));
    }

    [Fact]
    public void Quality_is_a_known_int_key_that_defaults_to_high()
    {
        var store = SettingsStore.InMemory();
        Assert.Equal(SettingKind.Int, GameBootstrap.KindOfSetting(GameKeys.Quality));
        // Nothing has been stored yet, so this reads the default.
        Assert.Equal(2, GameKeys.GetInt(store, GameKeys.Quality));
        Assert.True(GameKeys.TrySet(store, GameKeys.Quality, "0", out _));
        Assert.Equal(0, GameKeys.GetInt(store, GameKeys.Quality));
    }

    [Fact]
    public void The_preset_follows_the_setting_as_it_changes_and_says_when()
    {
        var store = SettingsStore.InMemory();
        var follow = new QualityFollower(store);
        // Same, not Equal: the follower must hand out the shared preset instance.
        Assert.Same(RenderQuality.High, follow.Current);
        Assert.False(follow.Poll()); // nothing changed

        var seen = new List<(int Stored, bool Changed, int Level)>();
        foreach (int stored in new[] { 0, 0, 1, 9, 2, -1 })
        {
            store.SetInt(GameKeys.Quality, stored);
            // Tuple elements are evaluated left to right, so Poll runs before Current is read.
            // Changed is about the preset, not the number: going from 9 to 2 alters the store but
            // stays on high, so Poll returns false.
            seen.Add((stored, follow.Poll(), follow.Current.Level));
        }

        // 9 and 2 are both high; -1 is low again
        Assert.Equal([(0, true, 0), (0, false, 0), (1, true, 1), (9, true, 2), (2, false, 2), (-1, true, 0)], seen);
    }

    [Theory]
    [InlineData(1, "lit = ref > texture(shadowMap, p.xy).r")]
    [InlineData(4, "lit *= 0.25;")]
    [InlineData(9, "lit *= (1.0 / 9.0);")]
    public void The_fragment_shader_takes_the_presets_tap_count(int taps, string branch)
    {
        string src = Shaders.LitFragmentFor(taps);
        // GLSL wants #version ahead of any other code, so the define has to come second, before
        // the code that depends on it.
        Assert.StartsWith("#version 330\n#define SHADOW_TAPS " + taps + "\n", src, StringComparison.Ordinal);
        Assert.Contains(branch, src, StringComparison.Ordinal);
    }
}

/// <summary>The presets drawn in the shared hidden window (its MSAA is fixed; the shadow map and taps differ).</summary>
[Collection("Window")]
public class RenderQualityWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_low_preset_frame_differs_from_a_high_one_and_is_not_blank()
    {
        Skip.IfNot(display.Available, display.Reason);
        var window = display.Window;
        string dir = Path.Combine(Path.GetTempPath(), "depotshift-quality-" + Guid.NewGuid().ToString("N")[..8]);
        string low = Shot(window, RenderQuality.Low, Path.Combine(dir, "low.png"));
        string high = Shot(window, RenderQuality.High, Path.Combine(dir, "high.png"));

        using var a = new ScreenImage(low);
        using var b = new ScreenImage(high);
        Assert.True(a.DistinctColours(step: 3) > 300, "the low frame is nearly flat: " + a.DistinctColours(3) + " colours");
        // The count is held from both sides: over 500 pixels shows that the preset has a visible
        // effect, and under a third of the frame (307,200 pixels) shows that it is still the same
        // scene.
        int differing = a.CountDiffering(b, threshold: 24);
        Assert.True(differing > 500, "only " + differing + " pixels differ between low and high");
        Assert.True(differing < 1280 * 720 / 3, differing + " pixels differ: the scene itself changed, not its quality");
    }

    [SkippableFact]
    public void The_shadow_map_is_reused_between_redraws_and_drawn_again_when_due()
    {
        Skip.IfNot(display.Available, display.Reason);
        var window = display.Window;
        var items = RenderSmokeTests.SmallScene(new AssetRegistry());
        // With an interval of an hour, only the missing map of the first frame can cause a redraw,
        // however slow the machine is.
        using var r = new Renderer(shadowMapSize: 512) { ShadowRedrawInterval = 3600 };
        var redrawn = new List<bool>();
        for (int f = 0; f < 3; f++)
        {
            window.BeginFrame();
            r.DrawFrame(RenderSmokeTests.SmallSceneCamera(), items, SceneLook.Default);
            GameWindow.EndFrame();
            redrawn.Add(r.LastFrame.ShadowRedrawn);
        }

        r.ShadowRedrawInterval = 0; // every frame
        window.BeginFrame();
        r.DrawFrame(RenderSmokeTests.SmallSceneCamera(), items, SceneLook.Default);
        GameWindow.EndFrame();
        redrawn.Add(r.LastFrame.ShadowRedrawn);
        Assert.Equal([true, false, false, true], redrawn);
    }

    /// <summary>
    /// Only one pillar stands at a time, so one ground point is shaded while the other is the lit
    /// reference. Comparing the two within a frame avoids relying on absolute brightness, which
    /// differs between presets.
    /// </summary>
    [SkippableTheory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_shadow_shows_in_a_renderers_first_frame_and_follows_a_moved_caster(int quality)
    {
        Skip.IfNot(display.Available, display.Reason);
        var window = display.Window;
        var assets = new AssetRegistry();
        var ground = new DrawItem(assets.GetMesh("plane")!, new Material(), System.Numerics.Matrix4x4.CreateScale(40, 1, 40), false);
        // Scale comes before translation, so the offset is not scaled; a lift of 2 stands the
        // pillar of height 4 on the ground.
        DrawItem Pillar(float x) => new(assets.GetMesh("box")!, new Material(), System.Numerics.Matrix4x4.CreateScale(1, 4, 1) * System.Numerics.Matrix4x4.CreateTranslation(x, 2, 0));
        // the default sun throws a pillar's shadow toward -x and -z: these ground points lie in the shadow of a pillar at x = -3 or x = 3
        var underA = new System.Numerics.Vector3(-4.5f, 0, -1.1f);
        // Both points lie at the same offset from their pillar, -1.5 in x: -3 gives -4.5 and 3
        // gives 1.5.
        var underB = new System.Numerics.Vector3(1.5f, 0, -1.1f);
        var cam = new ViewCamera(new System.Numerics.Vector3(0, 14, -9), new System.Numerics.Vector3(0, 0, -1), System.Numerics.Vector3.UnitY);
        // MirrorX is off because the points are projected with a plain raylib camera below; a
        // mirrored picture would put them on the wrong pixels.
        using var r = new Renderer(quality: RenderQuality.For(quality)) { ShadowRedrawInterval = 0, MirrorX = false };

        (int A, int B) Frame(List<DrawItem> items)
        {
            window.BeginFrame();
            r.DrawFrame(cam, items, SceneLook.Default);
            // raylib batches its draws, so what is pending must be flushed before the screen is
            // read back.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            // Repeats the view's position, target, up and field of view, so that GetWorldToScreen
            // finds the pixels where the renderer drew the points.
            var rl = new Raylib_cs.Camera3D(cam.Position, cam.Target, cam.Up, cam.FovY, Raylib_cs.CameraProjection.Perspective);
            Raylib_cs.Image img = Raylib_cs.Raylib.LoadImageFromScreen();
            int Lum(System.Numerics.Vector3 p)
            {
                System.Numerics.Vector2 s = Raylib_cs.Raylib.GetWorldToScreen(p, rl);
                Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(img, (int)s.X, (int)s.Y);
                return c.R + c.G + c.B;
            }

            var lum = (Lum(underA), Lum(underB));
            // The image lives in native memory that the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(img);
            GameWindow.EndFrame();
            return lum;
        }

        var first = Frame([ground, Pillar(-3)]);
        Assert.True(first.A < first.B * 0.8, "the first frame has no shadow under the pillar: " + first);
        // This frame's result is dropped and the next one judged, which gives the shadow one frame
        // to follow. The very first frame above gets no such grace.
        Frame([ground, Pillar(3)]);
        var moved = Frame([ground, Pillar(3)]);
        Assert.True(moved.B < moved.A * 0.8, "the shadow did not follow the pillar: " + moved);
    }

    [SkippableFact]
    public void A_renderer_takes_a_new_preset_without_being_made_again()
    {
        Skip.IfNot(display.Available, display.Reason);
        var window = display.Window;
        var items = RenderSmokeTests.SmallScene(new AssetRegistry());
        using var r = new Renderer(quality: RenderQuality.High);
        var seen = new List<(int Level, int MapSize, double Interval, bool Redrawn)>();
        // The list starts with the preset the renderer already has, so its first redraw comes from
        // the first frame; the later ones come from the changes.
        foreach (RenderQuality q in new[] { RenderQuality.High, RenderQuality.Low, RenderQuality.Medium, RenderQuality.High })
        {
            r.ApplyQuality(q);
            window.BeginFrame();
            r.DrawFrame(RenderSmokeTests.SmallSceneCamera(), items, SceneLook.Default);
            GameWindow.EndFrame();
            // The interval is one over the preset's shadow rate: 30 Hz gives 0.0333 s, 10 Hz 0.1 s
            // and 20 Hz 0.05 s. Rounding lets 1/30 equal the literal.
            seen.Add((r.Quality.Level, r.ShadowMapSize, Math.Round(r.ShadowRedrawInterval, 4), r.LastFrame.ShadowRedrawn));
        }

        // each change draws its shadow map again at once, at the new size and taps
        Assert.Equal([(2, 2048, 0.0333, true), (0, 1024, 0.1, true), (1, 2048, 0.05, true), (2, 2048, 0.0333, true)], seen);
        // Applying the preset already in use reports that nothing changed.
        Assert.False(r.ApplyQuality(RenderQuality.High));
    }

    [SkippableFact]
    public void A_preset_applied_later_draws_the_frame_a_renderer_made_with_it_draws()
    {
        Skip.IfNot(display.Available, display.Reason);
        var window = display.Window;
        string dir = Path.Combine(Path.GetTempPath(), "depotshift-quality-" + Guid.NewGuid().ToString("N")[..8]);
        string made = Shot(window, RenderQuality.Low, Path.Combine(dir, "made-low.png"));
        string applied = Shot(window, RenderQuality.Low, Path.Combine(dir, "applied-low.png"), from: RenderQuality.High);
        using var a = new ScreenImage(made);
        using var b = new ScreenImage(applied);
        // The limit of 200 is below the 500 pixels by which low and high must differ, so a
        // renderer that kept its high look would fail.
        Assert.True(a.CountDiffering(b, threshold: 24) < 200, "a low preset applied to a high renderer draws another frame than a low renderer");
    }

    [SkippableFact]
    public void Preload_uploads_what_the_registry_made_once()
    {
        Skip.IfNot(display.Available, display.Reason);
        // Uploads need the window's graphics context, though nothing is drawn here.
        _ = display.Window;
        var assets = new AssetRegistry();
        MeshAsset crate = assets.GetMesh("crate")!;
        assets.GetTexture("crate_3");
        assets.GetSprite("gear_d");
        using var r = new Renderer(shadowMapSize: 512);
        Assert.False(r.HasMesh(crate));
        // One mesh, one texture and one sprite were asked for, so at least three uploads are due;
        // the count is left open upwards.
        Assert.True(r.Preload(assets) >= 3);
        Assert.True(r.HasMesh(crate));
        Assert.Equal(0, r.Preload(assets)); // nothing new
        assets.GetMesh("pallet");
        Assert.True(r.Preload(assets) >= 1);
    }

    /// <summary>
    /// Draws the small scene with a new renderer, saves the second frame and returns the path. With
    /// a from preset, the renderer is made with that one and draws a frame first, so that the
    /// switch to q happens with its old shadow map in place.
    /// </summary>
    private static string Shot(GameWindow window, RenderQuality q, string png, RenderQuality? from = null)
    {
        var items = RenderSmokeTests.SmallScene(new AssetRegistry());
        using var r = new Renderer(quality: from ?? q);
        if (from != null)
        {
            window.BeginFrame();
            r.DrawFrame(RenderSmokeTests.SmallSceneCamera(), items, SceneLook.Default);
            GameWindow.EndFrame();
            Assert.True(r.ApplyQuality(q));
        }

        for (int f = 0; f < 2; f++)
        {
            window.BeginFrame();
            r.DrawFrame(RenderSmokeTests.SmallSceneCamera(), items, SceneLook.Default);
            if (f == 1)
            {
                // Saved before EndFrame, while the finished picture can still be read.
                Assert.True(Screenshot.Save(png));
            }

            GameWindow.EndFrame();
        }

        return png;
    }
}

public class MipChainTests
{
    /// <summary>
    /// The longer side sets the count, one level per halving down to 1, while the shorter side
    /// waits at 1: 256 x 1 takes eight halvings, so nine levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(128, 128, 8)]
    [InlineData(96, 160, 8)] // 96x160, 48x80, 24x40, 12x20, 6x10, 3x5, 1x2, 1x1
    [InlineData(256, 1, 9)]
    public void A_chain_runs_down_to_one_texel(int w, int h, int levels) =>
        Assert.Equal(levels, TextureCache.MipLevels(w, h));

    [Fact]
    public void Each_level_is_the_mean_of_the_texels_above_and_the_layout_is_level_after_level()
    {
        // 3 x 2: the odd column repeats its edge texel
        byte[] top =
        [
            0, 0, 0, 255, 100, 0, 0, 255, 200, 0, 0, 255,
            0, 40, 0, 255, 100, 40, 0, 255, 200, 40, 0, 255,
        ];
        // 3 x 2 halves to 1 x 1, so there are two levels: 24 bytes, then 4.
        byte[] chain = TextureCache.MipChain(top, 3, 2, TextureCache.MipLevels(3, 2));
        Assert.Equal((3 * 2 * 4) + (1 * 1 * 4), chain.Length);
        Assert.Equal(top, chain[..24]);
        // The mean takes columns 0 and 1 of both rows: red (0 + 100 + 0 + 100) / 4 = 50, green (0
        // + 0 + 40 + 40) / 4 = 20. The third column's 200 does not enter it.
        Assert.Equal(new byte[] { 50, 20, 0, 255 }, chain[24..28]);
    }
}
