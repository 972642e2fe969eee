/*
 * Hand-fills RawInput readings, passes them to DesktopInput.Apply and checks the pointers, keys,
 * pad values and tilt the engine's input then reports. Each test gets its own engine and reading
 * from Setup, and each Apply call stands for one frame. The reading is kept between calls, so a
 * field holds its value until the test changes it, and results such as Down, Up and KeyPressed
 * depend on the order of the calls.
 */
using System.Numerics;
using DepotShift.Desktop.Input;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Desktop;

/// <summary>The desktop input mapping, fed with raw readings instead of raylib (no window).</summary>
public class DesktopInputTests
{
    /// <summary>
    /// The 1600 by 900 screen matters to the tilt checks: its middle is at x = 800.
    /// </summary>
    private static (Engine Engine, RawInput Raw) Setup()
    {
        Engine e = new TestWorld("input").Engine; // the tests dispose the engine, all the world holds
        return (e, new RawInput { ScreenSize = new Vector2(1600, 900) });
    }

    [Fact]
    public void Mouse_is_pointer_0_while_held_then_goes_up_where_it_was_released()
    {
        var (e, raw) = Setup();
        using (e)
        {
            raw.Mouse = new Vector2(100, 200);
            DesktopInput.Apply(e, raw);
            Assert.Equal(0, e.Input.PointerCount);
            Assert.Equal(new Vector2(1600, 900), e.ScreenSize);

            // The frame of the press reports Down and Held together.
            raw.MouseLeftHeld = true;
            DesktopInput.Apply(e, raw);
            Pointer p = e.Input.GetPointer(0);
            Assert.Equal(DesktopInput.MousePointerId, p.Id);
            Assert.True(p.Down && p.Held);

            // Delta is the move since the previous Apply: 130 - 100 = 30 across, 0 down.
            raw.Mouse = new Vector2(130, 200);
            DesktopInput.Apply(e, raw);
            Assert.Equal(new Vector2(30, 0), e.Input.GetPointer(0).Delta);

            // Letting go takes two frames: the first Apply still lists the pointer, with Up set,
            // and the next one drops it. The hover position stays at the last mouse reading.
            raw.MouseLeftHeld = false;
            DesktopInput.Apply(e, raw);
            Assert.True(e.Input.GetPointer(0).Up);
            DesktopInput.Apply(e, raw);
            Assert.Equal(0, e.Input.PointerCount);
            Assert.Equal(new Vector2(130, 200), e.Input.HoverPosition);
        }
    }

    [Fact]
    public void A_virtual_hand_set_after_the_desktop_feed_stays_held_across_frames()
    {
        var (e, raw) = Setup();
        using (e)
        {
            const int hand = InputState.VirtualPointerBase;
            for (int frame = 0; frame < 3; frame++)
            {
                DesktopInput.Apply(e, raw); // the mouse is not held: only the mouse's own pointer may be released
                e.Input.SetPointer(hand, new Vector2(400, 300), true);
                Pointer p = e.Input.GetPointer(0);
                Assert.Equal(hand, p.Id);
                Assert.True(p.Held && !p.Up, "frame " + frame + ": the hand was let go");
                // Down belongs to frame 0 alone. Had Apply released the hand in between, it would
                // go down afresh in frames 1 and 2.
                Assert.Equal(frame == 0, p.Down);
            }
        }
    }

    [Fact]
    public void Key_presses_between_frames_are_counted()
    {
        var (e, raw) = Setup();
        using (e)
        {
            raw.Keys[(int)Key.G] = true;
            raw.KeyPresses[(int)Key.G] = 2;
            DesktopInput.Apply(e, raw);
            Assert.Equal(2, e.Input.KeyPressCount(Key.G));
            // Keys still says G is down, as in the frame before, so only the press count can
            // reveal the new press.
            raw.KeyPresses[(int)Key.G] = 1;
            DesktopInput.Apply(e, raw);
            Assert.True(e.Input.KeyPressed(Key.G), "held through, but let go and pressed again between the frames");
            raw.KeyPresses[(int)Key.G] = 0;
            DesktopInput.Apply(e, raw);
            Assert.False(e.Input.KeyPressed(Key.G));
        }
    }

