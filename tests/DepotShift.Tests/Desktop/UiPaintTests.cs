using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Desktop.UI;
using DepotShift.Desktop.Window;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = DepotShift.Platform.UI.Image;

namespace DepotShift.Tests.Desktop;

/// <summary>Draws a canvas of every kind of widget in a real (hidden) window and checks pixels where each should be.</summary>
[Collection("Window")]
public class UiPaintTests(DisplayFixture display)
{
    private static readonly Color Backdrop = new(10, 10, 40, 255);

    [SkippableFact]
    public void Widgets_text_fills_gui_and_minimap_land_where_laid_out()
    {
        Skip.IfNot(display.Available, display.Reason);
        // a folder of this test's own: another test run on the machine must not write or delete the same picture
        using var dir = new DepotShift.Tests.Platform.Services.TempDir();
        string png = dir.File("ui.png");

        // boxes laid out from the canvas's top-left, y counted down
        using var world = new TestWorld("paint").WithUi(1280, 720);
        Engine engine = world.Engine;
        var assets = new AssetRegistry();
        SceneObject canvas = world.CanvasObject;

        world.AddAt(canvas, "red", 20, 20, 100, 100).AddComponent<Image>().color = new Rgba(1f, 0f, 0f);
        Image pie = world.AddAt(canvas, "pie", 200, 20, 100, 100).AddComponent<Image>();
        pie.sprite = assets.GetSprite("white");
        pie.color = new Rgba(0f, 1f, 0f);
        pie.fillMethod = FillMethod.Radial360;
        pie.fillAmount = 0.5f;
        pie.fillOrigin = 2; // from the top, clockwise: the right half
        Image bar = world.AddAt(canvas, "bar", 400, 20, 200, 40).AddComponent<Image>();
        bar.color = new Rgba(0f, 0f, 1f);
        bar.fillAmount = 0.25f;

        Text label = world.AddAt(canvas, "label", 20, 200, 900, 60).AddComponent<Text>();
        label.fontSize = 40f;
        label.alignment = TextAnchor.UpperLeft;
        label.text = "Cash <color=#FFFF00>1500</color> <link=\"Link1\">store</link>";

        SceneObject gas = world.AddAt(canvas, "gas", 900, 500, 140, 140);
        gas.AddComponent<Image>().color = new Rgba(0.5f, 0.5f, 0.5f);
        gas.AddComponent<Button>().binding = "accelerator";

        SteeringWheel wheel = world.AddAt(canvas, "wheel", 100, 450, 200, 200).AddComponent<SteeringWheel>();
        world.AddAt(canvas, "stick", 400, 450, 200, 200).AddComponent<Joystick>();
        world.AddAt(canvas, "lever", 700, 450, 40, 200).AddComponent<Slider>().direction = SliderDirection.BottomToTop;
        world.AddAt(canvas, "fade", 0, 0, 10, 10).AddComponent<FadeOverlay>(); // clear: draws nothing

        SceneObject truck = engine.CreateObject("truck");
        Minimap map = engine.CreateObject("map").AddComponent<Minimap>();
        map.target = truck;
        map.viewSize = 80f;
        SceneObject west = engine.CreateObject("spot");
        west.Position = new Vector3(-10f, 0f, 0f);
        MinimapMarker marker = west.AddComponent<MinimapMarker>();
        marker.color = new Rgba(0f, 1f, 1f);
        marker.size = 16f;

        var magenta = new TextureAsset("magenta", 2, 2, [255, 0, 255, 255, 255, 0, 255, 255, 255, 0, 255, 255, 255, 0, 255, 255]);
        engine.StepFrames(1);
        wheel.SetAngle(90f); // after the step, which springs it back

        using var window = GameWindow.Open(1280, 720, "Depot Shift UI test", hidden: true, vsync: false, targetFps: 0);
        var fonts = window.Track(FontSet.Load());
        var textures = window.Track(new TextureCache());
        engine.SetService<ITextMeasurer>(new FontTextMeasurer(fonts));
        var painter = new UiPainter(fonts, textures) { Minimap = window.Track(new MinimapPainter(null, textures)) };
        for (int frame = 0; frame < 2; frame++)
        {
            window.BeginFrame();
            ClearBackground(Backdrop);
            painter.Draw(engine);
            Gui.DrawTexture(engine, 1100, 300, 100, 100, magenta);
            painter.DrawGuiPass(engine);
            if (frame == 1)
            {
                Assert.True(Screenshot.Save(png));
            }

            GameWindow.EndFrame();
        }

        window.Close();
        using var img = new ScreenImage(png);
        Assert.Equal((255, 0, 0), img.Rgb(70, 70));
        Assert.Equal((0, 255, 0), img.Rgb(270, 60)); // right half of the pie
        Assert.Equal((10, 10, 40), img.Rgb(230, 60)); // left half empty
        Assert.Equal((0, 255, 0), img.Rgb(298, 22)); // the square's corner is filled, not cut by a chord
        Assert.Equal((0, 0, 255), img.Rgb(420, 40));
        Assert.Equal((10, 10, 40), img.Rgb(560, 40));
        Assert.True(img.CountNear(20, 200, 900, 60, (255, 255, 0)) > 30, "the coloured word is missing");
        Assert.True(img.CountNear(20, 200, 900, 60, (255, 255, 255)) > 30, "the white words are missing");
        Assert.Equal((255, 0, 255), img.Rgb(1150, 350)); // immediate-mode texture
        Assert.True(img.CountNear(1000, 470, 80, 50, (255, 255, 255)) > 5, "no key cap on the accelerator");
        Assert.Equal((255, 200, 60), img.Rgb(200 + 89, 550)); // the wheel's top mark turned a quarter right

        // minimap top-right: centre (1154, 126); a point 10 m west is 27.5 px to the left with north up
        Assert.Equal((0, 255, 255), img.Rgb(1127, 126));
        Assert.Equal((255, 217, 26), img.Rgb(1154, 122)); // the target's arrow
    }

