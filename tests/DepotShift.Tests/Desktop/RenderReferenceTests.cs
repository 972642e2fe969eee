using System.Numerics;
using System.Runtime.CompilerServices;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.Window;
using DepotShift.Platform.Rendering;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Desktop;

/// <summary>
/// Draws a small fixed scene through the game's renderer and compares the frame with a picture kept in the repo, so a
/// change to the shaders, the shadow pass, culling or the mesh builders that alters what the player sees shows up as a
/// failing test (with the actual frame and a picture of the differences written out), not as a frame that merely
/// "has colours". After a deliberate change to the look, rewrite the reference with
/// <c>DEPOTSHIFT_UPDATE_REFERENCE=1 dotnet test --filter FullyQualifiedName~RenderReferenceTests</c> and look at it.
/// </summary>
[Collection("Window")]
public class RenderReferenceTests(DisplayFixture display)
{
    /// <summary>
    /// Each channel may be off by up to 8 (of 255) and 0.5 % of the pixels may be off by more. The frame is drawn the same
    /// way every run (no animation, no clock: the shadow map is redrawn each frame, a fixed frame count), but Mesa
    /// versions and CPUs round the last bit of lighting and fog differently, and the 4x MSAA resolve along box edges and
    /// the shadow's filtered rim can flip by a step: those fit inside the tolerance, while a lost shadow, a box out of
    /// place, a wrong colour or a missing fog term change tens of thousands of pixels.
    /// </summary>
    private const int ChannelTolerance = 8;

    private const double MatchingShare = 0.995;

    private const string UpdateVariable = "DEPOTSHIFT_UPDATE_REFERENCE";

