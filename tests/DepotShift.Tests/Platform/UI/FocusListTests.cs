/*
 * Feeds simulated key, pad and stick input to a FocusList and checks the focused row, the returned
 * command and the visible marks. Frame plays one whole frame: it presses, lets FocusList.Read turn
 * the input into movement or a command, then releases. InputState and FocusList both carry state
 * between frames, so a test must reuse the same instances throughout a sequence.
 */
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Platform.UI;

/// <summary>The keyboard and pad focus over a menu's rows: ↑ ↓ move it and stop at the ends, ← → and Enter reach the row.</summary>
public class FocusListTests
{
    /// <summary>
    /// Returns what Read reported while the input was down. Keys and buttons are released before
    /// returning, but the stick keeps its position until the next call, which is how a held stick
    /// is simulated.
    /// </summary>
    private static FocusCommand Frame(InputState input, FocusList focus, InputBindings bindings, Key key = Key.None, PadButton? pad = null,
        float stickX = 0f, float stickY = 0f)
    {
        input.BeginFrame();
        if (key != Key.None)
        {
            input.SetKey(key, true);
        }

        if (pad is PadButton b)
        {
            input.SetButton(b, true);
        }

        // Both axes are written on every call, so a call without stick arguments centres the
        // stick.
        input.SetAxis(PadAxis.LeftX, stickX);
        input.SetAxis(PadAxis.LeftY, stickY);
        FocusCommand c = focus.Read(input, bindings);

        // let go again, so the next frame's press is a fresh one
        input.BeginFrame();
        input.SetKey(key, false);
        if (pad is PadButton up)
        {
            input.SetButton(up, false);
        }

        return c;
    }

    // a sequence of presses on four rows: the row it ends on and the last command
    [Theory]
    [InlineData("down down", 2, FocusCommand.None)]
    [InlineData("down down down down down down", 3, FocusCommand.None)] // stops at the last row
    [InlineData("up up", 0, FocusCommand.None)]                        // and at the first
    [InlineData("down up down right", 1, FocusCommand.More)]
    [InlineData("down left", 1, FocusCommand.Less)]
    [InlineData("down down enter", 2, FocusCommand.Activate)]
    [InlineData("pad-down pad-down pad-up pad-right", 1, FocusCommand.More)]
    [InlineData("pad-down pad-a", 1, FocusCommand.Activate)]
    [InlineData("stick-down stick-down stick-left", 2, FocusCommand.Less)]
    public void Presses_move_the_focus_and_reach_the_focused_row(string presses, int row, FocusCommand last)
    {
        var input = new InputState();
        var bindings = new InputBindings();
        var focus = new FocusList();
        // Null means the rows have no marks to show or hide.
        focus.SetRows(4, null);
        FocusCommand c = FocusCommand.None;
        foreach (string p in presses.Split(' '))
        {
            // Each press overwrites c, so only the last command is checked. For "down up down
            // right" the focus goes 0, 1, 0, 1, and right then returns More without leaving row 1.
            c = p switch
            {
                "down" => Frame(input, focus, bindings, Key.Down),
                "up" => Frame(input, focus, bindings, Key.Up),
                "left" => Frame(input, focus, bindings, Key.Left),
                "right" => Frame(input, focus, bindings, Key.Right),
                "enter" => Frame(input, focus, bindings, Key.Enter),
                "pad-down" => Frame(input, focus, bindings, pad: PadButton.DPadDown),
                "pad-up" => Frame(input, focus, bindings, pad: PadButton.DPadUp),
                "pad-right" => Frame(input, focus, bindings, pad: PadButton.DPadRight),
                "pad-a" => Frame(input, focus, bindings, pad: PadButton.A),
                "stick-down" => Frame(input, focus, bindings, stickY: 0.9f),
                "stick-left" => Frame(input, focus, bindings, stickX: -0.9f),
                _ => throw new ArgumentException(p),
            };

            // the stick goes back to the middle between pushes
            if (p.StartsWith("stick", StringComparison.Ordinal))
            {
                // Without this neutral frame the second "stick-down" would count as a held stick
                // and not move the focus. Its result is dropped so that c keeps the push's
                // command.
                Frame(input, focus, bindings);
            }
        }

        Assert.Equal(row, focus.Index);
        Assert.Equal(last, c);
    }

    [Fact]
    public void Taps_between_two_frames_each_move_the_focus()
    {
        var input = new InputState();
        var focus = new FocusList();
        focus.SetRows(6, null);
        input.BeginFrame();
        input.SetKey(Key.Down, true);
        // Records three presses within one frame. A single Read must apply them all, and six rows
        // leave room so that stopping at the end can't hide a lost press.
        input.SetKeyPresses(Key.Down, 3);
        focus.Read(input, new InputBindings());
        Assert.Equal(3, focus.Index);
    }

    [Fact]
    public void A_stick_held_over_moves_the_focus_once()
    {
        var input = new InputState();
        var bindings = new InputBindings();
        var focus = new FocusList();
        focus.SetRows(5, null);
        // The stick is never centred between these frames, so only the first push counts. If
        // holding repeated the move, the focus would run on to the last row, 4.
        for (int i = 0; i < 10; i++)
        {
            Frame(input, focus, bindings, stickY: 0.9f);
        }

        Assert.Equal(1, focus.Index);
    }

    [Fact]
    public void Enter_follows_the_main_action_when_it_is_rebound()
    {
        var input = new InputState();
        var bindings = new InputBindings();
        // Rebinding replaces the key for the main action, so Space activates the row and Enter,
        // checked last, no longer does.
        Assert.True(bindings.TryRebind(InputAction.Main, Key.Space, out _));
        var focus = new FocusList();
        focus.SetRows(2, null);
        Assert.Equal(FocusCommand.Activate, Frame(input, focus, bindings, Key.Space));
        Assert.Equal(FocusCommand.None, Frame(input, focus, bindings, Key.Enter));
    }

    [Fact]
    public void Only_the_focused_rows_mark_shows()
    {
        // A null entry is a row without a mark; focusing it must hide the previous mark and not
        // fail.
        var marks = new SceneObject?[] { new("A"), null, new("C") };
        var input = new InputState();
        var focus = new FocusList();
        focus.SetRows(3, marks);
        // SetRows alone already shows the first row's mark, before any input is read.
        Assert.True(marks[0]!.ActiveSelf);
        Assert.False(marks[2]!.ActiveSelf);

        Frame(input, focus, new InputBindings(), Key.Down); // the row without a mark
        Assert.False(marks[0]!.ActiveSelf);
        Assert.False(marks[2]!.ActiveSelf);
        // MoveTo updates the marks at once, with no Read in between.
        focus.MoveTo(2);
        Assert.True(marks[2]!.ActiveSelf);
        focus.HideMarks();
        Assert.False(marks[2]!.ActiveSelf);
    }
}
