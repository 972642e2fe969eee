using System.Numerics;
using DepotShift.Platform.Input;

namespace DepotShift.Desktop.Input;

/// <summary>One frame of raw desktop input, as raylib reports it (filled by <see cref="DesktopInput.Sample"/>, or by tests).</summary>
public sealed class RawInput
{
    public const int MaxTouches = 10;

    public Vector2 ScreenSize;

    /// <summary>The window has the focus.</summary>
    public bool Focused = true;
    public Vector2 Mouse;
    public bool MouseLeftHeld;
    public float Wheel;
    public int TouchCount;
    public readonly int[] TouchIds = new int[MaxTouches];
    public readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>How many times each key went down since the last frame (raylib's queue of key presses).</summary>
    public readonly int[] KeyPresses = new int[(int)Key.Count];
    public bool GamepadConnected;

    /// <summary>Raw pad axes as raylib gives them (sticks −1..1, y down positive; triggers −1 released … 1 pulled).</summary>
    public readonly float[] Axes = new float[(int)PadAxis.Count];
    public readonly bool[] Buttons = new bool[(int)PadButton.Count];
}
