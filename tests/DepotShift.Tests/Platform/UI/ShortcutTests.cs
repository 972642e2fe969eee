/*
 * Checks that a key, pad button or trigger bound to a button behaves like a pointer held on it:
 * "down" when pressed, then "up" and "click" when released. Bindings come from a preset name or
 * from explicit fields on the button. KeyFrame simulates one frame with one key, while tests that
 * mix inputs call BeginFrame, set the states and then Step. Much of the code covers buttons that
 * appear, vanish or are covered while their key is held, where driving controls take over a held
 * key and click controls do not.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

public class ShortcutTests
{
    /// <summary>
    /// Samples the presets, including two keys for the accelerator, so a preset must accept its
    /// alternatives and not just one key.
    /// </summary>
    [Theory]
    [InlineData("accelerator", Key.W)]
    [InlineData("accelerator", Key.Up)]
    [InlineData("brake", Key.Down)]
    [InlineData("steerLeft", Key.A)]
    [InlineData("steerRight", Key.Right)]
    [InlineData("gear", Key.G)]
    [InlineData("camera", Key.C)]
    [InlineData("pause", Key.Escape)]
    [InlineData("main", Key.Enter)]
    public void Held_key_acts_as_a_held_pointer_down_held_up_click(string preset, Key key)
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        b.binding = preset;
        f.KeyFrame(key, true);
        Assert.Equal(new[] { "down" }, log);
        // Ten more frames with the key held must not send "down" again.
        for (int i = 0; i < 10; i++)
        {
            f.KeyFrame(key, true);
        }

        Assert.True(b.IsPressed);
        Assert.Equal(new[] { "down" }, log);
        f.KeyFrame(key, false);
        Assert.Equal(new[] { "down", "up", "click" }, log);
        Assert.False(b.IsPressed);
    }

    // per frame: is the key held (a tap between frames shows as held for that frame) and how many presses the host saw
    [Theory]
    [InlineData("two taps in one frame", new[] { 1 }, new[] { 2 }, 2)]
    [InlineData("taps in two frames in a row", new[] { 1, 1 }, new[] { 1, 1 }, 2)]
    [InlineData("three taps over two frames", new[] { 1, 1 }, new[] { 2, 1 }, 3)]
    [InlineData("a hold is one press", new[] { 1, 1, 1 }, new[] { 1, 0, 0 }, 1)]
    [InlineData("a host that reports no presses", new[] { 1, 1 }, new[] { 0, 0 }, 1)]
    public void Every_tap_of_a_shortcut_is_a_click(string name, int[] held, int[] presses, int clicks)
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, log) = f.AddButton(f.CanvasObject, "gear", 100f, 100f, 200f, 80f);
        b.binding = "gear";
        for (int i = 0; i < held.Length; i++)
        {
            f.Input.BeginFrame();
            f.Input.SetKey(Key.G, held[i] == 1);
            f.Input.SetKeyPresses(Key.G, presses[i]);
            f.Engine.Step(1f / 60f);
        }

        // The key is let go here to finish the last press, which is still open when the loop ends.
        f.KeyFrame(Key.G, false);
        // Compares inside Assert.True so that a failure shows the case name and the event log.
        Assert.True(clicks == b.ClickCount, name + ": " + string.Join(",", log));
        // Extra taps within a frame must still come as full pairs, or a listener that tracks the
        // held state would drift.
        Assert.Equal(log.Count(e => e == "down"), log.Count(e => e == "up"));
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// An explicit key replaces the preset's keys, so W stops working, while the pad side keeps the
    /// preset's RT because no pad field was set.
    /// </summary>
    [Fact]
    public void Explicit_shortcut_fields_override_the_preset_and_show_on_the_key_cap()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        b.binding = "accelerator";
        b.shortcut = Key.E;
        Assert.Equal("E", b.KeyCapLabel);
        Assert.Equal("RT", b.PadCapLabel);
        f.KeyFrame(Key.W, true);
        Assert.Empty(log);
        f.KeyFrame(Key.W, false);
        f.KeyFrame(Key.E, true);
        Assert.Equal(new[] { "down" }, log);
    }

    /// <summary>
    /// A trigger is an axis, so it needs a threshold to act as a button: 0.9 counts as pressed and
    /// 0.1 as released. Two buttons are held in the same frame to show that they work
    /// independently.
    /// </summary>
    [Fact]
    public void Gamepad_button_and_trigger_hold_their_buttons()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, gas, gasLog) = f.AddButton(f.CanvasObject, "gas", 100f, 100f, 100f, 100f);
        gas.binding = "accelerator";
        var (_, ok, okLog) = f.AddButton(f.CanvasObject, "ok", 400f, 100f, 100f, 100f);
        ok.binding = "main";

        f.Input.BeginFrame();
        f.Input.SetAxis(PadAxis.RightTrigger, 0.9f);
        f.Input.SetButton(PadButton.A, true);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down" }, gasLog);
        Assert.Equal(new[] { "down" }, okLog);

        f.Input.BeginFrame();
        f.Input.SetAxis(PadAxis.RightTrigger, 0.1f);
        f.Input.SetButton(PadButton.A, false);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down", "up", "click" }, gasLog);
        Assert.Equal(new[] { "down", "up", "click" }, okLog);
    }

    /// <summary>
    /// A shortcut follows the same reach rules as a pointer: the button has to be visible,
    /// interactable and not covered. In the last case the key went down before the button was
    /// shown, and "main" does not take over such a key.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("covered by a panel")]
    [InlineData("key already held when shown")]
    public void Shortcut_does_nothing_when_the_button_is_out_of_reach(string situation)
    {
        using var f = new TestWorld("ui").WithUi();
        var (o, b, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        b.binding = "main";
        switch (situation)
        {
            case "hidden":
                o.SetActive(false);
                break;
            case "not interactable":
                b.interactable = false;
                break;
            case "covered by a panel":
                // The image is added after the button and fills the canvas, so it lies over the
                // button and blocks its key as it would block a tap.
                f.AddAt(f.CanvasObject, "dialog", 0f, 0f, 1280f, 720f).AddComponent<Image>();
                break;
            case "key already held when shown":
                o.SetActive(false);
                // Enter goes down while the button is hidden and stays down as it appears, so the
                // button sees no fresh press.
                f.KeyFrame(Key.Enter, true);
                o.SetActive(true);
                f.KeyFrame(Key.Enter, true);
                break;
        }

        // A fresh press in the first three cases, but just one more held frame in the last.
        f.KeyFrame(Key.Enter, true);
        f.KeyFrame(Key.Enter, false);
        Assert.Empty(log);
    }

    /// <summary>
    /// The dialog has no image, so the lower button is not covered. It loses the key purely because
    /// the other button with the same binding lies above it.
    /// </summary>
    [Fact]
    public void Topmost_of_two_buttons_with_the_same_key_takes_it()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, low, lowLog) = f.AddButton(f.CanvasObject, "menuMain", 100f, 100f, 200f, 80f);
        low.binding = "main";
        var dialog = f.AddAt(f.CanvasObject, "dialog", 600f, 300f, 400f, 300f);
        var (_, top, topLog) = f.AddButton(dialog, "dialogMain", 650f, 350f, 200f, 80f);
        top.binding = "main";
        f.KeyFrame(Key.Enter, true);
        f.KeyFrame(Key.Enter, false);
        Assert.Equal(new[] { "down", "up", "click" }, topLog);
        Assert.Empty(lowLog);
    }

    /// <summary>
    /// Matches the pointer rule: hiding ends the press with "up", and the later key release finds
    /// nothing left to end.
    /// </summary>
    [Fact]
    public void Button_hidden_while_its_key_is_held_lets_go_without_a_click()
    {
        using var f = new TestWorld("ui").WithUi();
        var (o, _, log) = f.AddButton(f.CanvasObject, "gas", 100f, 100f, 200f, 80f);
        o.GetComponent<Button>()!.binding = "accelerator";
        f.KeyFrame(Key.W, true);
        o.SetActive(false);
        f.KeyFrame(Key.W, true);
        f.KeyFrame(Key.W, false);
        Assert.Equal(new[] { "down", "up" }, log);
    }

    /// <summary>
    /// Key and pointer are two holders of one press. The first sends "down" and the last to leave
    /// sends "up", while each release gives a click. That is why a click comes while IsPressed is
    /// still true.
    /// </summary>
    [Fact]
    public void Key_and_pointer_on_one_button_release_once()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, log) = f.AddButton(f.CanvasObject, "gas", 100f, 100f, 200f, 80f);
        b.binding = "accelerator";
        f.Input.BeginFrame();
        f.Input.SetKey(Key.W, true);
        f.Input.SetPointer(0, new Vector2(150f, 130f), true);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down" }, log);
        f.Input.BeginFrame();
        f.Input.SetKey(Key.W, false);
        f.Input.SetPointer(0, new Vector2(150f, 130f), true);
        f.Engine.Step(1f / 60f);
        Assert.Equal(new[] { "down", "click" }, log);
        Assert.True(b.IsPressed);
        f.Frame(new Vector2(150f, 130f), false);
        Assert.Equal(new[] { "down", "click", "up", "click" }, log);
    }

    // the pause panel with its Continue on Enter, and the driving controls that are hidden (or covered) while it is
    // open; each frame: is Enter held, is D held
    [Theory]
    [InlineData("D goes down while Enter is still held", new[] { 1, 1, 0, 0, 0 }, new[] { 0, 1, 1, 1, 1 }, true, false)]
    [InlineData("D goes down on the frame Continue lands", new[] { 1, 0, 0, 0 }, new[] { 0, 1, 1, 1 }, true, false)]
    [InlineData("D goes down with Enter in one frame", new[] { 1, 0, 0, 0 }, new[] { 1, 1, 1, 1 }, true, false)]
    [InlineData("D held from before Enter", new[] { 0, 1, 0, 0 }, new[] { 1, 1, 1, 1 }, true, false)]
    [InlineData("covered, D goes down while Enter is still held", new[] { 1, 1, 0, 0, 0 }, new[] { 0, 1, 1, 1, 1 }, false, false)]
    [InlineData("covered, D goes down on the frame Continue lands", new[] { 1, 0, 0, 0 }, new[] { 0, 1, 1, 1 }, false, true)]
    public void Driving_key_held_through_Continue_takes_its_button(string name, int[] enter, int[] d, bool hidesTheControls, bool pressedOnTheButton)
    {
        using var f = new TestWorld("ui").WithUi();
        SceneObject controls = f.AddAt(f.CanvasObject, "controls", 0f, 0f, 1280f, 720f);
        var (_, steer, steerLog) = f.AddButton(controls, "right", 100f, 500f, 150f, 150f);
        steer.binding = "steerRight";
        SceneObject panel = f.AddAt(f.CanvasObject, "pause", 0f, 0f, 1280f, 720f);
        // The image is what covers the controls. Without it the rows with visible controls would
        // not test covering.
        panel.AddComponent<Image>();
        var (_, cont, _) = f.AddButton(panel, "continue", 500f, 300f, 200f, 80f);
        cont.binding = "main";
        // Runs during the step in which Enter is released, so the controls come back in the middle
        // of a frame, while D may already be down.
        cont.onClick.AddListener(() =>
        {
            panel.SetActive(false);
            controls.SetActive(true);
        });
        // Either the controls are hidden along with the open panel, or they stay active and merely
        // lie beneath it.
        controls.SetActive(!hidesTheControls);
        for (int i = 0; i < enter.Length; i++)
        {
            f.Input.BeginFrame();
            f.Input.SetKey(Key.Enter, enter[i] == 1);
            f.Input.SetKey(Key.D, d[i] == 1);
            f.Engine.Step(1f / 60f);
        }

        Assert.False(panel.ActiveSelf, name);
        Assert.True(steer.IsShortcutHeld, name);
        // Exactly one "down", however many frames D was held before and after the panel closed.
        Assert.Equal(new[] { "down" }, steerLog);
        f.KeyFrame(Key.D, false);
        Assert.False(steer.IsPressed, name);
        // a key that went down while the button was out of reach is no click on it when let go
        Assert.Equal(pressedOnTheButton ? new[] { "down", "up", "click" } : new[] { "down", "up" }, steerLog);
    }

    /// <summary>
    /// The limits of taking over a held key: it must still be down, no other button may have used
    /// that press, and the control must be a driving one. "main" and "pause" act on a click, so a
    /// key held from an earlier screen must not trigger them.
    /// </summary>
    [Theory]
    [InlineData("accelerator", "let go before the panel closes")]
    [InlineData("accelerator", "taken by a button on the panel")]
    [InlineData("main", "a click control")]
    [InlineData("pause", "a click control")]
    public void Key_held_from_before_a_button_shows_is_left_alone_unless_free_and_driving(string preset, string situation)
    {
        using var f = new TestWorld("ui").WithUi();
        var (below, b, belowLog) = f.AddButton(f.CanvasObject, "below", 100f, 500f, 150f, 150f);
        b.binding = preset;
        below.SetActive(false);
        SceneObject panel = f.AddAt(f.CanvasObject, "dialog", 0f, 0f, 1280f, 720f);
        var (_, top, _) = f.AddButton(panel, "top", 500f, 300f, 200f, 80f);
        // With the same preset the panel's button uses the key first. Otherwise it gets "gear", so
        // it does not compete for the key under test.
        top.binding = situation == "taken by a button on the panel" ? preset : "gear";
        // Looks up the key from the preset's action, so the test keeps working if a default key
        // changes.
        Binding bind = InputBindings.DefaultOf(preset == "accelerator" ? InputAction.Accelerator : preset == "main" ? InputAction.Main : InputAction.Pause);
        f.KeyFrame(bind.Key, true);
        if (situation == "let go before the panel closes")
        {
            f.KeyFrame(bind.Key, false);
        }

        panel.SetActive(false);
        below.SetActive(true);
        // In the other situations the key is still down when the button appears. Two held frames
        // give a wrong takeover time to show, and the release after them would reveal a stray
        // click.
        bool held = situation != "let go before the panel closes";
        f.KeyFrame(bind.Key, held);
        f.KeyFrame(bind.Key, held);
        f.KeyFrame(bind.Key, false);
        Assert.Empty(belowLog);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// The first press starts while the button is hidden, so it gives "down" and "up" without a
    /// click. The second starts on the visible button and must click, which shows that the no-click
    /// state ends with the release.
    /// </summary>
    [Fact]
    public void Fresh_press_after_a_held_through_one_clicks_as_usual()
    {
        using var f = new TestWorld("ui").WithUi();
        var (bo, b, log) = f.AddButton(f.CanvasObject, "gas", 100f, 500f, 150f, 150f);
        b.binding = "accelerator";
        bo.SetActive(false);
        f.KeyFrame(Key.W, true);
        bo.SetActive(true);
        f.KeyFrame(Key.W, true);
        f.KeyFrame(Key.W, false);
        f.KeyFrame(Key.W, true);
        f.KeyFrame(Key.W, false);
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, log);
    }
}
