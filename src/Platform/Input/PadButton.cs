/*
 * Pad buttons are numbered from zero, so Count comes to twelve.
 */
namespace DepotShift.Platform.Input;

public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    LeftBumper,
    RightBumper,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Count,
}
