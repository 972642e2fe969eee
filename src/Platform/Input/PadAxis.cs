/*
 * Analog pad axes are numbered from zero, so Count is six.
 */
namespace DepotShift.Platform.Input;

public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}