    [SkippableFact]
    public void Minimap_films_the_scene_from_above()
    {
        Skip.IfNot(display.Available, display.Reason);
        using var dir = new DepotShift.Tests.Platform.Services.TempDir();
        string png = dir.File("map.png");
        using var world = new TestWorld("map");
        Engine engine = world.Engine;
        engine.ScreenSize = new Vector2(1280, 720);
        var assets = new AssetRegistry();
        SceneObject ground = engine.CreateObject("ground");
        ground.LocalScale = new Vector3(200f, 1f, 200f);
        MeshRenderer mr = ground.AddComponent<MeshRenderer>();
        mr.mesh = assets.GetMesh("plane");
        mr.material = new DepotShift.Platform.Rendering.Material(new Rgba(0.9f, 0.1f, 0.1f));
        SceneObject block = engine.CreateObject("block");
        block.Position = new Vector3(0f, 0.5f, 15f); // north of the target: above the centre on the map
        block.LocalScale = new Vector3(6f, 1f, 6f);
        MeshRenderer br = block.AddComponent<MeshRenderer>();
        br.mesh = assets.GetMesh("box");
        br.material = new DepotShift.Platform.Rendering.Material(new Rgba(0.1f, 0.2f, 0.95f));
        Minimap map = engine.CreateObject("map").AddComponent<Minimap>();
        map.target = engine.CreateObject("truck");
        map.viewSize = 80f;
        map.corner = ScreenCorner.BottomLeft;
        engine.StepFrames(1);

        using var window = GameWindow.Open(1280, 720, "Depot Shift map test", hidden: true, vsync: false, targetFps: 0);
        var renderer = window.Track(new Renderer(shadowMapSize: 512));
        var textures = renderer.Textures;
        var fonts = window.Track(FontSet.Load());
        var ui = window.Track(new DesktopUi(engine, fonts, textures, renderer));
        for (int frame = 0; frame < 2; frame++)
        {
            window.BeginFrame();
            ClearBackground(Backdrop);
            ui.Draw(SceneLook.Default);
            if (frame == 1)
            {
                Assert.True(Screenshot.Save(png));
            }

            GameWindow.EndFrame();
        }

        window.Close();
        using var img = new ScreenImage(png);
        UiRect r = map.ScreenRect(engine.ScreenSize);
        var (cr, cg, cb) = img.Rgb((int)(r.Center.X + 40), (int)(r.Center.Y + 40)); // the red ground
        Assert.True(cr > 100 && cg < 80 && cb < 80, "ground pixel " + (cr, cg, cb));
        var (br2, bg2, bb2) = img.Rgb((int)r.Center.X, (int)(r.Center.Y - (15f * r.W / 80f))); // the blue block, north
        Assert.True(bb2 > 100 && br2 < 80, "block pixel " + (br2, bg2, bb2));
        Assert.Equal((10, 10, 40), img.Rgb((int)r.X + 2, (int)r.Y + 2)); // outside the round mask
    }

