/*
 * Tests of the per-frame input state: pointers, keys, pad buttons and axes. A frame opens with
 * BeginFrame, which ends the edges of the frame before, and then takes the reports of the host
 * through the Set methods. Down, Up, Pressed and Released compare those reports with the previous
 * frame, so the order of the calls matters. The last two tests save one frame to a stream and
 * restore it into a second state, which must then give the same answers.
 */
using System.Numerics;
using DepotShift.Platform.Input;

namespace DepotShift.Tests.Platform.Input;

public sealed class InputStateTests
{
    [Fact]
    public void PointerGoesDownHeldUpAndIsThenForgotten()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointer(7, new Vector2(10, 20), held: true);
        Assert.Equal(1, input.PointerCount);
        Assert.True(input.GetPointer(0).Down);

        // The pointer is reported as held a second time, so Down is over, and Delta is the way
        // moved since the last frame: 15 - 10 = 5 along x.
        input.BeginFrame();
        input.SetPointer(7, new Vector2(15, 20), held: true);
        Pointer p = input.GetPointer(0);
        Assert.False(p.Down);
        Assert.True(p.Held);
        Assert.Equal(new Vector2(5, 0), p.Delta);

        input.BeginFrame();
        input.SetPointer(7, new Vector2(15, 20), held: false);
        Assert.True(input.GetPointer(0).Up);
        Assert.False(input.GetPointer(0).Held);

        // A released pointer stays listed for the frame that shows its Up, and is dropped when the
        // next frame begins.
        input.BeginFrame();
        Assert.Equal(0, input.PointerCount);
    }

    [Fact]
    public void TouchPointsThatStopBeingReportedAreReleased()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointer(1, Vector2.Zero, true);
        input.SetPointer(2, Vector2.One, true);
        input.BeginFrame();
        input.SetPointer(2, Vector2.One, true);
        // Must come after the frame's SetPointer calls, since it releases each held pointer that
        // was not reported. Pointer 1 was left out and goes up, yet it keeps index 0 for this
        // frame.
        input.ReleaseUnseenPointers();
        Assert.True(input.GetPointer(0).Up);
        Assert.True(input.GetPointer(1).Held);
    }

    [Fact]
    public void KeysAndButtonsReportEdgesOncePerChange()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.G, true);
        input.SetButton(PadButton.Start, true);
        Assert.True(input.KeyPressed(Key.G));
        Assert.True(input.ButtonPressed(PadButton.Start));
        input.BeginFrame();
        // Reporting a held key as down again makes no new edge.
        input.SetKey(Key.G, true);
        Assert.False(input.KeyPressed(Key.G));
        Assert.True(input.KeyHeld(Key.G));
        input.BeginFrame();
        input.SetKey(Key.G, false);
        Assert.True(input.KeyReleased(Key.G));
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.25f, 0.25f)]
    public void AxesAreClamped(float given, float expected)
    {
        var input = new InputState();
        input.SetAxis(PadAxis.LeftX, given);
        Assert.Equal(expected, input.Axis(PadAxis.LeftX));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_recorded_frame_keeps_the_window_focus_and_the_gamepad(bool focused, bool pad)
    {
        var a = new InputState();
        a.BeginFrame();
        a.WindowFocused = focused;
        a.GamepadConnected = pad;
        using var m = new MemoryStream();
        // Closing the writer flushes it; leaveOpen keeps the memory stream usable for reading
        // back.
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            a.Save(w);
        }

        m.Position = 0;
        // The second state starts with the opposite of both values, so they can match only if
        // Restore sets them.
        var b = new InputState { WindowFocused = !focused, GamepadConnected = !pad };
        b.BeginFrame();
        using var r = new BinaryReader(m);
        b.Restore(r);
        Assert.Equal((focused, pad), (b.WindowFocused, b.GamepadConnected));
    }

    // a key let go and pressed again between two frames is held in both; only the host's count says it went down, and a
    // replay that lost the count played a different run (a gear tap lost, the forklift on the other way)
    [Theory]
    [InlineData(true, 1)]  // held before and now: pressed again in between
    [InlineData(true, 2)]
    [InlineData(false, 2)] // up before, down now, tapped twice
    [InlineData(false, 0)] // a plain press edge, no count reported
    public void A_recorded_frame_keeps_the_presses_the_host_reported(bool heldBefore, int presses)
    {
        var a = new InputState();
        // Set before BeginFrame, this becomes the key's state in the previous frame, against which
        // the press is judged. The second state is prepared in the same way.
        a.SetKey(Key.G, heldBefore);
        a.BeginFrame();
        a.SetKey(Key.G, true);
        a.SetKeyPresses(Key.G, presses);
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            a.Save(w);
        }

        m.Position = 0;
        var b = new InputState();
        b.SetKey(Key.G, heldBefore);
        b.BeginFrame();
        using var r = new BinaryReader(m);
        b.Restore(r);
        // Restore must read exactly what Save wrote, or the next frame in a longer recording would
        // start at the wrong byte.
        Assert.Equal(m.Length, m.Position);
        Assert.Equal(a.KeyPressed(Key.G), b.KeyPressed(Key.G));
        Assert.Equal(a.KeyPressCount(Key.G), b.KeyPressCount(Key.G));
        // Guards against both states agreeing on a wrong "not pressed": each row here is a press,
        // by its edge or by its count.
        Assert.True(b.KeyPressed(Key.G) || (heldBefore && presses == 0));
    }
}
