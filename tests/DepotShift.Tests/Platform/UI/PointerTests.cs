/*
 * Drives buttons, images, labels and a steering wheel with simulated pointers and checks which
 * element reacts and in what order. Tests place elements on a canvas, feed one input state per
 * engine step, and compare the log of "down", "up" and "click" that AddButton returns.
 * Single-pointer cases use Frame or Tap. Cases with several pointers call BeginFrame, set each
 * pointer by id, then Step, and that order has to be kept for every simulated frame.
 */
using System.Numerics;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

public class PointerTests
{
    /// <summary>
    /// Uses separate frames instead of Tap, so the state between the events can be checked too.
    /// </summary>
    [Fact]
    public void Tap_gives_down_up_click_in_that_order()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        f.Frame(new Vector2(150f, 130f), true);
        Assert.Equal(new[] { "down" }, log);
        Assert.True(b.IsPressed);
        // The pointer moves a little while held. That must not repeat "down", and as it stays
        // inside the button the later release still counts as a click.
        f.Frame(new Vector2(152f, 131f), true);
        Assert.Equal(new[] { "down" }, log);
        f.Frame(new Vector2(152f, 131f), false);
        Assert.Equal(new[] { "down", "up", "click" }, log);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// A click needs the release over the button, but "up" is sent wherever the release happens, so
    /// a hold can't get stuck.
    /// </summary>
    [Fact]
    public void Release_outside_the_button_is_not_a_click()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, _, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        f.Frame(new Vector2(150f, 130f), true);
        f.Frame(new Vector2(600f, 500f), true);
        f.Frame(new Vector2(600f, 500f), false);
        Assert.Equal(new[] { "down", "up" }, log);
    }

    /// <summary>
    /// Active state is inherited: the button itself stays active, and switching its parent off is
    /// enough to take it out of reach.
    /// </summary>
    [Fact]
    public void Button_under_an_inactive_panel_gets_nothing_until_the_panel_is_shown()
    {
        using var f = new TestWorld("ui").WithUi();
        var panel = f.AddAt(f.CanvasObject, "panel", 0f, 0f, 1280f, 720f);
        var (_, _, log) = f.AddButton(panel, "b", 100f, 100f, 200f, 80f);
        panel.SetActive(false);
        f.Tap(new Vector2(150f, 130f));
        Assert.Empty(log);

        panel.SetActive(true);
        f.Tap(new Vector2(150f, 130f));
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    /// <summary>
    /// The bool says whether some button should get the click. Where a second button exists it must
    /// take the whole sequence. In the image cases the lower button either gets everything or
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("later sibling", true)]
    [InlineData("higher canvas", true)]
    [InlineData("blocking image", false)]
    [InlineData("image that lets the pointer through", true)]
    [InlineData("disabled image", true)]
    public void Only_the_topmost_catcher_gets_the_pointer(string overlap, bool topButtonClicks)
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, _, lowLog) = f.AddButton(f.CanvasObject, "low", 100f, 100f, 200f, 80f);
        List<string>? topLog = null;
        switch (overlap)
        {
            case "later sibling":
                topLog = f.AddButton(f.CanvasObject, "top", 150f, 110f, 200f, 80f).Log;
                break;
            case "higher canvas":
                // the upper canvas comes first in the scene but sorts above
                var upper = f.Engine.CreateObject("Upper");
                f.Engine.Scene.Registry<Canvas>().Remove(f.Canvas);
                f.Engine.Scene.Registry<Canvas>().Add(f.Canvas);
                upper.AddComponent<Canvas>().sortOrder = 5;
                f.Canvas.sortOrder = 0;
                // The registry holds the first canvas and then the upper one, and reversing puts
                // the upper one first. List order alone would now draw it below, so its sortOrder
                // of 5 against 0 has to decide.
                f.Engine.Scene.Registry<Canvas>().Reverse();
                topLog = f.AddButton(upper, "top", 150f, 110f, 200f, 80f).Log;
                break;
            case "blocking image":
                f.AddAt(f.CanvasObject, "cover", 0f, 0f, 1280f, 720f).AddComponent<Image>();
                break;
            case "image that lets the pointer through":
                // An image with raycastTarget off stays enabled but no longer catches the pointer,
                // unlike the plain one above.
                f.AddAt(f.CanvasObject, "cover", 0f, 0f, 1280f, 720f).AddComponent<Image>().raycastTarget = false;
                break;
            case "disabled image":
                f.AddAt(f.CanvasObject, "cover", 0f, 0f, 1280f, 720f).AddComponent<Image>().Enabled = false;
                break;
        }

        // This point lies in both buttons: the low one spans 100..300 by 100..180 and the top one
        // 150..350 by 110..190.
        f.Tap(new Vector2(200f, 140f));
        // A log for the top button exists just in the two-button cases. There the lower one must
        // stay silent, which shows that the pointer is not shared.
        if (topLog != null)
        {
            Assert.Equal(new[] { "down", "up", "click" }, topLog);
            Assert.Empty(lowLog);
        }
        else
        {
            Assert.Equal(topButtonClicks, lowLog.Count > 0);
        }

        if (topLog == null && topButtonClicks)
        {
            Assert.Equal(new[] { "down", "up", "click" }, lowLog);
        }
    }

    /// <summary>
    /// A graphic that is a child of a button may be hit first, but the events go to the button
    /// above it in the hierarchy.
    /// </summary>
    [Fact]
    public void Label_on_a_button_passes_the_pointer_to_the_button()
    {
        using var f = new TestWorld("ui").WithUi();
        var (o, _, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        // The label covers the full 200 by 80 of the button, so the tap can't reach the button
        // beside it.
        var label = TestWorld.Add(o, "label", Vector2.Zero, new Vector2(200f, 80f));
        label.AddComponent<Text>().text = "Start";
        label.AddComponent<Image>(); // a decoration inside the button also belongs to it
        f.Tap(new Vector2(200f, 140f));
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    /// <summary>
    /// Losing the button in mid-press must end the press, or a pedal hidden while held would stay
    /// down.
    /// </summary>
    [Fact]
    public void Hiding_a_held_button_sends_pointer_up_without_a_click()
    {
        using var f = new TestWorld("ui").WithUi();
        var (o, b, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        f.Frame(new Vector2(150f, 130f), true);
        o.SetActive(false);
        f.Frame(new Vector2(150f, 130f), true);
        Assert.Equal(new[] { "down", "up" }, log);
        // The pointer is still held when the button returns. Its release must not add a second
        // "up" or a late click, since the press already ended.
        o.SetActive(true);
        f.Frame(new Vector2(150f, 130f), false);
        Assert.Equal(new[] { "down", "up" }, log);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// Both buttons have the same rect. The disabled one on top still catches the pointer, so the
    /// tap must not fall through to the one below.
    /// </summary>
    [Fact]
    public void Non_interactable_button_swallows_the_tap()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, low, lowLog) = f.AddButton(f.CanvasObject, "low", 100f, 100f, 200f, 80f);
        var (_, top, topLog) = f.AddButton(f.CanvasObject, "top", 100f, 100f, 200f, 80f);
        top.interactable = false;
        f.Tap(new Vector2(150f, 130f));
        Assert.Empty(topLog);
        Assert.Empty(lowLog);
        Assert.Equal(0, low.ClickCount);
    }

    /// <summary>
    /// "down" comes with the first pointer and "up" with the last to leave, while each release over
    /// the button gives its own "click". So a click can arrive before "up", and listeners must not
    /// assume that "up" comes first.
    /// </summary>
    [Fact]
    public void Two_pointers_on_one_button_give_one_down_and_one_up()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, _, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        f.Input.BeginFrame();
        f.Input.SetPointer(0, new Vector2(120f, 120f), true);
        f.Input.SetPointer(1, new Vector2(200f, 120f), true);
        f.Engine.Step(1f / 60f);
        f.Input.BeginFrame();
        f.Input.SetPointer(0, new Vector2(120f, 120f), false);
        // Pointer 1 still holds the button, so lifting pointer 0 gives a click but no "up".
        f.Input.SetPointer(1, new Vector2(200f, 120f), true);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down", "click" }, log);
        f.Input.BeginFrame();
        f.Input.SetPointer(1, new Vector2(200f, 120f), false);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down", "click", "up", "click" }, log);
    }

    [Fact]
    public void Canvas_kept_across_a_scene_load_still_takes_the_pointer()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, _, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        // Must come before NewScene, so that the canvas is carried over with its buttons and their
        // listeners.
        f.Engine.KeepAcrossLoads(f.CanvasObject);
        f.Engine.NewScene("next");
        f.Tap(new Vector2(150f, 130f));
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    /// <summary>
    /// Each control follows its own pointer id, so steering and pedal must not disturb each other.
    /// The ids 5 and 9 show that ids need not start at 0 or be consecutive.
    /// </summary>
    [Fact]
    public void Wheel_and_accelerator_work_under_two_fingers_at_once()
    {
        using var f = new TestWorld("ui").WithUi();
        var wheelObj = f.AddAt(f.CanvasObject, "wheel", 100f, 400f, 200f, 200f);
        wheelObj.AddComponent<Image>();
        SteeringWheel wheel = wheelObj.AddComponent<SteeringWheel>();
        var (_, gas, log) = f.AddButton(f.CanvasObject, "gas", 1000f, 500f, 150f, 150f);
        // Centre of the wheel: 100 + 200 / 2 and 400 + 200 / 2. The finger's angle is measured
        // around this point.
        var c = new Vector2(200f, 500f);
        var pedal = new Vector2(1050f, 550f);

        f.Input.BeginFrame();
        f.Input.SetPointer(5, c + new Vector2(80f, 0f), true);
        f.Input.SetPointer(9, pedal, true);
        f.Engine.Step(1f / 60f);
        f.Input.BeginFrame();
        // The finger goes from right of the centre to below it, a quarter turn clockwise on
        // screen. The value of 0.45 for 90 degrees corresponds to full lock at 200 degrees.
        f.Input.SetPointer(5, c + new Vector2(0f, 80f), true);
        f.Input.SetPointer(9, pedal + new Vector2(5f, 0f), true);
        f.Engine.Step(1f / 60f);
        Assert.True(gas.IsPressed);
        Assert.Equal(0.45f, wheel.Value, 3);

        f.Input.BeginFrame();
        f.Input.SetPointer(5, c + new Vector2(0f, 80f), true);
        f.Input.SetPointer(9, pedal, false);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down", "up", "click" }, log);
        Assert.Equal(0.45f, wheel.Value, 3); // still held by the other finger
    }

    /// <summary>
    /// Hover has its own position and needs no pressed pointer. The highlight tint must be in place
    /// after a single frame.
    /// </summary>
    [Fact]
    public void Hover_follows_the_mouse()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, _) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        f.Input.HoverPosition = new Vector2(150f, 130f);
        f.Frame();
        Assert.True(b.IsHovered);
        Assert.Equal(b.highlightedColor, b.CurrentTint);
        f.Input.HoverPosition = new Vector2(900f, 600f);
        f.Frame();
        Assert.False(b.IsHovered);
    }
}