    /// <summary>
    /// A new scene's film is drawn a part a frame while its map is hidden; a map that shows before the last part gets the
    /// rest at once. The blue block is the last mesh gathered, so it is in the film's last part either way.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)] // shown from the scene's first frame: filmed whole at once
    [InlineData(2)] // shown while the film is half done
    [InlineData(MinimapPainter.FilmFrames + 3)] // shown after the parts have all been drawn
    public void A_map_shown_while_its_film_is_being_drawn_shows_the_whole_still_world(int showAtFrame)
    {
        Skip.IfNot(display.Available, display.Reason);
        using var dir = new DepotShift.Tests.Platform.Services.TempDir();
        string png = dir.File("map.png");
        using var world = new TestWorld("map");
        Engine engine = world.Engine;
        engine.ScreenSize = new Vector2(1280, 720);
        var assets = new AssetRegistry();
        SceneObject ground = engine.CreateObject("ground");
        ground.LocalScale = new Vector3(200f, 1f, 200f);
        MeshRenderer mr = ground.AddComponent<MeshRenderer>();
        mr.mesh = assets.GetMesh("plane");
        mr.material = new DepotShift.Platform.Rendering.Material(new Rgba(0.9f, 0.1f, 0.1f));
        for (int i = 0; i < 12; i++)
        {
            SceneObject far = engine.CreateObject("far" + i); // out of the map's view: parts of the film to draw
            far.Position = new Vector3(-90f + i, 0.5f, -90f);
            MeshRenderer fr = far.AddComponent<MeshRenderer>();
            fr.mesh = assets.GetMesh("box");
            fr.material = new DepotShift.Platform.Rendering.Material(new Rgba(0.2f, 0.9f, 0.2f));
        }

        SceneObject block = engine.CreateObject("block");
        block.Position = new Vector3(0f, 0.5f, 15f); // north of the target: above the centre on the map
        block.LocalScale = new Vector3(6f, 1f, 6f);
        MeshRenderer br = block.AddComponent<MeshRenderer>();
        br.mesh = assets.GetMesh("box");
        br.material = new DepotShift.Platform.Rendering.Material(new Rgba(0.1f, 0.2f, 0.95f));
        SceneObject mapObject = engine.CreateObject("map");
        Minimap map = mapObject.AddComponent<Minimap>();
        map.target = engine.CreateObject("truck");
        map.viewSize = 80f;
        map.corner = ScreenCorner.BottomLeft;
        mapObject.SetActive(showAtFrame == 0);
        engine.StepFrames(1);

        using var window = GameWindow.Open(1280, 720, "Depot Shift map test", hidden: true, vsync: false, targetFps: 0);
        var renderer = window.Track(new Renderer(shadowMapSize: 512));
        var textures = renderer.Textures;
        var fonts = window.Track(FontSet.Load());
        var ui = window.Track(new DesktopUi(engine, fonts, textures, renderer));
        int last = showAtFrame + 1;
        for (int frame = 0; frame <= last; frame++)
        {
            if (frame == showAtFrame)
            {
                mapObject.SetActive(true);
                engine.StepFrames(1);
            }

            window.BeginFrame();
            ClearBackground(Backdrop);
            ui.Draw(SceneLook.Default);
            if (frame == last)
            {
                Assert.True(Screenshot.Save(png));
            }

            GameWindow.EndFrame();
        }

        int films = ui.Minimap.FilmCount;
        window.Close();
        Assert.Equal(1, films); // begun once with the scene, never started over
        using var img = new ScreenImage(png);
        UiRect r = map.ScreenRect(engine.ScreenSize);
        var (cr, cg, cb) = img.Rgb((int)(r.Center.X + 40), (int)(r.Center.Y + 40)); // the red ground
        Assert.True(cr > 100 && cg < 80 && cb < 80, "ground pixel " + (cr, cg, cb));
        var (br2, bg2, bb2) = img.Rgb((int)r.Center.X, (int)(r.Center.Y - (15f * r.W / 80f))); // the blue block, north
        Assert.True(bb2 > 100 && br2 < 80, "block pixel " + (br2, bg2, bb2));
    }
}
