using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>
/// A keyboard and gamepad focus over a menu's rows, top to bottom: ↑ ↓ (the pad's d-pad or left stick) move it, and the
/// focus stops at the first and last rows, as the level strip's selection does. ← → and the main action are handed to
/// the menu as a <see cref="FocusCommand"/> for its focused row. Each row may have a mark (an outline over the row) that
/// is shown while the row has the focus and hidden otherwise. The arrows are read as fixed keys, so a menu stays usable
/// whatever the player binds the driving actions to.
/// </summary>
public sealed class FocusList
{
    private SceneObject?[] _marks = Array.Empty<SceneObject?>();
    private float _prevX;
    private float _prevY;

    /// <summary>Number of rows.</summary>
    public int Count { get; private set; }

    /// <summary>The focused row (0 when there is none).</summary>
    public int Index { get; private set; }

    /// <summary>Takes <paramref name="count"/> rows with their marks (an entry may be null) and focuses the first.</summary>
    public void SetRows(int count, SceneObject?[]? marks)
    {
        Count = Math.Max(0, count);
        _marks = marks ?? Array.Empty<SceneObject?>();
        MoveTo(0);
    }

    /// <summary>Focuses row <paramref name="index"/> (held within the rows) and shows its mark alone.</summary>
    public void MoveTo(int index)
    {
        Index = Count == 0 ? 0 : Math.Clamp(index, 0, Count - 1);
        for (int i = 0; i < _marks.Length; i++)
        {
            if (_marks[i] is { } m && !m.IsDestroyed)
            {
                bool on = i == Index && i < Count;
                if (m.ActiveSelf != on)
                {
                    m.SetActive(on);
                }
            }
        }
    }

    /// <summary>Hides every mark (the menu closed); the focus comes back with <see cref="MoveTo"/>.</summary>
    public void HideMarks()
    {
        for (int i = 0; i < _marks.Length; i++)
        {
            if (_marks[i] is { } m && !m.IsDestroyed && m.ActiveSelf)
            {
                m.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Reads this frame's keys and pad: moves the focus on ↑ ↓ and returns what the focused row is asked to do.
    /// A stick counts once each time it is pushed past <see cref="InputBindings.AxisPressThreshold"/>.
    /// </summary>
    public FocusCommand Read(InputState input, InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(bindings);
        float x = input.Axis(PadAxis.LeftX);
        float y = input.Axis(PadAxis.LeftY);
        const float T = InputBindings.AxisPressThreshold;
        bool stickUp = y < -T && _prevY >= -T, stickDown = y > T && _prevY <= T;
        bool stickLeft = x < -T && _prevX >= -T, stickRight = x > T && _prevX <= T;
        _prevX = x;
        _prevY = y;

        // every tap counts, also several between two frames
        int step = Taps(input, Key.Down) - Taps(input, Key.Up);
        if (input.ButtonPressed(PadButton.DPadDown) || stickDown)
        {
            step++;
        }

        if (input.ButtonPressed(PadButton.DPadUp) || stickUp)
        {
            step--;
        }

        if (step != 0)
        {
            MoveTo(Index + step);
            return FocusCommand.None;
        }

        if (Count == 0)
        {
            return FocusCommand.None;
        }

        bool left = input.KeyPressed(Key.Left) || input.ButtonPressed(PadButton.DPadLeft) || stickLeft;
        bool right = input.KeyPressed(Key.Right) || input.ButtonPressed(PadButton.DPadRight) || stickRight;
        if (left != right)
        {
            return left ? FocusCommand.Less : FocusCommand.More;
        }

        return bindings.Pressed(input, InputAction.Main) ? FocusCommand.Activate : FocusCommand.None;
    }

    private static int Taps(InputState input, Key key) => input.KeyPressed(key) ? Math.Max(1, input.KeyPressCount(key)) : 0;
}
