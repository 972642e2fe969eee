/*
 * Drives the slider, joystick, steering wheel and scroll view through simulated input, and checks
 * the values and events that come out. Each test builds its own UI world, places widgets by their
 * top-left corner with y counted down, feeds input one frame at a time and reads the widget
 * afterwards. No state is shared between tests, but within one the order of frames matters: a drag
 * needs a press frame, then held frames at new positions, then a release. Pointer positions are
 * worked out from the widget rectangles, so moving a widget means recomputing them.
 */
using System.Numerics;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds the lever and a log that grows only when the press state is reported, so comparing
    /// the whole list also catches repeated events while the lever is held.
    /// </summary>
    private static (Slider Slider, List<string> Log) AddLever(TestWorld f)
    {
        // a vertical lift lever 40 × 200 at (100, 100), value −1 (bottom) … 1 (top)
        var o = f.AddAt(f.CanvasObject, "lever", 100f, 100f, 40f, 200f);
        o.AddComponent<Image>();
        Slider s = o.AddComponent<Slider>();
        s.minValue = -1f;
        s.maxValue = 1f;
        s.direction = SliderDirection.BottomToTop;
        var log = new List<string>();
        s.onPressed.AddListener((bool p) => log.Add(p ? "pressed" : "released"));
        return (s, log);
    }

    [Fact]
    public void Slider_reports_press_and_release_and_follows_the_drag()
    {
        using var f = new TestWorld("ui").WithUi();
        var (s, log) = AddLever(f);
        f.Frame(new Vector2(120f, 150f), true); // a quarter from the top
        Assert.Equal(new[] { "pressed" }, log);
        // The lever spans y 100 to 300, so y 150 is 0.75 of the way up: −1 + 0.75 × 2 = 0.5.
        Assert.Equal(0.5f, s.value, 3);
        f.Frame(new Vector2(120f, 400f), true); // dragged below the lever: clamped to the minimum
        Assert.Equal(-1f, s.value, 3);
        // The pointer is now 100 units below the lever, yet the press holds until the release
        // frame.
        Assert.True(s.IsPressed);
        f.Frame(new Vector2(120f, 400f), false);
        Assert.Equal(new[] { "pressed", "released" }, log);
        Assert.False(s.IsPressed);
    }

    [Fact]
    public void Lift_keys_press_the_lever_and_move_it_to_the_end()
    {
        using var f = new TestWorld("ui").WithUi();
        var (s, log) = AddLever(f);
        s.binding = "lift";
        Assert.Equal("R/F", s.KeyCapLabel);
        f.KeyFrame(Key.R, true);
        Assert.Equal(new[] { "pressed" }, log);
        // Holding the key moves the lever over many frames, and the log must still show a single
        // press afterwards.
        for (int i = 0; i < 30; i++)
        {
            f.KeyFrame(Key.R, true);
        }

        Assert.Equal(1f, s.value, 3);
        f.KeyFrame(Key.R, false);
        Assert.Equal(new[] { "pressed", "released" }, log);
        f.KeyFrame(Key.F, true);
        // The way down crosses the whole range, from 1 to −1, so it gets twice as many frames as
        // the way up.
        for (int i = 0; i < 60; i++)
        {
            f.KeyFrame(Key.F, true);
        }

        Assert.Equal(-1f, s.value, 3);
    }

    [Theory]
    [InlineData(5f, 0f, 1f, 1f)]
    [InlineData(-5f, 0f, 1f, 0f)]
    [InlineData(0.4f, 0f, 1f, 0.4f)]
    [InlineData(2.6f, 0f, 10f, 3f)] // whole numbers
    public void Slider_value_is_clamped_to_its_range(float set, float min, float max, float expected)
    {
        using var f = new TestWorld("ui").WithUi();
        Slider s = f.AddAt(f.CanvasObject, "s", 0f, 0f, 100f, 20f).AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        // Only the row with max 10 turns rounding on, where 2.6 becomes 3. Range and rounding are
        // set before the value, so the assignment is judged by them.
        s.wholeNumbers = max == 10f;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Joystick_follows_the_drag_and_reset_keeps_the_knob()
    {
        using var f = new TestWorld("ui").WithUi();
        var o = f.AddAt(f.CanvasObject, "stick", 100f, 400f, 200f, 200f); // centre (200, 500), radius 100
        o.AddComponent<Image>();
        Joystick j = o.AddComponent<Joystick>();
        // The knob is anchored at the stick's centre, so its anchored position reads directly as
        // the offset from rest.
        var knob = TestWorld.Add(o, "knob", Vector2.Zero, new Vector2(60f, 60f));
        j.handle = knob.GetComponent<RectTransform>();

        f.Frame(new Vector2(200f, 500f), true);
        f.Frame(new Vector2(400f, 500f), true); // far right: clamped to the rim
        // The pointer is 200 units right of the centre, twice the radius, so the output stops at 1
        // instead of reaching 2.
        Assert.Equal(1f, j.Horizontal, 3);
        Assert.Equal(0f, j.Vertical, 3);
        f.Frame(new Vector2(200f, 450f), true); // half way up
        Assert.Equal(0f, j.Horizontal, 3);
        // 50 units above the centre over a radius of 100 gives 0.5; up is positive here although
        // pointer y counts down.
        Assert.Equal(0.5f, j.Vertical, 3);
        Vector2 knobBefore = j.handle!.anchoredPosition;
        Assert.Equal(50f, knobBefore.Y, 2); // anchored y counts up

        // Zeroes the outputs in the middle of a drag. The finger is still down, so the knob must
        // stay under it while the outputs wait for the pointer to move.
        j.ResetOutput();
        f.Frame(new Vector2(200f, 450f), true); // held still: outputs stay 0
        Assert.Equal(0f, j.Horizontal);
        Assert.Equal(0f, j.Vertical);
        Assert.Equal(knobBefore, j.handle.anchoredPosition);
        // HandleOffset still holds the knob's place as a share of the radius, with y counted down:
        // half way up is −0.5, the opposite sign to Vertical.
        Assert.Equal(new Vector2(0f, -0.5f), j.HandleOffset);

        f.Frame(new Vector2(250f, 450f), true); // moving again drives it again
        // 50 units to the right should give about 0.5; the bound only has to show that movement
        // ended the pause.
        Assert.True(j.Horizontal > 0.4f);
        f.Frame(new Vector2(250f, 450f), false);
        // Letting go recentres both output and knob within the release frame, with no glide back.
        Assert.Equal(0f, j.Horizontal);
        Assert.Equal(Vector2.Zero, j.handle.anchoredPosition);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.Right, 1f, 0f)]
    public void Joystick_keys_move_it_while_shown(Key key, float h, float v)
    {
        using var f = new TestWorld("ui").WithUi();
        var o = f.AddAt(f.CanvasObject, "stick", 100f, 400f, 200f, 200f);
        Joystick j = o.AddComponent<Joystick>();
        f.KeyFrame(key, true);
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        j.ResetOutput();
        // The key stays down across the reset, so a held key, like a still finger, must not bring
        // the output back.
        f.KeyFrame(key, true);
        Assert.Equal(0f, j.Horizontal);
        Assert.Equal(0f, j.Vertical);
        // Releasing the key first makes the next press a fresh one, so the zeros below come from
        // the hidden stick and not from the earlier reset.
        f.KeyFrame(key, false);
        o.SetActive(false);
        f.KeyFrame(key, true);
        Assert.Equal(0f, j.Horizontal);
        Assert.Equal(0f, j.Vertical);
    }

    private static SteeringWheel AddWheel(TestWorld f)
    {
        var o = f.AddAt(f.CanvasObject, "wheel", 100f, 400f, 200f, 200f); // centre (200, 500)
        o.AddComponent<Image>();
        return o.AddComponent<SteeringWheel>();
    }

    /// <summary>
    /// Full lock is 200 degrees, so a quarter turn gives 90 / 200 = 0.45, and three quarter turns,
    /// 270 degrees, go past the lock and stop at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 90f / 200f)] // a quarter turn clockwise
    [InlineData(-1, -90f / 200f)] // a quarter turn anticlockwise
    [InlineData(3, 1f)] // three quarter turns clamp at full lock
    [InlineData(-4, -1f)]
    public void Wheel_turns_with_the_drag_and_is_clamped(int quarterTurns, float expected)
    {
        using var f = new TestWorld("ui").WithUi();
        SteeringWheel w = AddWheel(f);
        Vector2 c = new(200f, 500f);
        float angle = 0f;
        // Grabs the wheel 80 units right of its centre, inside its 100 unit half-width; the turn
        // is counted from this angle.
        f.Frame(c + new Vector2(80f, 0f), true);
        // Nine steps of 10 degrees make each quarter turn. The wheel has to add up small moves:
        // after four quarter turns the pointer is back where it began, and its angle alone would
        // read as no turn.
        int steps = Math.Abs(quarterTurns) * 9;
        for (int i = 1; i <= steps; i++)
        {
            angle = Math.Sign(quarterTurns) * i * 10f * MathF.PI / 180f;
            // Pointer y counts down, so a growing angle runs clockwise on the screen and gives a
            // positive value.
            f.Frame(c + (80f * new Vector2(MathF.Cos(angle), MathF.Sin(angle))), true);
        }

        Assert.Equal(expected, w.Value, 3);
        Assert.InRange(w.Value, -1f, 1f);
    }

    [Fact]
    public void Wheel_springs_back_when_released_and_keys_turn_it()
    {
        using var f = new TestWorld("ui").WithUi();
        SteeringWheel w = AddWheel(f);
        Vector2 c = new(200f, 500f);
        f.Frame(c + new Vector2(80f, 0f), true);
        // From the right of the centre to straight below it is a quarter turn clockwise, hence
        // 0.45.
        f.Frame(c + new Vector2(0f, 80f), true);
        f.Frame(c + new Vector2(0f, 80f), true);
        Assert.Equal(0.45f, w.Value, 3); // held: stays turned
        f.Frame(c + new Vector2(0f, 80f), false);
        float afterRelease = w.Value;
        // The spring may already act in the release frame, so any value from 0 to 0.45 is accepted
        // here.
        Assert.InRange(afterRelease, 0f, 0.45f);
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
        }

        // Compared without tolerance: the wheel must land exactly on 0, not creep toward it or
        // swing past. The same goes for full lock and the second return below.
        Assert.Equal(0f, w.Value);

        f.KeyFrame(Key.D, true);
        f.KeyFrame(Key.D, true);
        Assert.True(w.Value > 0f);
        for (int i = 0; i < 60; i++)
        {
            f.KeyFrame(Key.D, true);
        }

        Assert.Equal(1f, w.Value);
        f.KeyFrame(Key.D, false);
        for (int i = 0; i < 60; i++)
        {
            f.Frame();
        }

        Assert.Equal(0f, w.Value);
    }

    [Fact]
    public void Gamepad_stick_turns_the_wheel_only_while_it_is_shown()
    {
        using var f = new TestWorld("ui").WithUi();
        SteeringWheel w = AddWheel(f);
        f.Input.GamepadConnected = true;
        f.Input.SetAxis(PadAxis.LeftX, -0.5f);
        f.Frame();
        // One frame is enough, as the stick's deflection becomes the wheel's value directly,
        // without the gradual turning that keys give.
        Assert.Equal(-0.5f, w.Value, 3);
        // The hidden wheel keeps its last value, so a stick pushed fully the other way must leave
        // −0.5 standing.
        w.Object.SetActive(false);
        f.Input.SetAxis(PadAxis.LeftX, 1f);
        f.Frame();
        Assert.Equal(-0.5f, w.Value, 3);
    }

    [Fact]
    public void Scroll_view_takes_a_drag_that_starts_on_a_button_in_it()
    {
        using var f = new TestWorld("ui").WithUi();
        var view = f.AddAt(f.CanvasObject, "strip", 100f, 100f, 400f, 100f);
        view.AddComponent<Image>();
        ScrollView sv = view.AddComponent<ScrollView>();
        var content = f.AddAt(view, "content", 0f, 0f, 1200f, 100f); // 800 units of travel
        sv.content = content.GetComponent<RectTransform>();
        var (_, _, log) = f.AddButton(content, "level1", 10f, 10f, 80f, 80f);

        // The button covers x 110 to 190 on the screen, so this press lands on it and not on the
        // bare strip.
        f.Frame(new Vector2(150f, 150f), true);
        f.Frame(new Vector2(140f, 150f), true); // within the threshold: still the button's
        Assert.Equal(new[] { "down" }, log);
        f.Frame(new Vector2(100f, 150f), true); // past it: the view takes over
        // The takeover gives the button its release but no click, so a swipe that starts on a
        // level button doesn't choose the level.
        Assert.Equal(new[] { "down", "up" }, log);
        f.Frame(new Vector2(-100f, 150f), true);
        f.Frame(new Vector2(-100f, 150f), false);
        Assert.Equal(new[] { "down", "up" }, log);
        // Scrolling counts from x 100, where the view took over, to −100: 200 of 800 units. The 50
        // units dragged before that are not made up.
        Assert.Equal(200f / 800f, sv.horizontalNormalizedPosition, 3);
        // A further frame after the release leaves the content at −0.25 × 800 = −200.
        f.Engine.StepFrames(1);
        Assert.Equal(-200f, sv.content!.anchoredPosition.X, 2);
    }

    [Theory]
    [InlineData("slider", false)]
    [InlineData("plain image", true)]
    [InlineData("disabled button", true)]
    public void Drags_inside_a_scroll_view_scroll_it_unless_the_widget_owns_them(string what, bool scrolls)
    {
        using var f = new TestWorld("ui").WithUi();
        var view = f.AddAt(f.CanvasObject, "strip", 100f, 100f, 400f, 100f);
        ScrollView sv = view.AddComponent<ScrollView>();
        var content = f.AddAt(view, "content", 0f, 0f, 1200f, 100f);
        sv.content = content.GetComponent<RectTransform>();
        // The item covers x 110 to 410 on the screen, so the press at x 300 lands on it in all
        // three cases.
        var item = f.AddAt(content, "item", 10f, 10f, 300f, 80f);
        item.AddComponent<Image>();
        Slider? slider = null;
        if (what == "slider")
        {
            slider = item.AddComponent<Slider>();
        }
        else if (what == "disabled button")
        {
            item.AddComponent<Button>().interactable = false;
        }

        f.Frame(new Vector2(300f, 150f), true);
        f.Frame(new Vector2(250f, 150f), true);
        f.Frame(new Vector2(150f, 150f), true);
        f.Frame(new Vector2(150f, 150f), false);
        Assert.Equal(scrolls, sv.horizontalNormalizedPosition > 0f);
        if (slider != null)
        {
            // The slider follows the pointer to its last place: x 150 is 40 units into a width of
            // 300.
            Assert.Equal(40f / 300f, slider.value, 3);
        }
    }

    [Fact]
    public void Scroll_position_keeps_what_was_asked_but_places_the_content_inside()
    {
        using var f = new TestWorld("ui").WithUi();
        var view = f.AddAt(f.CanvasObject, "strip", 100f, 100f, 400f, 100f);
        ScrollView sv = view.AddComponent<ScrollView>();
        sv.content = f.AddAt(view, "content", 0f, 0f, 1200f, 100f).GetComponent<RectTransform>();
        sv.horizontalNormalizedPosition = 0.05f;
        sv.horizontalNormalizedPosition -= 0.09f;
        // The stored position may leave the 0 to 1 range, 0.05 − 0.09 = −0.04, while the content
        // stops at its edge. Clamping the stored value would break callers that add and subtract
        // steps.
        Assert.Equal(-0.04f, sv.horizontalNormalizedPosition, 4);
        Assert.Equal(0f, sv.content!.anchoredPosition.X, 3);
        sv.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(-400f, sv.content.anchoredPosition.X, 2);
    }

    [Fact]
    public void Clipped_child_outside_the_scroll_view_gets_no_click()
    {
        using var f = new TestWorld("ui").WithUi();
        var view = f.AddAt(f.CanvasObject, "strip", 100f, 100f, 400f, 100f);
        ScrollView sv = view.AddComponent<ScrollView>();
        var content = f.AddAt(view, "content", 0f, 0f, 1200f, 100f);
        sv.content = content.GetComponent<RectTransform>();
        var (_, _, log) = f.AddButton(content, "level9", 700f, 10f, 80f, 80f); // at x 800..880, outside the view
        // The point lies inside the button's own rectangle, but the view ends at x 500. The empty
        // log shows that not even a press got through.
        f.Tap(new Vector2(840f, 150f));
        Assert.Empty(log);
    }
}