    [Fact]
    public void Touch_points_replace_the_mouse_and_end_when_they_vanish()
    {
        var (e, raw) = Setup();
        using (e)
        {
            // The mouse button is held as well, so a count of 2 rather than 3 shows that touches
            // take its place.
            raw.MouseLeftHeld = true;
            raw.TouchCount = 2;
            raw.TouchIds[0] = 0;
            raw.TouchIds[1] = 1;
            raw.TouchPositions[0] = new Vector2(10, 10);
            raw.TouchPositions[1] = new Vector2(500, 300);
            DesktopInput.Apply(e, raw);
            Assert.Equal(2, e.Input.PointerCount);
            // A touch's pointer id is TouchPointerBase plus its raw id, here 1.
            Assert.Equal(DesktopInput.TouchPointerBase + 1, e.Input.GetPointer(1).Id);

            // The id and position of the second touch stay in their arrays; TouchCount alone ends
            // it. Its pointer remains listed for this frame with Up set.
            raw.TouchCount = 1; // the second finger lifted
            DesktopInput.Apply(e, raw);
            Assert.False(e.Input.GetPointer(1).Held);
            Assert.True(e.Input.GetPointer(1).Up);
        }
    }

    [Fact]
    public void Gamepad_sticks_get_a_dead_zone_triggers_become_0_to_1_and_tilt_follows_the_stick()
    {
        var (e, raw) = Setup();
        using (e)
        {
            raw.GamepadConnected = true;
            // A reading this small lies inside the dead zone and must come out as exactly 0.
            raw.Axes[(int)PadAxis.LeftX] = 0.1f;
            // Raw triggers run from -1 (released) to 1 (fully pressed), so -1 becomes 0 and 1
            // stays 1.
            raw.Axes[(int)PadAxis.RightTrigger] = 1f;
            raw.Axes[(int)PadAxis.LeftTrigger] = -1f;
            raw.Buttons[(int)PadButton.Start] = true;
            // At the right edge the mouse would give full tilt, so a tilt of 0 can only come from
            // the stick.
            raw.Mouse = new Vector2(1600, 450);
            DesktopInput.Apply(e, raw);
            Assert.Equal(0f, e.Input.Axis(PadAxis.LeftX));
            Assert.Equal(1f, e.Input.Axis(PadAxis.RightTrigger));
            Assert.Equal(0f, e.Input.Axis(PadAxis.LeftTrigger));
            Assert.True(e.Input.ButtonPressed(PadButton.Start));
            Assert.Equal(0f, e.Input.Acceleration.X); // the stick decides, not the mouse

            raw.Axes[(int)PadAxis.LeftX] = -1f;
            DesktopInput.Apply(e, raw);
            Assert.Equal(-1f, e.Input.Acceleration.X);
        }
    }

    [Fact]
    public void Without_a_pad_axes_rest_at_0_and_tilt_follows_the_mouse()
    {
        var (e, raw) = Setup();
        using (e)
        {
            raw.Axes[(int)PadAxis.LeftTrigger] = -1f; // raylib's reading with no pad
            // GamepadConnected is left false, so this button must be ignored while the keyboard's
            // W still counts.
            raw.Buttons[(int)PadButton.A] = true;
            raw.Keys[(int)Key.W] = true;
            raw.Mouse = new Vector2(1200, 10);
            DesktopInput.Apply(e, raw);
            Assert.False(e.Input.GamepadConnected);
            Assert.Equal(0f, e.Input.Axis(PadAxis.LeftTrigger));
            Assert.False(e.Input.ButtonHeld(PadButton.A));
            Assert.True(e.Input.KeyPressed(Key.W));
            // (1200 - 800) / 800 = 0.5, compared to three decimals.
            Assert.Equal(0.5f, e.Input.Acceleration.X, 3);
        }
    }
}
