using DepotShift.Platform.Core;

namespace DepotShift.Platform.Characters;

/// <summary>A joystick stand-in whose axes are set by code (keyboard glue, tests); <see cref="ResetAxes"/> zeroes them.</summary>
public sealed class AxisInput : Component, IAxisSource
{
    public float horizontal;
    public float vertical;

    public float Horizontal => horizontal;

    public float Vertical => vertical;

    public void ResetAxes()
    {
        horizontal = 0f;
        vertical = 0f;
    }
}
