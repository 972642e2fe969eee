using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>The short text on a control's key cap ("W", "↑", "Esc", "RT"), cached so drawing allocates nothing.</summary>
public static class KeyLabels
{
    private static readonly string[] Keys = BuildKeys();
    private static readonly string[] Pads = BuildPads();
    private static readonly string[] Axes = { "LS", "LS", "RS", "RS", "LT", "RT" };

    public static string Of(Key key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : string.Empty;

    public static string Of(PadButton button) => (uint)button < (uint)Pads.Length ? Pads[(int)button] : string.Empty;

    public static string Of(PadAxis axis, float sign)
    {
        if (axis == PadAxis.LeftX)
        {
            return sign < 0f ? "LS←" : "LS→";
        }

        if (axis == PadAxis.LeftY)
        {
            return sign < 0f ? "LS↑" : "LS↓";
        }

        return (uint)axis < (uint)Axes.Length ? Axes[(int)axis] : string.Empty;
    }

    /// <summary>The key-cap text of a binding: its first key; null when it has none.</summary>
    public static string? KeyCap(in Binding b) => b.Key != Key.None ? Of(b.Key) : b.AltKey != Key.None ? Of(b.AltKey) : null;

    /// <summary>The gamepad cap text of a binding: its pad button, else its axis; null when it has none.</summary>
    public static string? PadCap(in Binding b) => b.Pad is PadButton p ? Of(p) : b.Axis is PadAxis a ? Of(a, b.AxisSign) : null;

    private static string[] BuildKeys()
    {
        var a = new string[(int)Key.Count];
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = ((Key)i).ToString();
        }

        a[(int)Key.None] = string.Empty;
        a[(int)Key.Up] = "↑";
        a[(int)Key.Down] = "↓";
        a[(int)Key.Left] = "←";
        a[(int)Key.Right] = "→";
        a[(int)Key.Escape] = "Esc";
        a[(int)Key.Backspace] = "Bksp";
        a[(int)Key.LeftShift] = "Shift";
        a[(int)Key.D1] = "1";
        a[(int)Key.D2] = "2";
        a[(int)Key.D3] = "3";
        return a;
    }

    private static string[] BuildPads()
    {
        var a = new string[(int)PadButton.Count];
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = ((PadButton)i).ToString();
        }

        a[(int)PadButton.LeftBumper] = "LB";
        a[(int)PadButton.RightBumper] = "RB";
        a[(int)PadButton.DPadUp] = "D↑";
        a[(int)PadButton.DPadDown] = "D↓";
        a[(int)PadButton.DPadLeft] = "D←";
        a[(int)PadButton.DPadRight] = "D→";
        return a;
    }
}
