namespace DepotShift.Platform.Input;

/// <summary>The actions a player can bind, one row each in <see cref="InputBindings"/>.</summary>
public enum InputAction
{
    Accelerator,
    Brake,
    SteerLeft,
    SteerRight,
    Gear,
    Camera,
    Pause,
    Main,
    Back,
    LiftUp,
    LiftDown,
    ResetVehicle,
}