    /// <summary>Three plain boxes on a grey ground under a low sun: each casts a shadow across the ground, the tall one onto its neighbour.</summary>
    internal static List<DrawItem> FixtureScene(AssetRegistry assets)
    {
        MeshAsset box = assets.GetMesh("box")!;
        return
        [
            new DrawItem(assets.GetMesh("plane")!, new Material(new Rgba(0.62f, 0.62f, 0.60f)), Matrix4x4.CreateScale(24, 1, 24), false),
            new DrawItem(box, new Material(new Rgba(0.85f, 0.25f, 0.20f)), Matrix4x4.CreateScale(1.2f, 3f, 1.2f) * Matrix4x4.CreateTranslation(-1.5f, 1.5f, 1f)),
            new DrawItem(box, new Material(new Rgba(0.20f, 0.45f, 0.85f)), Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0.8f, 0.5f, 0f)),
            new DrawItem(box, new Material(new Rgba(0.95f, 0.80f, 0.20f)), Matrix4x4.CreateScale(2f, 0.6f, 1f) * Matrix4x4.CreateTranslation(1.5f, 0.3f, -2.5f)),
        ];
    }

    /// <summary>The look spelt out here rather than taken from the game's default, so the fixture stays still when the yard's midday look is retuned.</summary>
    internal static SceneLook FixtureLook { get; } = new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.55f, -0.5f)),
        SunColor = new Rgba(0.85f, 0.80f, 0.70f),
        SkyAmbient = new Rgba(0.35f, 0.40f, 0.50f),
        GroundAmbient = new Rgba(0.28f, 0.26f, 0.24f),
        SkyTop = new Rgba(0.40f, 0.62f, 0.90f),
        FogColor = new Rgba(0.78f, 0.86f, 0.94f),
        FogDensity = 0.01f,
        ShadowDistance = 30f,
        ShadowStrength = 0.85f,
    };

    internal static ViewCamera FixtureCamera() => new(new Vector3(4.2f, 3.6f, -5.6f), new Vector3(0, 0.9f, -0.3f), Vector3.UnitY, fovY: 50f);

    [SkippableFact]
    public void The_fixture_scene_matches_its_reference_picture()
    {
        Skip.IfNot(display.Available, display.Reason);
        string reference = ReferencePath("fixture-scene.png");
        bool update = Environment.GetEnvironmentVariable(UpdateVariable) == "1";
        string outDir = Path.Combine(AppContext.BaseDirectory, "render-reference");
        string actual = Path.Combine(outDir, "fixture-scene.actual.png");
        string diff = Path.Combine(outDir, "fixture-scene.diff.png");
        Directory.CreateDirectory(outDir);
        File.Delete(actual);
        File.Delete(diff);

        // the shared window is 1280 x 720 with 4x MSAA, the high preset's; the renderer takes that preset too
        var window = display.Window;
        Assert.Equal((1280, 720), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        var items = FixtureScene(new AssetRegistry());
        using var renderer = new Renderer(quality: RenderQuality.High) { ShadowRedrawInterval = 0 };
        for (int frame = 0; frame < 3; frame++)
        {
            window.BeginFrame();
            renderer.DrawFrame(FixtureCamera(), items, FixtureLook);
            if (frame == 2)
            {
                Assert.True(Screenshot.Save(update ? reference : actual));
            }

            GameWindow.EndFrame();
        }

        Assert.True(renderer.LastFrame.ShadowCasters >= 3, "the boxes should cast shadows");
        if (update)
        {
            return;
        }

        Assert.True(File.Exists(reference), "no reference picture at " + reference + "; write it with " + UpdateVariable + "=1");
        using var got = new ScreenImage(actual);
        using var want = new ScreenImage(reference);
        var (matching, maxDelta) = got.CompareTo(want, ChannelTolerance);
        if (matching >= MatchingShare)
        {
            File.Delete(actual);
            return;
        }

        got.CompareTo(want, ChannelTolerance, diff);
        Assert.Fail($"{(1 - matching) * 100:0.00} % of the pixels differ from {reference} by more than {ChannelTolerance} on a channel "
            + $"(at most {(1 - MatchingShare) * 100:0.0} % may; largest difference {maxDelta}). Actual frame: {actual}; differences in red: {diff}. "
            + $"If the change is meant, rewrite the reference with {UpdateVariable}=1.");
    }

    [Fact]
    public void The_comparison_counts_pixels_outside_the_channel_tolerance()
    {
        // a fixture of two 10 x 10 pictures: one pixel off by 9 on green, one off by exactly 8 on blue (inside)
        using var dir = new DepotShift.Tests.Platform.Services.TempDir();
        string a = dir.File("a.png"), b = dir.File("b.png"), d = dir.File("d.png");
        WritePng(a, (_, _) => new Raylib_cs.Color(100, 100, 100, 255));
        WritePng(b, (x, y) => (x, y) switch
        {
            (3, 4) => new Raylib_cs.Color(100, 109, 100, 255),
            (5, 5) => new Raylib_cs.Color(100, 100, 92, 255),
            _ => new Raylib_cs.Color(100, 100, 100, 255),
        });
        using var ia = new ScreenImage(a);
        using var ib = new ScreenImage(b);
        var (matching, maxDelta) = ib.CompareTo(ia, ChannelTolerance, d);
        Assert.Equal((0.99, 9), (matching, maxDelta));
        using var id = new ScreenImage(d);
        Assert.True(id.Rgb(3, 4).R > 96 && id.Rgb(3, 4).G == 0, "the mismatch is drawn red");
        Assert.Equal(id.Rgb(0, 0), id.Rgb(5, 5)); // a pixel inside the tolerance is drawn like any matching one
    }

    private static unsafe void WritePng(string path, Func<int, int, Raylib_cs.Color> colour)
    {
        var img = Raylib_cs.Raylib.GenImageColor(10, 10, Raylib_cs.Color.Black);
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                Raylib_cs.Raylib.ImageDrawPixel(ref img, x, y, colour(x, y));
            }
        }

        Assert.True(Raylib_cs.Raylib.ExportImage(img, path));
        Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>The reference pictures live beside this file in the repo (the build copies them next to the tests too).</summary>
    private static string ReferencePath(string name, [CallerFilePath] string source = "")
    {
        string inRepo = Path.Combine(Path.GetDirectoryName(source)!, "Reference", name);
        return Directory.Exists(Path.GetDirectoryName(inRepo))
            ? inRepo
            : Path.Combine(AppContext.BaseDirectory, "Reference", name);
    }
}
