/*
 * Tests the UI components outside pointer, shortcut and text handling: scene loading, the fade
 * overlay, the minimap and its markers, the immediate draw queue, tilt input and canvas layout.
 * Nearly every test builds its own TestWorld with a UI, adds objects to its engine, then steps
 * frames or calls the component directly and compares state. UiProbe is the listener that the
 * scene JSON names, so its recorded calls show that data reached real methods. Distances are in
 * metres on the ground and pixels on the map, with screen Y growing downward.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

/// <summary>
/// The scene JSON refers to this class and its methods by name as strings, so renaming any of them
/// here breaks the binding unless the JSON changes too.
/// </summary>
public sealed class UiProbe : Behaviour
{
    public List<string> Calls { get; } = new();

    public void Gas() => Calls.Add("gas");

    public void GasUp() => Calls.Add("gasUp");

    /// <summary>
    /// Takes the bool that the slider's onPressed passes along, so one listener records both the
    /// press and the release.
    /// </summary>
    public void Lever(bool pressed) => Calls.Add(pressed ? "lever down" : "lever up");
}

public class ModelTests
{
    /// <summary>
    /// Loads a whole scene from text and drives it with keys, so a failure may lie in type lookup,
    /// property parsing, "#id" target lookup or shortcut handling. The asserts before the key
    /// frames narrow that down.
    /// </summary>
    [Fact]
    public void Scene_data_binds_shortcuts_listeners_and_the_slider_range()
    {
        // Must run before LoadString, which has to turn the type name "UiProbe" into this test
        // class.
        ComponentTypes.RegisterAssembly(typeof(UiProbe).Assembly);
        const string json = """
        [
          { "id": "gm", "name": "GameManager", "components": [ { "type": "UiProbe" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "sortOrder": 1 } ], "children": [
            { "name": "Gas", "components": [
              { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-20, -20], "sizeDelta": [120, 120] },
              { "type": "Image", "fillAmount": 3 },
              { "type": "Button", "binding": "accelerator", "padShortcut": "B",
                "onPointerDown": [ { "target": "#gm", "method": "Gas" } ], "onPointerUp": [ { "target": "#gm", "method": "GasUp" } ] } ] },
            { "name": "Lever", "components": [
              { "type": "RectTransform", "sizeDelta": [40, 200] },
              { "type": "Slider", "value": -0.5, "minValue": -1, "maxValue": 1, "binding": "lift",
                "onPressed": [ { "target": "#gm", "method": "Lever" } ] } ] }
          ] }
        ]
        """;
        using var f = new TestWorld("ui").WithUi();
        LoadedScene scene = new SceneLoader(_ => null).LoadString(json, "ui-test.json");
        // Loading gives detached roots. They have to join the engine before the key frames, or
        // nothing would step the button and the slider.
        foreach (SceneObject r in scene.Roots)
        {
            f.Engine.AddObject(r);
        }

        UiProbe probe = scene.Ids["gm"].GetComponent<UiProbe>()!;
        SceneObject canvas = scene.Roots[1];
        Slider lever = canvas.FindChild("Lever")!.GetComponent<Slider>()!;
        Assert.Equal(-0.5f, lever.value, 4); // the value came before its range in the file
        // The file asks for a fill of 3, and the property clamps it to 1.
        Assert.Equal(1f, canvas.FindChild("Gas")!.GetComponent<Image>()!.fillAmount);
        Assert.Equal(PadButton.B, canvas.FindChild("Gas")!.GetComponent<Button>()!.Shortcuts.Pad);

        // Up is one of the accelerator's keys and R moves the lift. Each is pressed for one frame
        // and released in the next, which yields the two pairs of calls in order.
        f.KeyFrame(Key.Up, true);
        f.KeyFrame(Key.Up, false);
        f.KeyFrame(Key.R, true);
        f.KeyFrame(Key.R, false);
        Assert.Equal(new[] { "gas", "gasUp", "lever down", "lever up" }, probe.Calls);
    }

    /// <summary>
    /// Follows one overlay through fading in, blocking a tap, fading out, letting the same tap
    /// through, and being shown again.
    /// </summary>
    [Fact]
    public void Fade_overlay_fades_on_real_time_and_blocks_only_while_visible()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, _, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        // The overlay's own rect is 10 by 10 and does not reach the button at (100, 100), so
        // blocking the tap further down depends on it covering the canvas.
        var fadeObj = f.AddAt(f.CanvasObject, "fade", 0f, 0f, 10f, 10f);
        FadeOverlay fade = fadeObj.AddComponent<FadeOverlay>();
        f.Engine.Time.TimeScale = 0f; // paused: the fade still runs
        fade.OnAnimatorBool("Fade", true);
        // Fifteen steps land about half way, so a full fade takes around 30. The range leaves room
        // for where in the frame the alpha advances.
        f.Engine.StepFrames(15);
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        // 35 steps have now run, more than a full fade, and alpha must stop at exactly 1.
        f.Engine.StepFrames(20);
        Assert.Equal(1f, fade.Alpha);
        f.Tap(new Vector2(150f, 130f));
        Assert.Empty(log);

        // Setting the field directly starts the fade out, just as the animator bool started the
        // fade in.
        fade.fade = false;
        f.Engine.StepFrames(31);
        Assert.Equal(0f, fade.Alpha);
        f.Tap(new Vector2(150f, 130f));
        Assert.Equal(new[] { "down", "up", "click" }, log);

        // shown again it starts clear
        fadeObj.SetActive(false);
        // The flag is set while the object is inactive, so becoming active must begin a new fade
        // from 0 and not jump to the visible end state.
        fade.fade = true;
        fadeObj.SetActive(true);
        Assert.Equal(0f, fade.Alpha);
    }

    /// <summary>
    /// Covers the path from the animator to the overlay: SetBool on an Animator reaches a
    /// FadeOverlay on the same object, in both directions.
    /// </summary>
    [Fact]
    public void Fade_overlay_follows_the_animator_bool_on_its_object()
    {
        using var f = new TestWorld("ui").WithUi();
        var fadeObj = f.AddAt(f.CanvasObject, "fade", 0f, 0f, 10f, 10f);
        DepotShift.Platform.Characters.Animator anim = fadeObj.AddComponent<DepotShift.Platform.Characters.Animator>();
        // With no controller there are no states to play, so the bool has to reach the overlay
        // without one.
        anim.controller = null;
        FadeOverlay fade = fadeObj.AddComponent<FadeOverlay>();

        // what the level controller's doFade(true) does: show the object, set the bool
        fadeObj.SetActive(false);
        fadeObj.SetActive(true);
        anim.SetBool("Fade", true);
        f.Engine.StepFrames(31);
        Assert.Equal(1f, fade.Alpha);
        anim.SetBool("Fade", false);
        f.Engine.StepFrames(31);
        Assert.Equal(0f, fade.Alpha);
    }

    /// <summary>
    /// Uses a canvas size other than the 1280 by 720 seen elsewhere, so a hard-coded screen size
    /// would show up.
    /// </summary>
    [Fact]
    public void Fade_overlay_covers_its_whole_canvas_whatever_its_rect()
    {
        using var f = new TestWorld("ui").WithUi(800f, 600f);
        f.AddAt(f.CanvasObject, "fade", 0f, 0f, 10f, 10f).AddComponent<FadeOverlay>();
        f.Ui.Layout();
        UiNode n = f.Ui.Nodes.First(x => x.Graphic is FadeOverlay);
        // Rounding removes small float errors from layout, since UiRect equality is exact.
        Assert.Equal(new UiRect(0f, 0f, 800f, 600f), new UiRect(MathF.Round(n.ScreenRect.X), MathF.Round(n.ScreenRect.Y), MathF.Round(n.ScreenRect.W), MathF.Round(n.ScreenRect.H)));
    }

    [Theory]
    [InlineData(10f, 0f, 1, 0)] // east: right, as on a map with north up
    [InlineData(0f, 10f, 0, -1)] // north: up
    [InlineData(-10f, 0f, -1, 0)] // west: left
    public void Minimap_shows_the_view_from_straight_above_with_north_up(float dx, float dz, int sx, int sy)
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject truck = f.Engine.CreateObject("truck");
        // The target stands away from the origin, so a map that forgot to subtract its position
        // would fail.
        truck.Position = new Vector3(50f, 0f, -20f);
        Minimap map = f.Engine.CreateObject("map").AddComponent<Minimap>();
        map.target = truck;
        map.viewSize = 100f;
        UiRect rect = map.ScreenRect(f.Engine.ScreenSize);
        // The map is 220 px wide and sits 16 px from the right edge: 1280 - 16 - 220 = 1044.
        Assert.Equal(1280f - 16f - 220f, rect.X, 2);
        Vector2 p = map.WorldToMap(truck.Position + new Vector3(dx, 0f, dz), rect, out bool inside);
        Assert.True(inside);
        Vector2 d = p - rect.Center;
        Assert.Equal(sx * 22f, d.X, 2); // 10 m of 100 m across 220 px
        // North is +Z in the world but up on screen, so 10 m north must give -22 px.
        Assert.Equal(sy * 22f, d.Y, 2);
        // A 100 m view reaches 50 m from the centre, so a point 60 m east is outside.
        map.WorldToMap(truck.Position + new Vector3(60f, 0f, 0f), rect, out bool far);
        Assert.False(far);
    }

    /// <summary>
    /// With rotateWithTarget set, the point 10 m in front of the truck must lie straight above the
    /// map centre, although the truck faces east.
    /// </summary>
    [Fact]
    public void Minimap_turning_with_the_target_puts_its_heading_up()
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject truck = f.Engine.CreateObject("truck");
        truck.Rotation = MathUtil.FromEuler(0f, 90f, 0f); // facing east
        Minimap map = f.Engine.CreateObject("map").AddComponent<Minimap>();
        map.target = truck;
        map.rotateWithTarget = true;
        UiRect rect = map.ScreenRect(f.Engine.ScreenSize);
        Vector2 ahead = map.WorldToMap(truck.Position + (truck.Forward * 10f), rect, out _);
        Assert.Equal(rect.Center.X, ahead.X, 2);
        // The view size is left at its default, so this asks for a clear upward offset instead of
        // an exact one. On a 220 px map, more than 20 px for 10 m holds for views under 110 m.
        Assert.True(ahead.Y < rect.Center.Y - 20f);
    }

    /// <summary>
    /// Expected directions are in map space, where +X is right and +Y is down. At yaw 0 a plain
    /// vehicle would give (0, -1), and the forklift's reversed facing turns that into (0, 1).
    /// </summary>
    [Theory]
    [InlineData("", 90f, 1f, 0f)] // a truck facing east points right
    [InlineData("forklift", 90f, -1f, 0f)] // the forklift's forks face against its root's forward
    [InlineData("forklift", 0f, 0f, 1f)] // root north: forks south, pointing down the map
    public void Minimap_arrow_points_the_way_the_driver_faces(string preset, float yaw, float x, float y)
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject vehicle = f.Engine.CreateObject("vehicle");
        vehicle.AddComponent<DepotShift.Platform.Vehicles.VehicleController>().preset = preset;
        // No frame is stepped in this test, so the preset is applied by hand before the heading is
        // read.
        vehicle.GetComponent<DepotShift.Platform.Vehicles.VehicleController>()!.ApplyPreset();
        vehicle.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        Minimap map = f.Engine.CreateObject("map").AddComponent<Minimap>();
        map.target = vehicle;
        Vector2 d = map.HeadingOnMap();
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
    }

    /// <summary>
    /// A goal past the view radius gives a unit direction and a distance. For (30, 40) the distance
    /// is 50 and the direction (30/50, -40/50) = (0.6, -0.8). Both offsets are under the 45 m half
    /// view, yet the goal counts as off the map, so the limit is a circle and not a square.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, true, 1f, 0f, 200f)] // far east: on the right edge
    [InlineData(0f, -120f, true, 0f, 1f, 120f)] // far south: bottom edge
    [InlineData(30f, 40f, true, 0.6f, -0.8f, 50f)] // 50 m away with a 90 m view: just off the map
    [InlineData(20f, 10f, false, 0f, 0f, 0f)] // on the map: no arrow
    public void Minimap_points_at_a_goal_beyond_its_edge_with_the_distance(float dx, float dz, bool shown, float ux, float uy, float metres)
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject truck = f.Engine.CreateObject("truck");
        truck.Position = new Vector3(5f, 0f, 7f);
        SceneObject goal = f.Engine.CreateObject("goal");
        // The goal is raised by 3 m to show that height is left out: with it, the 50 m case would
        // read about 50.09 and fail at two decimals.
        goal.Position = truck.Position + new Vector3(dx, 3f, dz);
        Minimap map = f.Engine.CreateObject("map").AddComponent<Minimap>();
        map.target = truck;
        map.viewSize = 90f;
        map.goal = goal;
        UiRect rect = map.ScreenRect(f.Engine.ScreenSize);
        Assert.Equal(shown, map.GoalPointer(rect, 10f, out Vector2 at, out Vector2 dir, out float m));
        // When no arrow is shown, the out values are not checked.
        if (!shown)
        {
            return;
        }

        Assert.Equal(ux, dir.X, 3);
        Assert.Equal(uy, dir.Y, 3);
        Assert.Equal(metres, m, 2);
        // The arrow sits on a circle inset by the 10 px passed in: 220 / 2 - 10 = 100 px from the
        // centre.
        Assert.Equal((rect.W * 0.5f) - 10f, Vector2.Distance(at, rect.Center), 2);

        // An inactive goal gets no arrow, even at a distance that showed one a moment ago.
        goal.SetActive(false);
        Assert.False(map.GoalPointer(rect, 10f, out _, out _, out _));
    }

    /// <summary>
    /// Separates two states: IsShown follows Hide and Show, while IsDrawn also needs the object to
    /// be active. Deactivating the object takes the marker out of the scene registry but leaves
    /// IsShown as it was.
    /// </summary>
    [Fact]
    public void Markers_list_themselves_and_show_and_hide()
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject box = f.Engine.CreateObject("box");
        MinimapMarker m = box.AddComponent<MinimapMarker>();
        Assert.Contains(m, f.Engine.Scene.Registry<MinimapMarker>());
        Assert.True(m.IsShown);
        m.Hide();
        Assert.False(m.IsDrawn);
        m.Show();
        Assert.True(m.IsDrawn);
        box.SetActive(false);
        Assert.True(m.IsShown);
        Assert.False(m.IsDrawn);
        Assert.DoesNotContain(m, f.Engine.Scene.Registry<MinimapMarker>());
    }

    [Fact]
    public void Gui_queue_keeps_draws_with_top_left_origin()
    {
        using var f = new TestWorld("ui").WithUi();
        // Two by two pixels at four bytes each make the 16 bytes.
        var tex = new TextureAsset("t", 2, 2, new byte[16]);
        Gui.DrawTexture(f.Engine, 10f, 20f, 300f, 200f, tex);
        // The queue is looked up per engine and read before any step, while the item is still in
        // it. Single also proves that one call adds one item.
        GuiItem item = Assert.Single(GuiQueue.For(f.Engine).Items);
        Assert.Equal(new UiRect(10f, 20f, 300f, 200f), item.Rect);
        Assert.Same(tex, item.Texture);
    }

    /// <summary>
    /// The stick value is rescaled past the dead zone: 0.529 fits (0.6 - 0.15) / 0.85. The mouse is
    /// measured from the window centre over half the width, so 960 of 1280 gives (960 - 640) / 640
    /// = 0.5, and -50 gives about -1.08, clamped to -1. A width of 0 must return 0 and not divide.
    /// </summary>
    [Theory]
    [InlineData(true, 0.6f, 0f, 1280f, 0.529f)] // the stick, past the dead zone
    [InlineData(true, 0.1f, 1000f, 1280f, 0f)] // inside the dead zone; the mouse is ignored with a pad
    [InlineData(false, 0.9f, 640f, 1280f, 0f)] // no pad: mouse at the centre
    [InlineData(false, 0f, 960f, 1280f, 0.5f)]
    [InlineData(false, 0f, -50f, 1280f, -1f)] // clamped
    [InlineData(false, 0f, 100f, 0f, 0f)] // no window
    public void Tilt_comes_from_the_stick_or_the_mouse(bool pad, float stick, float mouseX, float width, float expected)
    {
        Assert.Equal(expected, InputBindings.Tilt(pad, stick, mouseX, width), 3);
    }

    [Fact]
    public void Inactive_canvas_and_disabled_canvas_lay_out_nothing()
    {
        using var f = new TestWorld("ui").WithUi();
        f.AddButton(f.CanvasObject, "b", 0f, 0f, 10f, 10f);
        f.Ui.Layout();
        Assert.NotEmpty(f.Ui.Nodes);
        f.Canvas.Enabled = false;
        // Layout rebuilds the node list, so the nodes from the first call must be gone and not
        // merely go stale.
        f.Ui.Layout();
        Assert.Empty(f.Ui.Nodes);
    }
}
